/*
 * Checks how templates reach assets and how templates are loaded from the built-in resource
 * folder. The bundle tests pack a Shooter whose fields name assets, load the bundle from bytes and
 * instantiate the template, so references are resolved through the bundle and, for other bundles,
 * through its Dependencies. The resource tests point ApplicationDataPath at a temporary folder and
 * load templates by relative path. Only is the small resolver that stands for a set of one other
 * bundle.
 */
using HotBag.Engine.Bundles;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Engine.Templates;

namespace HotBag.Engine.Tests.Templates;

public sealed class TemplateAssetTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so each one starts with an
    /// empty folder that Dispose removes.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-templates-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_bundle_template_finds_its_own_assets_and_those_of_other_bundles()
    {
        var common = new BundleWriter();
        common.Add("Spark", AssetKind.Sprite, TestBundles.Png(2, 2, Color.White));
        var fx = AssetBundle.Load(common.ToArray(), "fx/common.vexil3d");
        var writer = TestBundles.Sample();
        // Covers three ways to name an asset: by asset alone, in another bundle with different
        // letter case, and in the bundle itself by its own name. The sample holds both a sprite
        // and a template called Hero, so the type of the icon field has to decide which one is
        // meant.
        writer.Add("Gun", AssetKind.Template, TestBundles.Utf8("""
            { "roots": [ { "name": "Gun", "components": [ { "type": "HotBag.Engine.Tests.Templates.Shooter", "fields": {
                "icon": { "asset": "Hero" },
                "frames": [ { "asset": "Coin" }, { "bundle": "FX/Common", "asset": "spark" } ],
                "material": { "bundle": "sample", "asset": "Hit" } } } ] } ] }
            """));
        var bundle = AssetBundle.Load(writer.ToArray(), "sample.vexil3d");
        // Must be set before Instantiate, because the reference to FX/Common is looked up then.
        bundle.Dependencies = new Only(fx);
        using var host = new HeadlessHost();

        var shooter = host.Game.Instantiate(bundle.LoadAsset<ObjectTemplate>("Gun")!)[0].GetComponent<Shooter>()!;

        Assert.Same(bundle.LoadAsset("Hero", AssetKind.Sprite), shooter.icon);
        Assert.Equal([bundle.LoadAsset("Coin", AssetKind.Sprite), fx.LoadAsset("Spark", AssetKind.Sprite)], shooter.frames);
        Assert.Same(bundle.LoadAsset("Hit", AssetKind.Material), shooter.material);
    }

    [Fact]
    public void A_missing_asset_creates_nothing()
    {
        var writer = new BundleWriter();
        // No Dependencies are set on this bundle, so nothing can answer for "elsewhere".
        writer.Add("Gun", AssetKind.Template, TestBundles.Utf8("""
            { "roots": [ { "name": "Gun", "components": [ { "type": "HotBag.Engine.Tests.Templates.Shooter", "fields": {
                "icon": { "bundle": "elsewhere", "asset": "Hero" } } } ] } ] }
            """));
        var bundle = AssetBundle.Load(writer.ToArray(), "b.vexil3d");
        using var host = new HeadlessHost();

        var e = Assert.Throws<TemplateException>(() => host.Game.Instantiate(bundle.LoadAsset<ObjectTemplate>("Gun")!));

        Assert.Contains("bundle \"elsewhere\" has no Sprite \"Hero\"", e.Message, StringComparison.Ordinal);
        Assert.Empty(host.Game.Roots);
    }

    [Fact]
    public void Built_in_resources_load_by_path_once_and_appear_when_the_file_does()
    {
        using var host = new HeadlessHost(new EngineOptions { ApplicationDataPath = _folder });
        var resources = host.Game.Resources;

        // A missing file gives null and a captured message, not an exception. The miss must not be
        // remembered, because the same path is loaded again below once the file exists.
        Assert.Null(resources.Load("view/View_LoginServer"));
        Assert.True(host.Capture.Contains("view/View_LoginServer"));

        Directory.CreateDirectory(Path.Combine(_folder, "Resources", "view"));
        File.WriteAllText(Path.Combine(_folder, "Resources", "view", "View_LoginServer.json"), """{ "roots": [ { "name": "View_LoginServer", "children": [ { "name": "Button1" } ] } ] }""");
        var template = resources.Load("view/View_LoginServer");

        Assert.NotNull(template);
        // The same instance shows that the second load came from a cache and did not parse the
        // file again.
        Assert.Same(template, resources.Load("view/View_LoginServer"));
        var view = resources.Instantiate("view/View_LoginServer")[0];
        Assert.Equal("Button1", view.Transform.GetChild(0).GameObject.Name);
    }

    /// <summary>
    /// The cases are a step upwards, a rooted path, an empty segment and an empty path. Each must
    /// throw ArgumentException, unlike a well-formed path with no file, which gives null.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("view//x")]
    [InlineData("")]
    public void Built_in_resource_paths_stay_inside_the_folder(string path)
    {
        using var host = new HeadlessHost(new EngineOptions { ApplicationDataPath = _folder });

        Assert.Throws<ArgumentException>(() => host.Game.Resources.Load(path));
    }

    private sealed class Only(AssetBundle bundle) : IAssetResolver
    {
        /// <summary>
        /// Compares normalised names, so "FX/Common" finds fx/common. A null name, or the name of
        /// any other bundle, yields null; passing null on makes the bundle search its own assets.
        /// </summary>
        public object? Resolve(string? name, string asset, Type kind) =>
            name is not null && AssetBundle.NormalizeName(name) == bundle.Name ? bundle.Resolve(null, asset, kind) : null;
    }
}
