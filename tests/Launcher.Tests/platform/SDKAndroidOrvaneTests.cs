/*
 * Checks how the Orvane adapter gets from the storage-write permission to a running channel
 * platform. With the permission granted, FCMinit and FCMStartup start the platform within the
 * call; without it they ask for the permission. After FCMinit has asked, the focus regained when
 * the prompt closes runs the same path again and starts the platform. A start initialises the
 * channel and reports ZEPPAFCMonFcm with 0, and the finish notice follows later unless the script
 * turns it off.
 */
using HotBag.Engine.Android;
using HotBag.Launcher.Platform;

namespace HotBag.Launcher.Tests.Platform;

[Collection(GlobalStateCollection.Name)]
public sealed class SDKAndroidOrvaneTests
{
    /// <summary>
    /// Holds the write permission before the first call, so the adapter takes the path without a
    /// prompt and the report is there without running a frame.
    /// </summary>
    private const string Granted = """{ "permissions": { "granted": ["android.permission.WRITE_EXTERNAL_STORAGE"] } }""";

    /// <summary>
    /// Both answers must lead to the same start and the same report of 0; only the permission state
    /// on the bridge differs.
    /// </summary>
    [Theory]
    [InlineData("allow", true)]
    [InlineData("refuse", false)]
    public void The_first_run_prompts_and_the_focus_regained_after_the_prompt_starts_the_platform(string answer, bool granted)
    {
        using var world = new PlatformWorld($$"""{ "permissions": { "prompt": "{{answer}}" } }""");
        var orvane = new SDKAndroidOrvane();
        // Puts the adapter on a started manager, so that the application's focus events can reach
        // it.
        world.StartManager(orvane);

        orvane.FCMinit("ignored");
        Assert.Equal(["Orvane FCMinit 调用", "Orvane OnApplicationFocus", "请授予储存权限!"], world.Shown);
        Assert.Empty(world.HotFix.Reports);

        world.RunUntil(() => world.HotFix.Reports.Count == 1, "the report after the prompt closed");

        Assert.Equal(1, world.Sdks.PermissionPrompt.Shown);
        Assert.Equal(granted, world.Bridge.IsGranted(Permission.ExternalStorageWrite));
        Assert.True(world.Game.Application.IsFocused);
        // The first three texts come from the call and the next three from the regained focus,
        // where the path ends in the start instead of the request. Take(6) leaves out the finish
        // notice, which may or may not have arrived by now.
        Assert.Equal(
            ["Orvane FCMinit 调用", "Orvane OnApplicationFocus", "请授予储存权限!", "Orvane FCMinit 调用", "Orvane OnApplicationFocus", "初始化SDK"],
            world.Shown.Take(6));
        Assert.Equal([("ZEPPAFCMonFcm", (object?)0)], world.HotFix.Reports);
        Assert.Equal(1, world.Sdks.Channel.InitCount);

        // Started now: a later focus shows only the first text, and the prompt never comes back.
        world.Settle();
        // Has to follow Settle: a finish notice arriving after the clear would land in the list
        // compared below.
        world.ClearShown();
        world.Game.Application.SetFocus(false);
        world.Game.Application.SetFocus(true);
        Assert.Equal(["Orvane FCMinit 调用"], world.Shown);
        Assert.Equal(1, world.Sdks.PermissionPrompt.Shown);
    }

    [Fact]
    public void With_the_permission_already_granted_the_platform_starts_at_once_with_its_configuration()
    {
        using var world = new PlatformWorld(Granted);
        var orvane = new SDKAndroidOrvane();

        orvane.FCMinit(string.Empty);

        Assert.Equal(["Orvane FCMinit 调用", "Orvane OnApplicationFocus", "初始化SDK"], world.Shown);
        Assert.Equal([("ZEPPAFCMonFcm", (object?)0)], world.HotFix.Reports);
        var config = world.Sdks.Channel.LastConfig!;
        // The game key comes from the package settings, since FCMinit was given the empty text.
        Assert.Equal(("260413", false, 6, 0, 3, true), (config.GameKey, config.Debug, config.Orientation, config.LogoStyle, config.PopupPosition, config.NotchCompatible));
        Assert.DoesNotContain(world.Log, l => l.Contains("260413", StringComparison.Ordinal));
        Assert.Equal(0, world.Sdks.PermissionPrompt.Shown);
    }

    [Fact]
    public void Every_startup_initialises_again_reports_again_and_applies_the_black_screen_fix()
    {
        using var world = new PlatformWorld(Granted);
        var orvane = new SDKAndroidOrvane();

        orvane.FCMStartup();
        orvane.FCMStartup();

        // FCMStartup does not ask whether the platform already runs, so two calls give two
        // initialisations and two reports. FCMinit does ask, as the last assert shows.
        Assert.Equal(2, world.Sdks.Channel.InitCount);
        Assert.Equal([(object?)0, 0], world.HotFix.ArgsOf("ZEPPAFCMonFcm"));
        Assert.True(world.Sdks.Channel.BlackScreenFixApplied);
        Assert.Equal(["Orvane FCMStartup 调用", "初始化SDK", "Orvane FCMStartup 调用", "初始化SDK"], world.Shown.Where(s => s != "初始化完成"));

        // Started through the start-up: FCMinit now stops after its first text.
        world.ClearShown();
        orvane.FCMinit(string.Empty);
        Assert.Equal(["Orvane FCMinit 调用"], world.Shown);
    }

    [Fact]
    public void A_startup_without_the_permission_prompts_instead_and_still_applies_the_black_screen_fix()
    {
        using var world = new PlatformWorld();
        var orvane = new SDKAndroidOrvane();

        orvane.FCMStartup();

        Assert.Equal(["Orvane FCMStartup 调用", "请授予储存权限!"], world.Shown);
        Assert.Empty(world.HotFix.Reports);
        Assert.Equal(0, world.Sdks.Channel.InitCount);
        // The fix does not hang on the start: it is applied although the channel was initialised 0
        // times.
        Assert.True(world.Sdks.Channel.BlackScreenFixApplied);
    }

    [Fact]
    public void The_report_comes_before_the_start_up_notice_which_is_shown_on_the_main_thread()
    {
        using var world = new PlatformWorld("""{ "permissions": { "granted": ["android.permission.WRITE_EXTERNAL_STORAGE"] }, "channel": { "initDelayMilliseconds": 20 } }""");
        var shownAtReport = new List<string>();
        // Copies the texts shown so far at the moment of the report, so a notice that came too
        // early would be in the copy.
        world.HotFix.Probe = (_, _) => shownAtReport.AddRange(world.Shown);

        new SDKAndroidOrvane().FCMinit(string.Empty);
        world.RunUntil(() => world.Shown.Contains("初始化完成"), "the start-up notice");

        Assert.DoesNotContain("初始化完成", shownAtReport);
        Assert.Equal("初始化完成", world.Shown[^1]);
        Assert.True(world.ShownOnMainThread);
    }

    [Fact]
    public void Without_the_notice_the_platform_never_shows_its_text()
    {
        using var world = new PlatformWorld("""{ "permissions": { "granted": ["android.permission.WRITE_EXTERNAL_STORAGE"] }, "channel": { "initFinished": false } }""");
        new SDKAndroidOrvane().FCMinit(string.Empty);
        // Waits until the SDK threads and the main-thread queue are empty, so a missing notice is
        // truly missing and not just late.
        world.Settle();
        Assert.DoesNotContain("初始化完成", world.Shown);
        Assert.Single(world.HotFix.Reports);
    }

    [Fact]
    public void A_report_made_before_the_hot_fix_logic_has_started_is_delivered_right_after_its_start()
    {
        using var world = new PlatformWorld(hotFixStarted: false);
        world.StartManager(new SDKAndroidOrvane());
        SDKmanager.Instance!.SDK!.FCMinit(string.Empty);
        world.RunUntil(() => world.Sdks.Channel.InitCount == 1, "the platform start after the prompt");

        Assert.Empty(world.HotFix.Reports);
        Assert.Equal(1, HotFixReports.HeldCount);

        // Until this call the report is held, not lost, as the count of 1 shows. Marking the start
        // delivers it within the call, with no frame run.
        HotFixReports.MarkStarted();
        Assert.Equal([("ZEPPAFCMonFcm", (object?)0)], world.HotFix.Reports);
    }

    [Fact]
    public void A_failing_report_does_not_start_the_platform_a_second_time()
    {
        using var world = new PlatformWorld(Granted);
        world.HotFix.FailOnce = ("ZEPPAFCMonFcm", new InvalidOperationException("hot-fix failure"));
        var orvane = new SDKAndroidOrvane();

        Assert.Throws<InvalidOperationException>(() => orvane.FCMinit(string.Empty));
        // FailOnce has cleared itself, so a second start would go through and raise the count to
        // 2. It stays at 1 because the adapter already counts as started, although its report
        // threw.
        orvane.FCMinit(string.Empty);

        Assert.Equal(1, world.Sdks.Channel.InitCount);
    }

    [Fact]
    public void Without_a_channel_platform_installed_the_error_reaches_the_caller()
    {
        using var world = new PlatformWorld(installStandIns: false);
        // No script can grant the permission here, so it is set on the bridge. Without it the
        // adapter would turn to the prompt and not reach the missing channel platform.
        world.Bridge.SetGranted(Permission.ExternalStorageWrite, true);
        var e = Assert.Throws<InvalidOperationException>(() => new SDKAndroidOrvane().FCMinit(string.Empty));
        Assert.Contains("channel platform", e.Message, StringComparison.Ordinal);
        Assert.Empty(world.HotFix.Reports);
    }
}
