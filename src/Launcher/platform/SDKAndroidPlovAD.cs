using HotBag.Engine;
using HotBag.Engine.Platform.Sdk;
using HotBag.Launcher.Boot;

namespace HotBag.Launcher.Platform;

/// <summary>
/// The reward-video ad adapter of every channel. It loads a video for a placement, plays it as soon as it is
/// cached and reports every load and play event to the hot-fix logic's "PlovAD" as one integer code.
/// </summary>
#pragma warning disable IDE1006 // Contract names.
public class SDKAndroidPlovAD : SDKADBase
{
    // Static so that it survives the boot replacing the adapter object.
    private static bool rewardVideoAdLoadSuccess;

    private readonly bool scenemode = false;
    private IAdManager? mAdManager;
    private Game? _game;

    /// <summary>A cached video waits to be shown.</summary>
    internal static bool LoadSuccess => Volatile.Read(ref rewardVideoAdLoadSuccess);

    private Game Game => _game ??= PlatformGame.Require();

    private IAdMediationSdk Ads => PlatformSdks.For(Game).RequireAds();

    /// <summary>Clears the shared load state (see <see cref="LauncherState"/>).</summary>
    internal static void Reset() => rewardVideoAdLoadSuccess = false;

    public override void LoadRewardAd(string unitID, string RewardName, string UserID, int RewardAmount, bool getExpress)
    {
        GameCommon.showmsg("广告加载 LoadRewardAd");
        var ads = Ads;
        mAdManager ??= ads.GetAdManager();
        var unit = new AdUnit
        {
            PlacementId = unitID,
            AcceptedWidth = 1080,
            AcceptedHeight = 1920,
            RewardName = RewardName,
            RewardAmount = RewardAmount,
            UserId = UserID,
            MediaExtra = "media_extra",
            ExpressIfPossible = getExpress,
            PlaybackOption = mAdManager.GetRewardVideoOption(true),
        };
        ads.LoadRewardVideoAd(unit, new RewardVideoAdListener(this));
    }

    public void ShowRewardAd()
    {
        var ads = Ads;
        if (!rewardVideoAdLoadSuccess || !ads.IsReady())
        {
            Game.Log.Info("<Vexil Log>..." + "请先加载广告或等广告加载完成");
            Report(301);
            return;
        }

        var sceneInfo = new Dictionary<string, object>
        {
            [AdSceneInfo.SceneTypeKey] = AdSceneInfo.CustomScene,
            [AdSceneInfo.SceneDescriptionKey] = "custom info",
        };
        var listener = new RewardAdInteractionListener(this);
        if (scenemode)
        {
            ads.ShowRewardVideoAd(listener, sceneInfo);
        }
        else
        {
            ads.ShowRewardVideoAd(listener);
        }

        rewardVideoAdLoadSuccess = false;
    }

    private static void Report(int code) => HotFixReports.Send("PlovAD", code);

    /// <summary>The three load notifications; the SDK delivers them on the main thread.</summary>
    public sealed class RewardVideoAdListener : IRewardVideoAdListener
    {
        public RewardVideoAdListener(SDKAndroidPlovAD example) => this.example = example;

        public SDKAndroidPlovAD example { get; }

        public void OnError(int code, string message)
        {
            GameCommon.showmsg("OnFullScreenError-- code : " + code + "--message : " + message);
            Report(101);
        }

        public void OnRewardVideoAdLoad(object ad) => Report(102);

        public void OnRewardVideoCached()
        {
            GameCommon.showmsg("OnRewardVideoCached");
            rewardVideoAdLoadSuccess = true;
            Report(103);
            example.ShowRewardAd();
        }
    }

    /// <summary>
    /// The play notifications. The SDK sends them from its own thread; each is handed to the main thread, where
    /// its text, flag change and report happen in that order, so none races the frame.
    /// </summary>
    public sealed class RewardAdInteractionListener : IRewardAdInteractionListener
    {
        public RewardAdInteractionListener(SDKAndroidPlovAD example) => this.example = example;

        public SDKAndroidPlovAD example { get; }

        public void OnViewRenderFail(int code, string message) =>
            OnMain("<Vexil Log>..." + "code : " + code + "--message = " + message, 201);

        public void OnRewardVerifyFail() => OnMain("<Vexil Log>...OnRewardVerifyFail", 202);

        public void OnAdShow() => OnMain("<Vexil Log>...expressRewardAd show", 203, clearBeforeReport: true);

        public void OnAdVideoBarClick() => OnMain("<Vexil Log>...expressRewardAd bar click", 204);

        public void OnAdClose() => OnMain("<Vexil Log>...expressRewardAd close", 205, clearAfterReport: true);

        public void OnVideoComplete() => OnMain("<Vexil Log>...expressRewardAd complete", 206);

        public void OnVideoError(int code, string message) =>
            OnMain(" < Vexil Log > ...play error code:" + code + ",errMsg:" + message, 207);

        public void OnRewardVerify(bool verified) =>
            OnMain("<Vexil Log>..." + "verify:" + (verified ? "True" : "False"), 208);

        public void OnSkippedVideo() => OnMain("<Vexil Log>..." + "expressrewardAd OnSkippedVideo for Android", 209);

        public void OnWaterfallFillFail(string info) => OnMain("<Vexil Log>...fillFailMessageInfo:" + info, 210);

        public void OnAdShowFailed(int code, string message) =>
            OnMain("<Vexil Log>...OnAdShowFailed Errcode:" + code + ", errMsg:" + message, 211);

        private void OnMain(string text, int code, bool clearBeforeReport = false, bool clearAfterReport = false) =>
            example.Game.MainThread.Post(() =>
            {
                GameCommon.showmsg(text);
                if (clearBeforeReport)
                {
                    rewardVideoAdLoadSuccess = false;
                }

                Report(code);
                if (clearAfterReport)
                {
                    rewardVideoAdLoadSuccess = false;
                }
            });
    }
}
#pragma warning restore IDE1006
