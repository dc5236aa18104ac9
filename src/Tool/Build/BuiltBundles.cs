using HotBag.Engine.Bundles;
using HotBag.Engine.Templates;

namespace HotBag.Tool.Build;

/// <summary>The bundles of one build, loaded back with the run-time loader so templates can be checked against them.</summary>
internal sealed class BuiltBundles : IAssetResolver
{
    private readonly Dictionary<string, AssetBundle> _bundles = new(StringComparer.Ordinal);

    public void Add(AssetBundle bundle)
    {
        bundle.Dependencies = this;
        _bundles[bundle.Name] = bundle;
    }

    public object? Resolve(string? bundle, string asset, Type kind) =>
        bundle is not null && _bundles.TryGetValue(AssetBundle.NormalizeName(bundle), out var found) ? found.Resolve(null, asset, kind) : null;
}
