/*
 * Runs the Main component in a simulated game and checks how it starts the game box service,
 * reacts to its notifications and to the back key, and cleans up when destroyed. Each test
 * describes the service's behaviour as a JSON script for PlatformWorld, adds Main through AddMain,
 * and runs frames. The results are read from the world's counters, log and quit flags.
 */
using HotBag.Engine;
using HotBag.Engine.Input;
using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Tests.Platform;

[Collection(GlobalStateCollection.Name)]
public sealed class MainTests
{
    /// <summary>
    /// The doubled dollar sign makes single braces literal JSON and double braces interpolation.
    /// The flag is spelled out in lower case because a C# bool would print as True, which is not
    /// valid JSON.
    /// </summary>
    private static string Script(int code, bool launchObject = true) =>
        $$"""{ "gameBox": { "notifications": [ { "code": {{code}}, "message": "m" } ], "launchObject": {{(launchObject ? "true" : "false")}} } }""";

    /// <summary>
    /// Runs one frame, so the component has been started by the time the caller goes on.
    /// </summary>
    private static GameObject AddMain(PlatformWorld world)
    {
        var go = new GameObject(world.Game, "entry");
        go.AddComponent<Main>();
        world.Host.RunFrame();
        return go;
    }

    [Fact]
    public void The_start_starts_the_service_once_with_orientation_1_and_shows_nothing()
    {
        using var world = new PlatformWorld("""{ "gameBox": { "notifications": [] } }""");
        AddMain(world);
        // Extra frames would reveal a start that repeats on every update.
        world.Host.RunFrames(3);

        Assert.Equal(1, world.Sdks.GameBox.InitCount);
        Assert.Equal(1, world.Sdks.GameBox.LastOrientation);
        Assert.True(world.Sdks.GameBox.DebugMode);
        Assert.Empty(world.Shown);
    }

    /// <summary>
    /// Of these codes only 2005 may finish the activity, exit the service and quit; 42 shows that
    /// an arbitrary code is merely logged.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(1001, false)]
    [InlineData(1002, false)]
    [InlineData(1003, false)]
    [InlineData(2005, true)]
    [InlineData(42, false)]
    public void Its_listener_only_logs_and_leaves_on_2005(int code, bool leaves)
    {
        using var world = new PlatformWorld(Script(code));
        AddMain(world);
        var text = $"code = {code},msg = m";

        world.RunUntil(() => world.Log.Contains(text), "the notification line");
        // Waits on after the log line, so that a late dialog, report or quit would still be caught
        // by the checks below.
        world.Settle();

        Assert.Empty(world.Shown);
        Assert.Empty(world.HotFix.Reports);
        Assert.Equal(leaves, world.Game.Application.QuitRequested);
        Assert.Equal(leaves, world.Bridge.ActivityFinished);
        Assert.Equal(leaves ? 1 : 0, world.Sdks.GameBox.ExitCount);
    }

    /// <summary>
    /// The missing launch object stops only the quit; the activity is finished all the same.
    /// </summary>
    [Fact]
    public void Its_listener_on_2005_without_the_launch_object_does_not_quit()
    {
        using var world = new PlatformWorld(Script(2005, launchObject: false));
        AddMain(world);
        world.RunUntil(() => world.Log.Contains("launchobject 为空"), "the empty launch object line");
        Assert.False(world.Game.Application.QuitRequested);
        Assert.True(world.Bridge.ActivityFinished);
    }

    [Fact]
    public void The_back_key_finishes_the_activity_exits_and_quits_whatever_the_service_said()
    {
        using var world = new PlatformWorld(Script(42, launchObject: false));
        AddMain(world);
        world.Host.RunFrames(2);
        // Neither code 42 nor the missing launch object has caused a quit so far, so the one
        // checked below comes from the key.
        Assert.False(world.Game.Application.QuitRequested);

        world.Game.Input.SetKey(Key.Escape, true);
        world.Host.RunFrame();

        Assert.True(world.Bridge.ActivityFinished);
        Assert.Equal(1, world.Sdks.GameBox.ExitCount);
        Assert.True(world.Game.Application.QuitRequested);
    }

    [Fact]
    public void Destruction_releases_the_service_and_logs_it()
    {
        using var world = new PlatformWorld("""{ "gameBox": { "notifications": [] } }""");
        var go = AddMain(world);

        world.Game.Destroy(go);
        // The frame lets the destruction take effect before the counter and log are read.
        world.Host.RunFrame();

        Assert.Equal(1, world.Sdks.GameBox.ReleaseCount);
        Assert.Contains("destroy : 游戏对象被销毁了", world.Log);
    }

    [Fact]
    public void A_start_that_never_reached_the_service_releases_nothing_when_destroyed()
    {
        using var world = new PlatformWorld(installStandIns: false);
        var go = AddMain(world);
        Assert.Contains(world.Host.Capture.Errors, e => e.Contains("Main.Start", StringComparison.Ordinal));

        world.Game.Destroy(go);
        world.Host.RunFrame();

        // Destruction must still get as far as its log line although no service was ever started.
        Assert.Contains("destroy : 游戏对象被销毁了", world.Log);
    }
}
