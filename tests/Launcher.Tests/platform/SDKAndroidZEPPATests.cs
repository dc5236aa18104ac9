using HotBag.Engine.Android;
using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Tests.Platform;

[Collection(GlobalStateCollection.Name)]
public sealed class SDKAndroidZEPPATests
{
    /// <summary>
    /// With the double dollar sign only doubled braces interpolate, so the JSON keeps its single
    /// ones. The flag is spelled out by hand because C# would print True or False, which is not
    /// JSON: Script(2005, false) ends in "launchObject": false.
    /// </summary>
    private static string Script(int code, bool launchObject = true) =>
        $$"""{ "gameBox": { "notifications": [ { "code": {{code}}, "message": "服务消息" } ], "launchObject": {{(launchObject ? "true" : "false")}} } }""";

    [Fact]
    public void The_startup_shows_its_four_texts_and_starts_the_service_in_debug_mode_with_orientation_0()
    {
        using var world = new PlatformWorld("""{ "gameBox": { "notifications": [] } }""");
        new SDKAndroidZEPPA().FCMStartup();

        Assert.Equal(["ZEPPA FCMStartup 调用", "ZEPPA FCMStartup 调用11111", "ZEPPA FCMStartup 调用22222", "ZEPPA FCMStartup 调用33333"], world.Shown);
        Assert.Equal(1, world.Sdks.GameBox.InitCount);
        Assert.Equal(0, world.Sdks.GameBox.LastOrientation);
        Assert.True(world.Sdks.GameBox.DebugMode);
        // The default password from the settings must not turn up in the log.
        Assert.DoesNotContain(world.Log, l => l.Contains("2580", StringComparison.Ordinal));
    }

    [Fact]
    public void FCMinit_does_nothing()
    {
        using var world = new PlatformWorld();
        new SDKAndroidZEPPA().FCMinit("game");
        // Lets pending work finish first, so a delayed effect would still be caught by the checks
        // below.
        world.Settle();
        Assert.Empty(world.Shown);
        Assert.Empty(world.HotFix.Reports);
        Assert.Equal(0, world.Sdks.GameBox.InitCount);
    }

    /// <summary>
    /// Columns are code, reports, quits, leaves. Code 100 only reports, 1001 to 1003 only quit, and
    /// 2005 quits and also leaves. The last three rows are codes without an action: their text is
    /// shown and logged, nothing more.
    /// </summary>
    [Theory]
    [InlineData(100, true, false, false)]
    [InlineData(1001, false, true, false)]
    [InlineData(1002, false, true, false)]
    [InlineData(1003, false, true, false)]
    [InlineData(2005, false, true, true)]
    [InlineData(0, false, false, false)]
    [InlineData(1004, false, false, false)]
    [InlineData(-7, false, false, false)]
    public void The_adapter_listener_shows_logs_and_acts_on_each_code_on_the_main_thread(int code, bool reports, bool quits, bool leaves)
    {
        using var world = new PlatformWorld(Script(code));
        new SDKAndroidZEPPA().FCMStartup();
        // Drops the four startup texts so that the exact comparison below sees the notification
        // alone. This relies on the notification arriving in a later frame, not during FCMStartup.
        world.ClearShown();
        var text = $"code = {code},msg = 服务消息";

        world.RunUntil(() => world.Shown.Contains(text), "the notification text");
        world.Settle();

        Assert.Equal([text], world.Shown);
        Assert.Contains(text, world.Log);
        Assert.Equal(reports ? [("ZEPPAFCMonFcm", (object?)100)] : [], world.HotFix.Reports);
        Assert.Equal(quits, world.Game.Application.QuitRequested);
        Assert.Equal(leaves, world.Bridge.ActivityFinished);
        Assert.Equal(leaves ? 1 : 0, world.Sdks.GameBox.ExitCount);
        Assert.True(world.ShownOnMainThread);
        Assert.True(world.ReportedOnMainThread);
    }

    [Fact]
    public void Leaving_on_2005_without_the_launch_object_finishes_and_exits_but_does_not_quit()
    {
        using var world = new PlatformWorld(Script(2005, launchObject: false));
        new SDKAndroidZEPPA().FCMStartup();
        world.RunUntil(() => world.Log.Contains("launchobject 为空"), "the empty launch object line");

        Assert.True(world.Bridge.ActivityFinished);
        Assert.Equal(1, world.Sdks.GameBox.ExitCount);
        Assert.False(world.Game.Application.QuitRequested);
        Assert.DoesNotContain("launchobject 不为空", world.Log);
    }

    [Fact]
    public void Leaving_on_2005_with_the_launch_object_logs_it_and_quits()
    {
        using var world = new PlatformWorld(Script(2005));
        new SDKAndroidZEPPA().FCMStartup();
        world.RunUntil(() => world.Game.Application.QuitRequested, "the quit");
        Assert.Contains("launchobject 不为空", world.Log);
    }

    [Fact]
    public void Each_startup_hands_the_service_a_new_listener_and_each_one_reacts_on_its_own()
    {
        using var world = new PlatformWorld(Script(100));
        var zeppa = new SDKAndroidZEPPA();
        zeppa.FCMStartup();
        zeppa.FCMStartup();

        // The script holds one notification, so two reports can only come from two listeners, one
        // per startup.
        world.RunUntil(() => world.HotFix.Reports.Count == 2, "both listeners report");
        Assert.Equal(2, world.Sdks.GameBox.InitCount);
        Assert.Equal([(object?)100, 100], world.HotFix.ArgsOf("ZEPPAFCMonFcm"));
    }

    [Fact]
    public void Without_the_service_the_bridge_error_reaches_the_caller_after_the_first_text()
    {
        using var world = new PlatformWorld(installStandIns: false);
        var e = Assert.Throws<AndroidJavaException>(() => new SDKAndroidZEPPA().FCMStartup());
        Assert.StartsWith("java.lang.ClassNotFoundException", e.Message, StringComparison.Ordinal);
        Assert.Equal(["ZEPPA FCMStartup 调用"], world.Shown);
    }
}
