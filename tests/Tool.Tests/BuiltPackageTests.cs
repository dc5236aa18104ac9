/*
 * Builds a content package in a temporary folder and checks that RES can load it back. The
 * constructor resets the launcher's static state, runs the build, and only then points RES at the
 * package's StreamingAssets folder. The tests load assets by bundle name, one of them also copying
 * a template into the headless game, and Dispose resets the statics again.
 */
using HotBag.Engine.Assets;
using HotBag.Engine.Hosting;
using HotBag.Engine.Templates;
using HotBag.Launcher;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Update;

namespace HotBag.Tool.Tests;

/// <summary>
/// The tests change process-wide launcher state, so this collection must not run beside others; its
/// fixture is made once and shared.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherStaticsCollection : ICollectionFixture<HotFixAssemblyFixture>
{
    public const string Name = "built package with launcher statics";
}

/// <summary>The run-time loader reads what the build wrote.</summary>
[Collection(LauncherStaticsCollection.Name)]
public sealed class BuiltPackageTests : IDisposable
{
    private readonly ContentFolder _folder = new();
    private readonly HeadlessHost _host = new();
    private readonly List<string> _messages = [];

    public BuiltPackageTests(HotFixAssemblyFixture hotFix)
    {
        LauncherState.ResetAll();
        GameCommon.ActionShowMsg = _messages.Add;
        _folder.Build(hotFix.AssemblyPath);
        RES.Initialize(Path.Combine(_folder.Package, "StreamingAssets").Replace('\\', '/') + "/");
    }

    public void Dispose()
    {
        LauncherState.ResetAll();
        _host.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void Every_kind_loads_from_the_built_bundles()
    {
        // Bundle names must load whatever their case: Hero here and hero below, fx and FX.
        Assert.Equal(["Hero", "Run1"], RES.LoadSpriteList("Hero")!.Select(s => s.Name));
        Assert.Equal(0f, RES.LoadSpriteList("hero")![0].Pivot.Y);
        Assert.Equal(16f, RES.LoadSpriteList("fx")![0].PixelsPerUnit);
        Assert.Equal("hero", RES.LoadTextAssets("hero", "Names")!.Text);
        Assert.Equal(1, RES.LoadMaterial("hero", "Hit")!.GetInt("_BeAttack"));
        Assert.Equal("void main() {}", RES.LoadShader("fx.vexil3d", "Flash")!.FragmentSource);
        Assert.Equal(AudioFormat.Ogg, RES.LoadAudio("FX", "Beep")!.Format);
        Assert.Empty(_messages);
        Assert.Empty(_host.Capture.Errors);
    }

    [Fact]
    public void A_built_template_copies_with_its_assets_and_inner_references()
    {
        var template = Assert.IsType<ObjectTemplate>(RES.LoadTemplate("hero", "Hero"));

        var hero = _host.Game.Instantiate(template)[0];

        var holder = hero.GetComponent<Holder>()!;
        // Same rather than Equal: the copy must hold the very sprite object that a separate load
        // returns.
        Assert.Same(RES.LoadSpriteList("hero")![0], holder.sprite);
        Assert.Same(RES.LoadSpriteList("fx")![0], holder.spark);
        // The inner reference must lead to the copy's own child.
        Assert.Same(hero.Transform.GetChild(0).GameObject, holder.child);
    }
}
