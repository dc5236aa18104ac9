/*
 * Checks which component types a template may name, depending on where the template comes from.
 * Bundles are written either into a ResFolder and opened through RES, or straight into memory by
 * the Bundle helper; their templates are then instantiated or validated against the component
 * types of a headless game. A refused type raises an error before any object exists. Templates of
 * the package pass with the same types, and types of the loaded hot-fix logic are allowed in
 * bundles as well.
 */
using HotBag.Engine.Audio;
using HotBag.Engine.Bundles;
using HotBag.Engine.Hosting;
using HotBag.Engine.Physics2D;
using HotBag.Engine.Rendering;
using HotBag.Engine.Templates;
using HotBag.Engine.UI;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Components;
using HotBag.Launcher.Host;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Tests.Host;
using HotBag.Launcher.Tests.Update;
using HotBag.Launcher.Tools;
using HotBag.Launcher.Update;
using HotBag.Sdks.Screens;

namespace HotBag.Launcher.Tests.Components;

/// <summary>
/// Templates downloaded in bundles may place the game's content, never the launcher's own machinery: a hero
/// that names the boot components must not start the update and the logic load again.
/// </summary>
[Collection(ResCollection.Name)]
public sealed class BundleComponentTests : IDisposable
{
    private readonly ResFolder _folder = new();

    /// <summary>
    /// LauncherState is shared by the process, so it is reset before and after each test; the
    /// collection keeps classes using the same state from running side by side.
    /// </summary>
    public BundleComponentTests() => LauncherState.ResetAll();

    public void Dispose()
    {
        LauncherState.ResetAll();
        _folder.Dispose();
    }

    [Fact]
    public void A_hero_naming_the_boot_components_is_refused_and_nothing_starts()
    {
        using var host = new HeadlessHost();
        // The bundle and the manifest that lists it have to be in the folder before RES.Initialize
        // opens it.
        _folder.Bundle("hero.vexil3d", w => w.Add("Hero", AssetKind.Template, ResFolder.Utf8("""
            { "roots": [ { "name": "Hero", "components": [
              { "type": "HotBag.Engine.Rendering.SpriteRenderer" },
              { "type": "HotBag.Launcher.Boot.GameStart" },
              { "type": "HotBag.Launcher.Boot.StartupOnLoad" } ] } ] }
            """)));
        _folder.Manifest([new("hero.vexil3d", [])]);
        RES.Initialize(_folder.Url);
        // Loading succeeds even with forbidden components; the refusal comes when the template is
        // instantiated.
        var hero = Assert.IsType<ObjectTemplate>(RES.LoadTemplate("hero", "Hero"));

        var e = Assert.Throws<TemplateException>(() => host.Game.Instantiate(hero));
        // A few frames give anything wrongly created the chance to start before the scene is
        // checked.
        host.RunFrames(3);

        // SpriteRenderer stands first and is allowed, so the message names the first refused type.
        // The empty scene shows that no half-built Hero is left behind.
        Assert.Contains("\"HotBag.Launcher.Boot.GameStart\" is refused", e.Message, StringComparison.Ordinal);
        Assert.Empty(host.Game.Roots);
    }

    /// <summary>
    /// True marks types a bundle may place: drawing, UI, physics, sound and the content components.
    /// False marks types that boot, update or host the game, SDK screens and test tools.
    /// </summary>
    [Theory]
    [InlineData(typeof(SpriteRenderer), true)]
    [InlineData(typeof(ParticleSystem), true)]
    [InlineData(typeof(Camera), true)]
    [InlineData(typeof(UIRoot), true)]
    [InlineData(typeof(RectView), true)]
    [InlineData(typeof(Image), true)]
    [InlineData(typeof(Label), true)]
    [InlineData(typeof(Button), true)]
    [InlineData(typeof(BoxCollider2D), true)]
    [InlineData(typeof(CircleCollider2D), true)]
    [InlineData(typeof(AudioSource), true)]
    [InlineData(typeof(BulletConfig), true)]
    [InlineData(typeof(MonsterConfig), true)]
    [InlineData(typeof(ComTable), true)]
    [InlineData(typeof(TriggerData), true)]
    [InlineData(typeof(MapTools1), true)]
    [InlineData(typeof(MapTileExport), true)]
    [InlineData(typeof(GameStart), false)]
    [InlineData(typeof(StartupOnLoad), false)]
    [InlineData(typeof(GameWelcome), false)]
    [InlineData(typeof(GameLoginServer), false)]
    [InlineData(typeof(BootFailure), false)]
    [InlineData(typeof(HotUpDate), false)]
    [InlineData(typeof(ILManager), false)]
    [InlineData(typeof(SDKmanager), false)]
    [InlineData(typeof(Main), false)]
    [InlineData(typeof(ScreenRoot), false)]
    [InlineData(typeof(RewardVideoScreen), false)]
    [InlineData(typeof(TestShader), false)]
    [InlineData(typeof(TestShow), false)]
    [InlineData(typeof(TestShowFeed), false)]
    [InlineData(typeof(TestSdk), false)]
    [InlineData(typeof(TestBullet), false)]
    public void Bundle_templates_may_name_the_content_components_only_and_the_package_any(Type type, bool content)
    {
        using var host = new HeadlessHost();
        var json = $$"""{ "roots": [ { "name": "It", "components": [ { "type": "{{type.FullName}}" } ] } ] }""";
        var fromBundle = Bundle(json).LoadAsset<ObjectTemplate>("It")!;

        // The template's own bundle assets go in here, and validation then applies the limits for
        // bundles.
        var check = Record.Exception(() => fromBundle.Document.Validate(host.Game.ComponentTypes, fromBundle.Assets));

        Assert.Equal(content, check is null);
        // The same JSON parsed as a package file, with null for the assets, has to pass for every
        // row, including the refused ones; a throw here fails the test.
        TemplateDocument.Parse(json, "Scenes/It.json").Validate(host.Game.ComponentTypes, null);
    }

    [Fact]
    public void A_bundle_template_may_name_components_of_the_loaded_hot_fix_logic()
    {
        using var setup = new HostSetup();
        var logic = setup.AddHost();
        setup.Install("Full");
        // The logic has to be loaded before the template is instantiated, because hotfix.Spinner
        // exists only in the loaded logic.
        logic.InitializeIL(false);
        var spinner = Bundle("""{ "roots": [ { "name": "Top", "components": [ { "type": "hotfix.Spinner", "fields": { "speed": 45 } } ] } ] }""")
            .LoadAsset<ObjectTemplate>("It")!;

        var top = setup.Game.Instantiate(spinner)[0];

        // The type lives in the loaded assembly, so it is compared by name.
        Assert.Equal("hotfix.Spinner", Assert.Single(top.Components).GetType().FullName);
    }

    /// <summary>
    /// Builds a bundle in memory with a single template asset, "It"; callers must ask LoadAsset for
    /// that name.
    /// </summary>
    private static AssetBundle Bundle(string json)
    {
        var writer = new BundleWriter();
        writer.Add("It", AssetKind.Template, ResFolder.Utf8(json));
        return AssetBundle.Load(writer.ToArray(), "it.vexil3d");
    }
}
