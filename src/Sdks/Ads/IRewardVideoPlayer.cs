namespace HotBag.Sdks.Ads;

/// <summary>
/// Plays a reward video: a countdown, with a skip button and a close button at the end. The window layer draws
/// one; the scripted one answers the script's playback at once. Play is called on the ad SDK's callback thread,
/// so a screen hands itself to the main thread; <c>finished</c> may be called on any thread.
/// </summary>
public interface IRewardVideoPlayer
{
    void Play(RewardVideo video, RewardVideoPlayback scripted, Action<RewardVideoPlayback> finished);
}
