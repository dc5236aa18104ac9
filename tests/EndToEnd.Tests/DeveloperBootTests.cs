/*
 * Starts the game by the two routes that bypass the normal welcome flow: the server picker, shown
 * when bagtype is 1, and the GameStart driver placed directly in a scene. In the editor both load
 * the game logic within the call or frame that starts them, without asking for the manifest; on
 * the desktop platform an update begins first. The tests tell the routes apart by the states
 * reached, the launcher's static settings and the requests the development server saw.
 */
using HotBag.Engine;
using HotBag.Engine.Platform;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Update;

namespace HotBag.EndToEnd.Tests;

/// <summary>
/// Shares the boot collection because these tests read and write static launcher settings such as
/// GameCommon and HotBagConfig.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class DeveloperBootTests
{
    [Fact]
    public async Task A_developer_build_replaces_the_welcome_view_with_the_server_picker()
    {
        await using var world = new BootWorld(bagtype: 1);
        await world.ServeAsync();
        world.OpenWelcome();
        // OpenWelcome has already run the frame in which the welcome view starts; these two let
        // the swap to the picker finish.
        world.Host.RunFrames(2);

        var picker = world.Game.Find("View_LoginServer")?.GetComponent<GameLoginServer>();
        Assert.NotNull(picker);
        Assert.Null(world.Game.Find("Welcome"));
        Assert.Same(world.Game.Find("UI")!.Transform, picker.Transform.Parent);
        // The server pair comes from the clicked button, so the configuration is not requested.
        Assert.Equal(0, world.RequestsFor("/config.json"));
        Assert.NotNull(picker.Button1);
        // A second listener would make one click choose twice.
        Assert.Equal(1, picker.Button1!.OnClick.ListenerCount);
    }

    [Fact]
    public async Task In_the_editor_a_click_loads_the_game_logic_at_once_in_debug_mode()
    {
        await using var world = new BootWorld(RuntimePlatform.Editor, bagtype: 1);
        await world.ServeAsync();
        world.OpenWelcome();
        world.Host.RunFrames(2);
        var picker = world.Game.Find("View_LoginServer")!.GetComponent<GameLoginServer>()!;

        picker.Button2!.Click();

        // Checked without running a frame: the load completes inside the click.
        Assert.Equal(111, ILManager.Instance!.info.state);
        Assert.True(ILManager.Instance.LastLoadWasDebug);
        Assert.Equal(1, GameCommon.openDebug);
        Assert.IsType<SDKAndroidPlovAD>(SDKmanager.Instance!.SDKAD);
        Assert.Null(SDKmanager.Instance.SDK);
        Assert.Equal(0, world.RequestsFor("/assets/files.txt"));
        Assert.Equal("http://127.0.0.1:8006/", GameCommon.res);
    }

    [Fact]
    public async Task On_a_device_the_first_of_two_fast_clicks_chooses_the_pair_and_the_update_runs_against_it()
    {
        await using var world = new BootWorld(bagtype: 1);
        await world.ServeAsync();
        world.OpenWelcome();
        world.Host.RunFrames(2);
        var picker = world.Game.Find("View_LoginServer")!.GetComponent<GameLoginServer>()!;

        picker.Button1!.Click();
        // Clicked before any frame runs, so the picker itself has to ignore it; otherwise the
        // addresses below would be replaced by this button's pair.
        picker.Button3!.Click();

        Assert.Equal(("http://127.0.0.1:5001/gs", "http://127.0.0.1:5002/"), (GameCommon.server, GameCommon.res));
        Assert.Equal("http://127.0.0.1:5002/assets/", HotBagConfig.ServerPath);
        Assert.NotNull(picker.hot);
        // No frame has passed since the click, so nothing is loaded yet; a missing manager counts
        // as state 0.
        Assert.Equal(0, ILManager.Instance?.info.state ?? 0);
    }

    /// <summary>
    /// The editor reaches state 4 inside startup(). The desktop returns at state 2, with the update
    /// still to run over later frames.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Editor, 4)]
    [InlineData(RuntimePlatform.Desktop, 2)]
    public async Task The_direct_start_up_driver_loads_in_debug_mode(RuntimePlatform platform, int stateAfterStartup)
    {
        await using var world = new BootWorld(platform);
        await world.ServeAsync();
        // The driver is started without the welcome view, so the test supplies the update address
        // a configuration would otherwise lead to.
        HotBagConfig.ServerPath = world.ServerUrl + "assets/";
        var driverObject = new GameObject(world.Game, "driver");
        _ = new GameObject(world.Game, "UI");
        _ = new GameObject(world.Game, "gamescene");
        var driver = driverObject.AddComponent<GameStart>();

        driver.startup();
        Assert.Equal(stateAfterStartup, driver.state);
        world.RunUntil(() => driver.state == 4, "the driver runs the game logic");

        Assert.Equal(111, driver.il!.info.state);
        Assert.True(driver.il.LastLoadWasDebug);
        // Both platforms load in debug mode, yet openDebug is 1 only in the editor; the two flags
        // are separate.
        Assert.Equal(platform == RuntimePlatform.Editor ? 1 : 0, GameCommon.openDebug);
        Assert.Equal(platform == RuntimePlatform.Editor ? 0 : 1, world.RequestsFor("/assets/files.txt"));
    }

    [Fact]
    public async Task The_direct_start_scene_brings_the_game_logic_up_in_the_editor_without_the_welcome_view()
    {
        await using var world = new BootWorld(RuntimePlatform.Editor);
        await world.ServeAsync();
        // BootWorld copies only the welcome scene and the picker view, so this scene has to be
        // added.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "content", "DirectStart.json"), world.Package + "/Scenes/DirectStart.json");

        world.Game.LoadScene(world.Package + "/Scenes/DirectStart.json");
        world.Host.RunFrame();

        var driver = world.Game.Find("Starter")!.GetComponent<GameStart>()!;
        Assert.Equal(4, driver.state);
        Assert.Same(world.Game.Find("UI"), driver.uiroot);
        Assert.Same(world.Game.Find("gamescene"), driver.sceneroot);
        Assert.True(world.Host.Capture.Contains("fixture start: ui=UI scene=gamescene"));
        Assert.Empty(world.Messages);
    }

    [Fact]
    public void The_driver_hook_falls_back_to_the_error_log()
    {
        using var host = new HotBag.Engine.Hosting.HeadlessHost(new EngineOptions { PersistentDataPath = Path.GetTempPath() });
        // The hook is static: it is cleared first so that the message reaches the log, and again
        // at the end so that later tests do not write into this list.
        GameStart.showmsgaction = null;
        GameStart.showmsg("未安装");
        Assert.Contains("未安装", host.Capture.Errors);

        var seen = new List<string>();
        GameStart.showmsgaction = seen.Add;
        GameStart.showmsg("x");
        GameStart.showmsgaction = null;
        Assert.Equal(["x"], seen);
    }
}
