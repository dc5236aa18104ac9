/*
 * Checks which component types a template may name, depending on where it came from. The same JSON
 * tree, an Emitter marked as content with a Booter below it that is not, is instantiated once from
 * text and twice from a bundle packed in memory. From a bundle the Booter is refused unless its
 * assembly has been registered as hot-fix logic; from text it is accepted. Booter counts its
 * constructions, which shows whether the refusal came before anything was made.
 */
using HotBag.Engine.Bundles;
using HotBag.Engine.Hosting;
using HotBag.Engine.Templates;

namespace HotBag.Engine.Tests.Templates;

/// <summary>A downloaded bundle's template may name only content components; the package's own may name any.</summary>
public sealed class ContentComponentTests
{
    private const string Json = """
        { "roots": [ { "name": "Hero", "components": [ { "type": "HotBag.Engine.Tests.Templates.Emitter" } ],
          "children": [ { "name": "Boot", "components": [ { "type": "HotBag.Engine.Tests.Templates.Booter" } ] } ] } ] }
        """;

    [Fact]
    public void A_bundle_template_naming_a_component_that_is_not_content_is_refused_before_anything_is_made()
    {
        using var host = new HeadlessHost();
        // The counter is static and other tests here construct Booters, so it must be cleared
        // before it can prove anything.
        Booter.Made = 0;

        var e = Assert.Throws<TemplateException>(() => host.Game.Instantiate(FromBundle()));

        // The place is spelled out as bundle file, asset kind and asset name, then the path of the
        // node inside the template.
        Assert.Equal("hero.vexil3d/template/Hero: Hero/Boot: component type \"HotBag.Engine.Tests.Templates.Booter\" is refused: a template from a bundle may name only content components and those of the loaded hot-fix logic", e.Message);
        Assert.Empty(host.Game.Roots);
        Assert.Equal(0, Booter.Made);
    }

    [Fact]
    public void The_same_tree_from_the_package_names_any_component()
    {
        using var host = new HeadlessHost();

        var hero = host.Game.Instantiate(TemplateDocument.Parse(Json, "Scenes/Hero.json"))[0];

        Assert.NotNull(hero.Transform.GetChild(0).GameObject.GetComponent<Booter>());
    }

    [Fact]
    public void Components_of_a_registered_hot_fix_assembly_are_content()
    {
        using var host = new HeadlessHost();
        host.Game.ComponentTypes.RegisterAssembly(typeof(Booter).Assembly);

        var hero = host.Game.Instantiate(FromBundle())[0];

        Assert.NotNull(hero.Transform.GetChild(0).GameObject.GetComponent<Booter>());
    }

    /// <summary>
    /// Packs the JSON and loads it back through AssetBundle, since it is the loaded bundle that
    /// makes the template count as downloaded content.
    /// </summary>
    private static ObjectTemplate FromBundle()
    {
        var writer = new BundleWriter();
        writer.Add("Hero", AssetKind.Template, TestBundles.Utf8(Json));
        return AssetBundle.Load(writer.ToArray(), "hero.vexil3d").LoadAsset<ObjectTemplate>("Hero")!;
    }
}

// A component of the package's own kind, like the boot components: not marked as content.
public sealed class Booter : Component
{
    public Booter() => Made++;

    public static int Made { get; set; }
}
