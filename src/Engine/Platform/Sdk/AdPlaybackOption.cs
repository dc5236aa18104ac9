namespace HotBag.Engine.Platform.Sdk;

/// <summary>How a reward video plays, as the ad manager hands it out.</summary>
public sealed record AdPlaybackOption(bool Muted);
