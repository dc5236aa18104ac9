namespace HotBag.Engine.Platform.Sdk;

/// <summary>Play notifications of a reward video, delivered on the ad SDK's own callback thread.</summary>
public interface IRewardAdInteractionListener
{
    void OnViewRenderFail(int code, string message);

    void OnRewardVerifyFail();

    void OnAdShow();

    void OnAdVideoBarClick();

    void OnAdClose();

    void OnVideoComplete();

    void OnVideoError(int code, string message);

    void OnRewardVerify(bool verified);

    void OnSkippedVideo();

    void OnWaterfallFillFail(string info);

    void OnAdShowFailed(int code, string message);
}
