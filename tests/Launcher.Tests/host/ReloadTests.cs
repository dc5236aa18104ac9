/*
 * Covers ILManager.Reload, which swaps running hot-fix logic for a newly loaded copy. The
 * constructor builds a small world with a child under UI, a launcher panel with a button, and a
 * message hook, then loads "Full" in debug mode and lets the logic occupy the panel. The tests
 * reload and check both sides: what the logic added has to go, and what was there before it has to
 * stay. One test makes the reload fail and expects the old logic to run on; another checks that
 * the old assembly can be garbage collected.
 */
using System.Runtime.CompilerServices;
using HotBag.Engine;
using HotBag.Engine.UI;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Tests.Host;

/// <summary>The author's reload: the old logic leaves the game entirely, the new one starts, and nothing else is lost.</summary>
[Collection(HostCollection.Name)]
public sealed class ReloadTests : IDisposable
{
    private const string LauncherObject = "Launcher panel";

    private readonly HostSetup _setup = new();
    private readonly ILManager _host;
    private readonly Button _button;
    private readonly List<string> _launcherMessages = [];

    public ReloadTests()
    {
        _host = _setup.AddHost();
        // Not made by the logic, so a reload that cleared UI as a whole would be caught.
        _ = new GameObject(_setup.Game, "Authored child", _setup.Game.Find("UI")!.Transform);
        var panel = new GameObject(_setup.Game, LauncherObject);
        panel.AddComponent<RectView>();
        _button = panel.AddComponent<Button>();
        // Hooked up before the logic loads, so a reload has to tell the launcher's handler from
        // those the logic adds.
        GameCommon.ActionShowMsg = _launcherMessages.Add;
        _setup.Install("Full", debug: true);
        _host.InitializeIL(true);
        // Gives the logic something to leave behind on an object it does not own. This needs the
        // loaded domain, so it follows the load.
        _host.appdomain!.Invoke("hotfix.Occupy", "run", null, [LauncherObject]);
        _setup.Host.RunFrames(2);
    }

    public void Dispose() => _setup.Dispose();

    [Fact]
    public void The_old_logic_is_taken_out_of_the_game_and_the_new_one_started()
    {
        var old = _host.appdomain!;
        var oldSpinner = old.LoadedTypes["hotfix.Spinner"].ReflectionType;

        _host.Reload(bundles: false);
        _setup.Host.RunFrames(2);

        Assert.True(old.IsUnloading);
        Assert.NotSame(old, _host.appdomain);
        Assert.Equal(111, _host.info.state);
        Assert.Equal(1, HostSetup.Field(_host, "hotfix.HotFix", "starts"));
        var ui = _setup.Game.Find("UI")!;
        Assert.Equal(["Authored child"], ui.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Empty(_setup.Game.Find("gamescene")!.Transform.Children);
        var panel = _setup.Game.Find(LauncherObject)!;
        // The panel is back to the two components the constructor gave it.
        Assert.Equal(["RectView", "Button"], panel.Components.Select(c => c.GetType().Name));
        Assert.Equal(0, _button.OnClick.ListenerCount);
        Assert.Equal(0, _setup.Game.Routines.Count);

        // The launcher's own hook stays; the logic's goes.
        GameCommon.showmsg("after");
        Assert.Equal(["after"], _launcherMessages);

        // Templates and save files know the new types only.
        var spinner = _setup.Game.ComponentTypes.Resolve("hotfix.Spinner");
        Assert.NotNull(spinner);
        Assert.NotSame(oldSpinner, spinner);
        Assert.Same(_host.appdomain!.LoadedTypes["hotfix.Spinner"].ReflectionType, spinner);
        Assert.True(HotFixReports.Started);
    }

    [Fact]
    public void The_old_assembly_is_collected_after_a_few_collections()
    {
        var weak = OldAssembly();

        _host.Reload(bundles: false);
        // A collectible load context goes away only once nothing refers to it, which can take
        // several collections, hence up to ten rounds of frames and collecting. The loop ends
        // early when the assembly is gone.
        for (var i = 0; i < 10 && weak.IsAlive; i++)
        {
            _setup.Host.RunFrames(2);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(weak.IsAlive, "the unloaded hot-fix assembly is still referenced");
    }

    [Fact]
    public void A_refused_image_leaves_the_old_logic_running()
    {
        var old = _host.appdomain!;
        // Replaced after the constructor's load, so only the reload meets the bad signature.
        File.WriteAllBytes(_setup.DebugFolder + "tovrelhot.dll.sig", new byte[64]);

        var e = Assert.Throws<KeyNotFoundException>(() => _host.Reload(bundles: false));
        // Read after the failed reload, so the two frames that follow have to add exactly two.
        var updates = (int)HostSetup.Field(_host, "hotfix.HotFix", "updates")!;
        _setup.Host.RunFrames(2);

        Assert.Contains("the running logic stays", e.Message, StringComparison.Ordinal);
        Assert.Same(old, _host.appdomain);
        Assert.False(old.IsUnloading);
        Assert.Equal(updates + 2, HostSetup.Field(_host, "hotfix.HotFix", "updates"));
        // The two roots together hold three children; minus the authored one, the two objects made
        // by the logic are still there.
        Assert.Equal(2, _setup.Game.Find("gamescene")!.Transform.Children.Count + _setup.Game.Find("UI")!.Transform.Children.Count - 1);
    }

    [Fact]
    public void The_first_update_after_a_reload_is_reported()
    {
        _host.Reload(bundles: false);
        // Updates ran in the constructor's load too, yet this task is still open: it stands for
        // the load the reload just made.
        var first = _host.FirstUpdateAfterLoad;

        Assert.False(first.IsCompleted);
        _setup.Host.RunFrame();
        Assert.True(first.IsCompletedSuccessfully);
        Assert.NotNull(_host.FirstUpdateUtc);
        Assert.Equal(1, HostSetup.Field(_host, "hotfix.HotFix", "updates"));
    }

    [Fact]
    public void Reports_sent_between_the_unload_and_the_new_start_reach_the_new_logic()
    {
        _host.Reload(bundles: false);
        // No frame runs between sending and reading, so the report has to reach the new logic
        // within this call.
        HotFixReports.Send("login", "after-reload");

        Assert.Equal("after-reload", HostSetup.Field(_host, "hotfix.SDK", "lastLogin"));
    }

    /// <summary>
    /// Kept out of line so that no local or temporary in the calling test holds the assembly and
    /// keeps it from being collected.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference OldAssembly() => new(_host.appdomain!.Assemblies[0]);
}
