namespace HotBag.Engine.Bundles;

/// <summary>
/// An asset whose entry is read, waiting to be decoded: for a sprite, its settings and the release of the
/// decoded bytes it booked.
/// </summary>
internal readonly record struct PendingAsset(BundleAssetInfo Info, byte[] Data, SpriteSettings Settings, Action? Release);
