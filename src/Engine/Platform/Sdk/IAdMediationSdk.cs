namespace HotBag.Engine.Platform.Sdk;

/// <summary>
/// The reward-video ad mediation SDK. It keeps the loaded video itself: the ready test and both show calls
/// address its current video.
/// </summary>
public interface IAdMediationSdk
{
    IAdManager GetAdManager();

    void LoadRewardVideoAd(AdUnit unit, IRewardVideoAdListener listener);

    bool IsReady();

    void ShowRewardVideoAd(IRewardAdInteractionListener listener);

    void ShowRewardVideoAd(IRewardAdInteractionListener listener, IReadOnlyDictionary<string, object> sceneInfo);
}
