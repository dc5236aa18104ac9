namespace HotBag.Sdks.Ads;

/// <summary>Answers a video's playback from the outcome script, without showing anything.</summary>
public sealed class ScriptedVideoPlayer : IRewardVideoPlayer
{
    public void Play(RewardVideo video, RewardVideoPlayback scripted, Action<RewardVideoPlayback> finished)
    {
        ArgumentNullException.ThrowIfNull(finished);
        finished(scripted);
    }
}
