using System.Text.Json;
using System.Text.Json.Nodes;
using HotBag.Engine.Assets;

namespace HotBag.Engine.Bundles;

/// <summary>
/// The dependency manifest: for every bundle the bundles it needs directly, and the bundles that exist in
/// variants. Stored as the asset <see cref="AssetName"/> of kind manifest in the manifest bundle:
/// <c>{ "bundles": [ { "name": "a.vexil3d", "dependencies": [ "b.vexil3d" ] } ], "variants": [ "c.hd.vexil3d" ] }</c>.
/// </summary>
public sealed class BundleManifest : Asset
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public const string AssetName = "BundleManifest";

    private readonly Dictionary<string, string[]> _direct = new(StringComparer.Ordinal);
    private readonly List<string> _order = [];
    private readonly string[] _variants;
    private readonly Dictionary<string, string[]> _all = new(StringComparer.Ordinal);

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
    }

    public string[] GetAllAssetBundles() => [.. _order];

    public string[] GetDirectDependencies(string bundle) => _direct.TryGetValue(bundle, out var d) ? [.. d] : [];

    /// <summary>
    /// Everything <paramref name="bundle"/> needs, directly or through others: each direct dependency in its
    /// listed order, followed at once by what it needs in turn; every name once, never the bundle itself.
    /// </summary>
    public string[] GetAllDependencies(string bundle)
    {
        if (!_all.TryGetValue(bundle, out var all))
        {
            var result = new List<string>();
            var seen = new HashSet<string>(StringComparer.Ordinal) { bundle };
            Collect(bundle, seen, result);
            all = [.. result];
            _all[bundle] = all;
        }

        return [.. all];
    }

    public string[] GetAllAssetBundlesWithVariant() => [.. _variants];

    public static BundleManifest Parse(string name, byte[] json)
    {
        var root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 16 }) as JsonObject
            ?? throw new InvalidDataException($"manifest \"{name}\" is not a JSON object");
        var bundles = new List<KeyValuePair<string, string[]>>();
        foreach (var item in root["bundles"] as JsonArray ?? throw new InvalidDataException("the manifest has no \"bundles\" list"))
        {
            var entry = item as JsonObject ?? throw new InvalidDataException("a manifest line is not an object");
            var bundle = entry["name"]?.GetValue<string>() ?? throw new InvalidDataException("a manifest line has no \"name\"");
            bundles.Add(new(bundle, Texts(entry["dependencies"], $"dependencies of {bundle}")));
        }

        return new BundleManifest(bundles, Texts(root["variants"], "variants"));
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

    private static string[] Texts(JsonNode? node, string what) => node switch
    {
        null => [],
        JsonArray a => [.. a.Select(n => n?.GetValue<string>() ?? throw new InvalidDataException($"{what}: a name is null"))],
        _ => throw new InvalidDataException($"{what} must be a list"),
    };

    private void Collect(string bundle, HashSet<string> seen, List<string> result)
    {
        if (!_direct.TryGetValue(bundle, out var direct))
        {
            return;
        }

        foreach (var dependency in direct)
        {
            if (seen.Add(dependency))
            {
                result.Add(dependency);
                Collect(dependency, seen, result);
            }
        }
    }
}
