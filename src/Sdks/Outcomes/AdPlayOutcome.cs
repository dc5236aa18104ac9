using HotBag.Sdks.Ads;

namespace HotBag.Sdks.Outcomes;

/// <summary>One scripted showing: how the player watches (answered by the video player), or an exact list of notifications.</summary>
public sealed record AdPlayOutcome
{
    public static AdPlayOutcome Watch { get; } = new() { Playback = new RewardVideoPlayback(Completed: true, Clicked: false) };

    public RewardVideoPlayback Playback { get; init; } = new(Completed: true, Clicked: false);

    /// <summary>When set, exactly these notifications are sent and no video plays.</summary>
    public IReadOnlyList<AdPlayEvent>? Events { get; init; }
}
