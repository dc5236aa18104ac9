using HotBag.Engine.Bundles;

namespace HotBag.Engine.Tests.Bundles;

public sealed class BundleManifestTests
{
    private static readonly BundleManifest Manifest = new(
        [
            new("a.vexil3d", ["b.vexil3d", "c.vexil3d"]),
            new("b.vexil3d", ["d.vexil3d", "c.vexil3d"]),
            new("c.vexil3d", ["a.vexil3d"]),
            new("d.vexil3d", []),
            new("skin.hd.vexil3d", []),
            new("skin.sd.vexil3d", []),
        ],
        ["skin.hd.vexil3d", "skin.sd.vexil3d"]);

    [Theory]
    [InlineData("a.vexil3d", "b.vexil3d,d.vexil3d,c.vexil3d")]
    [InlineData("b.vexil3d", "d.vexil3d,c.vexil3d,a.vexil3d")]
    [InlineData("c.vexil3d", "a.vexil3d,b.vexil3d,d.vexil3d")]
    [InlineData("d.vexil3d", "")]
    [InlineData("unknown.vexil3d", "")]
    public void All_dependencies_are_direct_and_indirect_in_a_stable_order_without_the_bundle_itself(string bundle, string expected) =>
        Assert.Equal(expected, string.Join(",", Manifest.GetAllDependencies(bundle)));

    [Fact]
    public void It_survives_a_round_trip_through_its_stored_form()
    {
        var again = BundleManifest.Parse(BundleManifest.AssetName, Manifest.ToJson());

        Assert.Equal(Manifest.GetAllAssetBundles(), again.GetAllAssetBundles());
        Assert.Equal(Manifest.GetAllAssetBundlesWithVariant(), again.GetAllAssetBundlesWithVariant());
        Assert.Equal(Manifest.GetAllDependencies("a.vexil3d"), again.GetAllDependencies("a.vexil3d"));
        Assert.Equal(Manifest.ToJson(), again.ToJson());
    }

    [Fact]
    public void It_loads_from_a_manifest_bundle()
    {
        var writer = new BundleWriter();
        writer.Add(BundleManifest.AssetName, AssetKind.Manifest, Manifest.ToJson());

        var loaded = AssetBundle.Load(writer.ToArray(), "HotBagTemporary").LoadAsset<BundleManifest>(BundleManifest.AssetName);

        Assert.Equal(["d.vexil3d"], loaded!.GetDirectDependencies("b.vexil3d")[..1]);
    }
}
