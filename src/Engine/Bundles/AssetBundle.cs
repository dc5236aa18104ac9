using HotBag.Engine.Assets;
using HotBag.Engine.Logging;
using HotBag.Engine.Templates;

namespace HotBag.Engine.Bundles;

/// <summary>
/// A loaded bundle: a zip archive with an index of its assets, unpacked from bytes in memory. Each asset is
/// made (a sprite decoded, a template parsed) on first request and kept; asset names ignore letter case.
/// </summary>
public sealed class AssetBundle : IAssetResolver
{
    public const string Extension = ".vexil3d";
    public const string IndexEntry = "index.json";

    private readonly Dictionary<string, byte[]> _entries;
    private readonly List<BundleAssetInfo> _assets;
    private readonly Dictionary<(AssetKind, string), Asset?> _made = [];

    private AssetBundle(string name, Dictionary<string, byte[]> entries, List<BundleAssetInfo> assets)
    {
        Name = name;
        _entries = entries;
        _assets = assets;
    }

    public string Name { get; }

    public IReadOnlyList<BundleAssetInfo> Assets => _assets;

    /// <summary>Where this bundle's templates find assets of other bundles.</summary>
    public IAssetResolver? Dependencies { get; set; }

    /// <summary>A bundle name as caches and manifests know it: lower case, with the extension.</summary>
    public static string NormalizeName(string name)
    {
        var lower = name.ToLowerInvariant();
        return lower.EndsWith(Extension, StringComparison.Ordinal) ? lower : lower + Extension;
    }

    /// <summary>Unpacks and checks a bundle. Throws a <see cref="BundleException"/> for anything that is not a sound bundle.</summary>
    public static AssetBundle Load(byte[] bytes, string name, BundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var entries = BundleArchive.Unpack(bytes, limits ?? BundleLimits.Default);
        var assets = BundleIndex.Read(entries);
        return new AssetBundle(name, entries, assets);
    }

    public bool Contains(string name, AssetKind kind) => Find(name, kind) is not null;

    /// <summary>The asset of that name and kind, or null when the bundle has none or it does not load (logged).</summary>
    public Asset? LoadAsset(string name, AssetKind kind) => Find(name, kind) is { } info ? Make(info) : null;

    /// <summary>The first asset of that name, of any kind.</summary>
    public Asset? LoadAsset(string name) => _assets.FirstOrDefault(a => Same(a.Name, name)) is { } info ? Make(info) : null;

    public T? LoadAsset<T>(string name)
        where T : Asset => (AssetKinds.ForType(typeof(T)) is { } kind ? LoadAsset(name, kind) : LoadAsset(name)) as T;

    /// <summary>Every asset of the kind that loads, in index order.</summary>
    public Asset[] LoadAllAssets(AssetKind kind) => [.. _assets.Where(a => a.Kind == kind).Select(Make).OfType<Asset>()];

    public T[] LoadAllAssets<T>()
        where T : Asset => AssetKinds.ForType(typeof(T)) is { } kind ? [.. LoadAllAssets(kind).Cast<T>()] : [];

    /// <summary>A null bundle or this bundle's own name means this bundle; other bundles go to <see cref="Dependencies"/>.</summary>
    public object? Resolve(string? bundle, string asset, Type kind)
    {
        if (bundle is not null && NormalizeName(bundle) != NormalizeName(Name))
        {
            return Dependencies?.Resolve(bundle, asset, kind);
        }

        var found = AssetKinds.ForType(kind) is { } k ? LoadAsset(asset, k) : LoadAsset(asset);
        return kind.IsInstanceOfType(found) ? found : null;
    }

    public override string ToString() => $"AssetBundle '{Name}' ({_assets.Count} assets)";

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private BundleAssetInfo? Find(string name, AssetKind kind) => _assets.FirstOrDefault(a => a.Kind == kind && Same(a.Name, name));

    private Asset? Make(BundleAssetInfo info)
    {
        if (_made.TryGetValue((info.Kind, info.Name), out var made))
        {
            return made;
        }

        try
        {
            made = BundleAssetFactory.Make(this, info, _entries[info.Entry]);
        }
        catch (Exception e)
        {
            Debug.LogError($"bundle {Name}: {AssetKinds.IndexName(info.Kind)} \"{info.Name}\" ({info.Entry}) did not load: {e.Message}");
            made = null;
        }

        _made[(info.Kind, info.Name)] = made;
        return made;
    }
}
