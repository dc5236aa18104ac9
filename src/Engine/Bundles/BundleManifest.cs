using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Assets;

namespace HotBag.Engine.Bundles;

/// <summary>
/// The dependency manifest: for every bundle the bundles it needs directly, and the bundles that exist in
/// variants. Stored as the asset <see cref="AssetName"/> of kind manifest in the manifest bundle:
/// <c>{ "bundles": [ { "name": "a.vexil3d", "dependencies": [ "b.vexil3d" ] } ], "variants": [ "c.hd.vexil3d" ] }</c>.
/// Every walk over it keeps its own stack on the heap and visits each name once, so a manifest of any shape
/// costs time in proportion to its size and never the thread's stack.
/// </summary>
public sealed class BundleManifest : Asset
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public const string AssetName = "BundleManifest";

    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    private readonly string[] _variants;
    private readonly HashSet<string> _withVariants;

    public BundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles, IEnumerable<string> variants)
        : base(AssetName)
    {
        foreach (var (name, dependencies) in bundles)
        {
            if (_direct.TryAdd(name, [.. dependencies]))
            {
                _order.Add(name);
            }
        }

        _variants = [.. variants];
        _withVariants = new HashSet<string>(_variants, StringComparer.Ordinal);
    }

    public string[] GetAllAssetBundles() => [.. _order];

    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? [.. d] : [];

    /// <summary>
    /// Everything <paramref name="bundle"/> needs, directly or through others: each direct dependency in its
    /// listed order, followed at once by what it needs in turn; every name once, never the bundle itself.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        var result = new List<string>();
        Walk(bundle, static name => name, name =>
        {
            result.Add(name);
            return true;
        });
        return [.. result];
    }

    /// <summary>
    /// Visits what <paramref name="bundle"/> needs in the order of <see cref="GetAllDependencies"/>. Each
    /// dependency passes through <paramref name="map"/> first (a variant chosen, say) and the walk goes on
    /// with what the mapped name needs. <paramref name="visit"/> sees every mapped name once, never the bundle
    /// itself, and returns false for a name whose own dependencies the walk should leave out.
    /// </summary>
    public void Walk(string bundle, Func<string, string> map, Func<string, bool> visit)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(visit);
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
        var pending = new Stack<(string[] Dependencies, int Next)>();
        if (_direct.TryGetValue(bundle, out var first))
        {
            pending.Push((first, 0));
        }

        while (pending.TryPop(out var top))
        {
            var (dependencies, next) = top;
            if (next == dependencies.Length)
            {
                continue;
            }

            pending.Push((dependencies, next + 1));
            var dependency = map(dependencies[next]);
            if (seen.Add(dependency) && visit(dependency) && _direct.TryGetValue(dependency, out var further))
            {
                pending.Push((further, 0));
            }
        }
    }

    public string[] GetAllAssetBundlesWithVariant() => [.. _variants];

    public bool HasVariants(string bundle) => _withVariants.Contains(bundle);

    /// <summary>
    /// Reads a stored manifest and checks it against <paramref name="limits"/>: more bundle names than
    /// <see cref="BundleLimits.MaxBundles"/> or a chain longer than <see cref="BundleLimits.MaxDependencyDepth"/>
    /// is refused as a broken manifest is.
    /// </summary>
    public static BundleManifest Parse(string name, byte[] json, BundleLimits? limits = null)
    {
        limits ??= BundleLimits.Default;
        var (bundles, variants) = ManifestReader.Read(name, json, limits.MaxBundles);
        var manifest = new BundleManifest(bundles, variants);
        manifest.Check(limits);
        return manifest;
    }

    public byte[] ToJson()
    {
        var bundles = new JsonArray();
        foreach (var name in _order)
        {
            bundles.Add(new JsonObject { ["name"] = name, ["dependencies"] = new JsonArray([.. _direct[name].Select(d => (JsonNode?)d)]) });
        }

        var root = new JsonObject { ["bundles"] = bundles, ["variants"] = new JsonArray([.. _variants.Select(v => (JsonNode?)v)]) };
        return JsonSerializer.SerializeToUtf8Bytes(root, Indented);
    }

    private void Check(BundleLimits limits)
    {
        var graph = new DependencyGraph(_order, _direct, _variants);
        if (graph.Count > limits.MaxBundles)
        {
            throw new InvalidDataException($"the manifest names {graph.Count} bundles, more than the {limits.MaxBundles} it may hold");
        }

        var depth = graph.LongestChain();
        if (depth > limits.MaxDependencyDepth)
        {
            throw new InvalidDataException($"the manifest has a chain of {depth} bundles each needing the next, longer than the {limits.MaxDependencyDepth} it may hold");
        }
    }
}
