using HotBag.Engine.Templates;

namespace HotBag.Engine.Bundles;

/// <summary>
/// How much a bundle may ask for once unpacked, decoded or walked. Bundles come from the network, so a hostile
/// one must not be able to make the loader allocate, recurse or work without bound.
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

    /// <summary>Bundle names a dependency manifest may hold: its entries, their dependencies and its variants.</summary>
    public int MaxBundles { get; init; } = 50_000;

    /// <summary>
    /// Bundles on the longest chain of a dependency manifest, each needing the next; bundles that need each
    /// other all count. No walk over the manifest goes deeper than this.
    /// </summary>
    public int MaxDependencyDepth { get; init; } = 1_000;

    /// <summary>Pixels a sprite may have on either side, read from its header before it is decoded.</summary>
    public int MaxImageSide { get; init; } = 4096;

    /// <summary>Bytes of decoded pixels all sprites of one bundle may take together.</summary>
    public long MaxDecodedBytes { get; init; } = 256L << 20;

    /// <summary>Objects one template of the bundle may hold, its roots and all their descendants.</summary>
    public int MaxTemplateNodes { get; init; } = TemplateDocument.DefaultMaxNodes;
}
