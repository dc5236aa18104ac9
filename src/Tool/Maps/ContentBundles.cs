using HotBag.Engine.Bundles;
using HotBag.Engine.Templates;
using HotBag.Tool.Build;

namespace HotBag.Tool.Maps;

/// <summary>
/// The bundles of a content folder, packed and loaded on the first asset a layout asks for, so a layout that
/// names none needs no bundles at all.
/// </summary>
internal sealed class ContentBundles(string contentFolder) : IAssetResolver
{
    private BuiltBundles? _bundles;

    public object? Resolve(string? bundle, string asset, Type kind)
    {
        if (_bundles is null)
        {
            var built = new BuiltBundles();
            foreach (var source in BundleSource.FindAll(Path.Combine(contentFolder, "bundles")))
            {
                built.Add(AssetBundle.Load(source.Pack(), source.Name));
            }

            _bundles = built;
        }

        return _bundles.Resolve(bundle, asset, kind);
    }
}
