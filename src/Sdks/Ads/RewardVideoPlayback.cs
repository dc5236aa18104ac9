namespace HotBag.Sdks.Ads;

/// <summary>How a reward video was watched: to the end or skipped, and whether its bar was clicked.</summary>
public sealed record RewardVideoPlayback(bool Completed, bool Clicked);
