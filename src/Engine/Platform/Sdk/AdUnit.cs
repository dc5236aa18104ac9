namespace HotBag.Engine.Platform.Sdk;

/// <summary>What to load for one ad placement.</summary>
public sealed class AdUnit
{
    public required string PlacementId { get; init; }

    public int AcceptedWidth { get; init; }

    public int AcceptedHeight { get; init; }

    public string RewardName { get; init; } = string.Empty;

    public int RewardAmount { get; init; }

    public string UserId { get; init; } = string.Empty;

    public string MediaExtra { get; init; } = string.Empty;

    /// <summary>Prefer an express (template-rendered) ad when the network has one.</summary>
    public bool ExpressIfPossible { get; init; }

    public AdPlaybackOption? PlaybackOption { get; init; }

    public override string ToString() =>
        $"placement {PlacementId} {AcceptedWidth}x{AcceptedHeight}, reward {RewardAmount} {RewardName}, express {ExpressIfPossible}, muted {PlaybackOption?.Muted}";
}
