namespace HotBag.Engine.Bundles;

/// <summary>
/// How much a bundle may ask for once unpacked. Bundles come from the network, so a hostile one must not be
/// able to make the loader allocate without bound.
/// </summary>
public sealed record BundleLimits
{
    public static BundleLimits Default { get; } = new();

    public int MaxEntries { get; init; } = 10_000;

    public long MaxEntryBytes { get; init; } = 64L << 20;

    public long MaxTotalBytes { get; init; } = 256L << 20;

    /// <summary>Unpacked to packed size above which an entry larger than <see cref="RatioCheckAboveBytes"/> counts as a compression bomb.</summary>
    public int MaxCompressionRatio { get; init; } = 200;

    public long RatioCheckAboveBytes { get; init; } = 1L << 20;
}
