using HotBag.Engine.Assets;
using HotBag.Engine.Logging;
using HotBag.Engine.Templates;

namespace HotBag.Engine.Bundles;

/// <summary>
/// A loaded bundle: a zip archive with an index of its assets, opened over bytes in memory. Each asset is
/// unpacked and made (a sprite decoded, a template parsed) on first request and kept; asset names ignore
/// letter case.
/// </summary>
public sealed class AssetBundle : IAssetResolver
{
    public const string Extension = ".vexil3d";
    public const string IndexEntry = "index.json";

    private static readonly int KindCount = Enum.GetValues<AssetKind>().Length;

    private readonly BundleArchive _archive;
    private readonly List<BundleAssetInfo> _assets;
    private readonly Dictionary<string, BundleAssetInfo>[] _byKind;
    private readonly Dictionary<BundleAssetInfo, Asset?> _made = new(ReferenceEqualityComparer.Instance);

    private long _decodedBytes;

    private AssetBundle(string name, BundleArchive archive, List<BundleAssetInfo> assets, BundleLimits limits)
    {
        Name = name;
        Limits = limits;
        _archive = archive;
        _assets = assets;
        // Each kind's table is made at its final size: a bundle is opened on every launch, and growing tables
        // of a few hundred names showed in the profile of opening one.
        var counts = new int[KindCount];
        foreach (var asset in assets)
        {
            counts[(int)asset.Kind]++;
        }

        _byKind = new Dictionary<string, BundleAssetInfo>[KindCount];
        foreach (var asset in assets)
        {
            var names = _byKind[(int)asset.Kind] ??= new Dictionary<string, BundleAssetInfo>(counts[(int)asset.Kind], StringComparer.OrdinalIgnoreCase);
            if (!names.TryAdd(asset.Name, asset))
            {
                throw new BundleException($"{AssetKinds.IndexName(asset.Kind)} \"{asset.Name}\" is listed twice");
            }
        }
    }

    public string Name { get; }

    /// <summary>What the bundle may ask for: checked when it opens, and again as each asset is made.</summary>
    public BundleLimits Limits { get; }

    public IReadOnlyList<BundleAssetInfo> Assets => _assets;

    /// <summary>Where this bundle's templates find assets of other bundles.</summary>
    public IAssetResolver? Dependencies { get; set; }

    /// <summary>A bundle name as caches and manifests know it: lower case, with the extension.</summary>
    public static string NormalizeName(string name)
    {
        var lower = name.ToLowerInvariant();
        return lower.EndsWith(Extension, StringComparison.Ordinal) ? lower : lower + Extension;
    }

    /// <summary>Opens and checks a bundle. Throws a <see cref="BundleException"/> for an archive or index that is not a sound bundle.</summary>
    public static AssetBundle Load(byte[] bytes, string name, BundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        limits ??= BundleLimits.Default;
        var archive = BundleArchive.Open(bytes, limits);
        return new AssetBundle(name, archive, BundleIndex.Read(archive), limits);
    }

    public bool Contains(string name, AssetKind kind) => Find(name, kind) is not null;

    /// <summary>The asset of that name and kind, or null when the bundle has none or it does not load (logged).</summary>
    public Asset? LoadAsset(string name, AssetKind kind) => Find(name, kind) is { } info ? Make(info) : null;

    /// <summary>The first asset of that name, of any kind.</summary>
    public Asset? LoadAsset(string name) => _assets.FirstOrDefault(a => Same(a.Name, name)) is { } info ? Make(info) : null;

    public T? LoadAsset<T>(string name)
        where T : Asset => (AssetKinds.ForType(typeof(T)) is { } kind ? LoadAsset(name, kind) : LoadAsset(name)) as T;

    /// <summary>Every asset of the kind that loads, in index order.</summary>
    public Asset[] LoadAllAssets(AssetKind kind)
    {
        if (BundleAssetFactory.DecodesApart(kind))
        {
            MakeInParallel([.. _assets.Where(a => a.Kind == kind && !_made.ContainsKey(a))]);
        }

        return [.. _assets.Where(a => a.Kind == kind).Select(Make).OfType<Asset>()];
    }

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

    /// <summary>
    /// Books decoded pixels against <see cref="BundleLimits.MaxDecodedBytes"/> before they are decoded, and
    /// returns a release that gives them back if the decode fails. Throws when the budget has no room left.
    /// </summary>
    internal Action ReserveDecoded(long bytes)
    {
        if (bytes > Limits.MaxDecodedBytes - _decodedBytes)
        {
            throw new InvalidDataException($"decoding it needs {bytes} bytes, but the bundle's images may take {Limits.MaxDecodedBytes} bytes together and {_decodedBytes} are taken");
        }

        _decodedBytes += bytes;
        return () => _decodedBytes -= bytes;
    }

    public override string ToString() => $"AssetBundle '{Name}' ({_assets.Count} assets)";

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);

    private BundleAssetInfo? Find(string name, AssetKind kind) => _byKind[(int)kind]?.GetValueOrDefault(name);

    private Asset? Make(BundleAssetInfo info)
    {
        if (_made.TryGetValue(info, out var made))
        {
            return made;
        }

        try
        {
            made = BundleAssetFactory.Make(this, info, _archive.Read(info.Entry));
        }
        catch (Exception e)
        {
            made = Failed(info, e);
        }

        _made[info] = made;
        return made;
    }

    // Many sprites or templates decode on all cores. The archive is read and the budget booked on this thread
    // in index order, each asset starting to decode while the next entry is unpacked, and assets and errors
    // are taken in index order again, so what loads and what is logged is what one asset after another would
    // give. An asset that cannot be prepared while others still decode is tried again once they are done,
    // since a failed decode gives its share of the budget back.
    private void MakeInParallel(List<BundleAssetInfo> infos)
    {
        if (infos.Count < 2)
        {
            return;
        }

        var batch = new List<DecodeJob>(infos.Count);
        for (var i = 0; i < infos.Count; i++)
        {
            var info = infos[i];
            try
            {
                batch.Add(new DecodeJob(this, BundleAssetFactory.Prepare(this, info, _archive.Read(info.Entry))));
            }
            catch (Exception e)
            {
                if (batch.Count > 0)
                {
                    FinishAll(batch);
                    batch.Clear();
                    i--;
                    continue;
                }

                _made[info] = Failed(info, e);
            }
        }

        FinishAll(batch);
    }

    private void FinishAll(List<DecodeJob> batch)
    {
        foreach (var job in batch)
        {
            Asset? made;
            try
            {
                // Decode hands back what a damaged entry throws rather than throwing it on a worker.
                made = BundleAssetFactory.Finish(this, job.Pending, job.Result());
            }
            catch (Exception e)
            {
                made = Failed(job.Pending.Info, e);
            }

            _made[job.Pending.Info] = made;
        }
    }

    private Asset? Failed(BundleAssetInfo info, Exception e)
    {
        Debug.LogError($"bundle {Name}: {AssetKinds.IndexName(info.Kind)} \"{info.Name}\" ({info.Entry}) did not load: {e.Message}");
        return null;
    }
}
