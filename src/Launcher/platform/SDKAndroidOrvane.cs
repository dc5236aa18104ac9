using HotBag.Engine;
using HotBag.Engine.Android;
using HotBag.Engine.Platform.Sdk;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Platform;

/// <summary>
/// Channel 4, the Orvane channel platform: starts the platform after the storage permission has been asked
/// for once, and tells the hot-fix logic with the code 0.
/// </summary>
#pragma warning disable IDE1006 // Contract names.
public class SDKAndroidOrvane : SDKBase
{
    private Game? _game;
    private bool InitedSDK;
    private bool RequestedPermission;

    // A package setting, not a constant in code.
    private static string GAME_KEY => SdkSettings.OrvaneGameKey;

    private Game Game => _game ??= PlatformGame.Require();

    private IChannelPlatform Platform => PlatformSdks.For(Game).RequireChannel();

    public override void FCMinit(string gameIdentifier)
    {
        GameCommon.showmsg("Orvane FCMinit 调用");
        if (InitedSDK)
        {
            return;
        }

        GameCommon.showmsg("Orvane OnApplicationFocus");
        InitSDK();
    }

    public override void FCMStartup()
    {
        GameCommon.showmsg("Orvane FCMStartup 调用");
        InitSDK();
        Platform.FixBlackScreen();
    }

    private void InitSDK()
    {
        if (!RequestedPermission && !Permission.HasUserAuthorizedPermission(Permission.ExternalStorageWrite))
        {
            // The regained focus after the prompt calls FCMinit again, which carries on from here.
            RequestedPermission = true;
            GameCommon.showmsg("请授予储存权限!");
            Permission.RequestUserPermission(Permission.ExternalStorageWrite);
            return;
        }

        GameCommon.showmsg("初始化SDK");
        var platform = Platform;
        var config = platform.CreateConfigBuilder()
            .SetGameKey(GAME_KEY)
            .SetDebug(false)
            .SetOrientation(6)
            .SetLogoStyle(0)
            .SetPopupPosition(3)
            .SetNotchCompatible(true)
            .Build();
        platform.Init(config, new InitListener(Game));

        // Set before the report, so a failing report cannot start the platform a second time.
        InitedSDK = true;
        HotFixReports.Send("ZEPPAFCMonFcm", 0);
    }

    /// <summary>The platform's start-up notice. It arrives on a platform thread and is handed to the main thread.</summary>
    public sealed class InitListener : ChannelInitListener
    {
        private readonly Game _game;

        public InitListener(Game game) => _game = game;

        public override void OnInitFinished() => _game.MainThread.Post(() => GameCommon.showmsg("初始化完成"));
    }
}
#pragma warning restore IDE1006
