namespace HotBag.Sdks.Ads;

/// <summary>A reward video the ad SDK holds, ready to be played.</summary>
public sealed record RewardVideo(string PlacementId, string RewardName, int RewardAmount, bool Muted, TimeSpan Length);
