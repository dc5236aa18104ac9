namespace HotBag.Sdks.Ads;

/// <summary>
/// Plays a reward video: a countdown, with a skip button and a close button at the end. The window layer draws
/// one; the scripted one answers the script's playback at once. <c>finished</c> may be called on any thread.
/// </summary>
public interface IRewardVideoPlayer
{
    void Play(RewardVideo video, RewardVideoPlayback scripted, Action<RewardVideoPlayback> finished);
}
