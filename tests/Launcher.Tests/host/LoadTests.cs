/*
 * Drives ILManager.InitializeIL from finding the files to the running logic, in release mode
 * (false) and debug mode (true). Each test adds a host, installs a fixture assembly such as
 * "Full", "NoEntry", "StartThrows" or "Bare", loads it, and then reads info.state, info.msg and
 * the statics of the hot-fix types. The state is a progress code: it stays where the load stopped,
 * so 102 or 103 points to reading files, 105 to the entry type lookup, 110 to the start call and
 * 111 to a finished load. Other tests cover held platform reports, repeated loads, unloading and
 * game time.
 */
using System.Runtime.Loader;
using HotBag.Engine.Hosting;
using HotBag.Engine.Logging;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class LoadTests : IDisposable
{
    private readonly HostSetup _setup = new();

    public void Dispose() => _setup.Dispose();

    [Fact]
    public void Release_mode_loads_from_the_data_directory_and_runs_the_entry_sequence()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");

        // A folder where a symbol file would be: reading it would fail, so release mode must not look.
        Directory.CreateDirectory(HotBagConfig.DataPath + "tovrelhot.pdb");
        host.InitializeIL(false);

        Assert.Equal(111, host.info.state);
        Assert.Equal(string.Empty, host.info.msg);
        Assert.Equal(HotBagConfig.DataPath, host.url);
        // p is the symbol stream and fs the assembly stream; a release load leaves the first one
        // null.
        Assert.Null(host.p);
        Assert.NotNull(host.fs);
        Assert.Equal("UI", HostSetup.Field(host, "hotfix.HotFix", "uiName"));
        Assert.Equal("gamescene", HostSetup.Field(host, "hotfix.HotFix", "sceneName"));
        Assert.Equal(1, HostSetup.Field(host, "hotfix.HotFix", "starts"));
        Assert.True(_setup.Host.Capture.Contains("fixture start: ui=UI scene=gamescene"));
    }

    [Fact]
    public void Platform_reports_sent_before_the_logic_starts_reach_hotfix_SDK_in_order_once_start_returns()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");
        HotFixReports.Send("login", "early-user");
        HotFixReports.Send("PlovAD", 103);
        // Nothing has started yet, so both reports wait; the load has to deliver them and empty
        // the queue.
        Assert.Equal(2, HotFixReports.HeldCount);

        host.InitializeIL(false);

        Assert.Equal(0, HotFixReports.HeldCount);
        Assert.Equal("early-user", HostSetup.Field(host, "hotfix.SDK", "lastLogin"));
        Assert.Equal(103, HostSetup.Field(host, "hotfix.SDK", "lastAd"));
        // Once the logic runs, a report goes straight through: the field changes without a frame
        // or a further load.
        HotFixReports.Send("PlovAD", 205);
        Assert.Equal(205, HostSetup.Field(host, "hotfix.SDK", "lastAd"));
    }

    [Fact]
    public void Reports_that_start_itself_brings_about_arrive_while_start_runs_and_earlier_ones_after_it()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");
        HotFixReports.Send("login", "early-user");

        host.InitializeIL(false);

        // The logic notes this value while its start is running, so a report raised from within
        // start cannot have waited behind the held login.
        Assert.Equal(9, HostSetup.Field(host, "hotfix.HotFix", "ageResultDuringStart"));
        Assert.Equal("early-user", HostSetup.Field(host, "hotfix.SDK", "lastLogin"));
        Assert.Equal(0, HotFixReports.HeldCount);
    }

    [Fact]
    public void A_start_that_fails_leaves_later_reports_held_as_before()
    {
        var host = _setup.AddHost();
        _setup.Install("StartThrows");

        // The kind of exception does not matter here, only what the failure leaves behind.
        Assert.ThrowsAny<Exception>(() => host.InitializeIL(false));
        HotFixReports.Send("init", 1);

        // Started must stay false after the failure, or the report would go to logic that did not
        // finish starting instead of being held.
        Assert.False(HotFixReports.Started);
        Assert.Equal(1, HotFixReports.HeldCount);
    }

    [Fact]
    public void Debug_mode_reads_the_assembly_and_its_symbols_from_the_application_data_folder()
    {
        var host = _setup.AddHost();
        _setup.Install("Full", debug: true);

        host.InitializeIL(true);

        Assert.Equal(111, host.info.state);
        Assert.Equal(_setup.Game.Application.DataPath + "/StreamingAssets/", host.url);
        Assert.NotNull(host.p);
        Assert.True(host.p!.Length > 0);
        Assert.Equal(1, HostSetup.Field(host, "hotfix.HotFix", "starts"));
    }

    [Fact]
    public void Debug_mode_errors_carry_source_lines_from_the_symbols()
    {
        var host = _setup.AddHost();
        _setup.Install("StartThrows", debug: true);

        var e = Assert.Throws<InvalidOperationException>(() => host.InitializeIL(true));

        // File names and line numbers in a stack trace come from symbols, so this text shows that
        // the pdb was loaded along with the assembly.
        Assert.Contains("HotFix.cs:line", e.StackTrace, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, 103)]
    [InlineData(true, 102)]
    public void A_missing_assembly_ends_the_load_at_the_mode_code(bool debug, int state)
    {
        var host = _setup.AddHost();

        // Nothing is installed, so the first read fails and the state keeps the code of the chosen
        // mode.
        Assert.Throws<FileNotFoundException>(() => host.InitializeIL(debug));
        Assert.Equal(state, host.info.state);
    }

    [Fact]
    public void A_missing_symbol_file_ends_a_debug_load()
    {
        var host = _setup.AddHost();
        _setup.Install("Full", debug: true);
        // The assembly stays in place, so the failure comes from the symbols alone. A missing file
        // throws out of the load, unlike a rejected image, which the load notes and passes over.
        File.Delete(_setup.DebugFolder + "tovrelhot.pdb");

        Assert.Throws<FileNotFoundException>(() => host.InitializeIL(true));
        Assert.Equal(102, host.info.state);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rejected_image_sets_msg_and_the_lookup_then_fails_at_105(bool debug)
    {
        var host = _setup.AddHost();
        // A fixed formula keeps the bytes the same on each run. They begin with 0 and 138 (7919 %
        // 251), not with the 0x4D 0x5A that opens a Windows executable image, so this cannot load
        // as an assembly.
        _setup.InstallBytes([.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251))], debug: debug);

        // The rejection itself is only logged and noted in msg. The exception comes later, when
        // the entry type is looked up in a domain that did not get the assembly.
        Assert.Throws<KeyNotFoundException>(() => host.InitializeIL(debug));
        Assert.Equal(105, host.info.state);
        Assert.Equal("debug加载模式加载dll出错：tovrelhot", host.info.msg);
        Assert.Single(_setup.Host.Capture.Errors, e => e.StartsWith("hot-fix image tovrelhot rejected", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, 10301)]
    [InlineData(true, 10201)]
    public void Loading_goes_on_after_a_rejected_image(bool debug, int failedState)
    {
        var host = _setup.AddHost();
        // The bad image comes first, so a load that gave up on it would not get to the good one.
        host.dlllist = ["broken", "tovrelhot"];
        _setup.InstallBytes([0x4d, 0x5a, 0, 0, 1, 2, 3], name: "broken", debug: debug);
        _setup.Install("Full", debug: debug);
        // The failure code is overwritten as the load goes on to 111, so it can be seen only from
        // a sink that is attached before the load and called when the rejection is logged.
        var states = new StateRecorder(host);
        _setup.Game.Log.AddSink(states);

        host.InitializeIL(debug);

        Assert.Equal(111, host.info.state);
        Assert.Equal("debug加载模式加载dll出错：broken", host.info.msg);
        Assert.Contains(failedState, states.Seen);
    }

    [Fact]
    public void An_assembly_without_the_entry_type_fails_the_lookup()
    {
        var host = _setup.AddHost();
        _setup.Install("NoEntry");

        var e = Assert.Throws<KeyNotFoundException>(() => host.InitializeIL(false));
        Assert.Contains("hotfix.HotFix", e.Message, StringComparison.Ordinal);
        Assert.Equal(105, host.info.state);
        // An empty msg tells this case from a rejected image, which also ends at 105.
        Assert.Equal(string.Empty, host.info.msg);
    }

    [Fact]
    public void An_error_in_start_ends_the_load_at_110()
    {
        var host = _setup.AddHost();
        _setup.Install("StartThrows");

        var e = Assert.Throws<InvalidOperationException>(() => host.InitializeIL(false));
        Assert.Equal("start failed on purpose", e.Message);
        Assert.Equal(110, host.info.state);
        // The domain outlives the failed start, so its statics can still be read; they show that
        // the entry type had already done work when the error came.
        Assert.Equal(2, HostSetup.Field(host, "hotfix.HotFix", "roots"));
    }

    [Fact]
    public void An_entry_type_without_the_entry_and_tick_methods_still_reaches_111_and_ticks_nothing()
    {
        var host = _setup.AddHost();
        _setup.Install("Bare");

        host.InitializeIL(false);
        _setup.Host.RunFrames(5, 0.02);

        Assert.Equal(111, host.info.state);
        // A tick method that is not found leaves its field null, and frames then skip the call
        // without logging an error.
        Assert.Null(host.methodUpdate);
        Assert.Null(host.methodFixedUpdate);
        Assert.Equal(0, HostSetup.Field(host, "hotfix.HotFix", "updates"));
        Assert.Empty(_setup.Host.Capture.Errors);
    }

    [Fact]
    public void Missing_scene_roots_are_passed_as_none()
    {
        var host = _setup.AddHost(withRoots: false);
        _setup.Install("Full");

        host.InitializeIL(false);

        // The load does not need the two root objects; the logic still starts and notes each
        // absent one under this text.
        Assert.Equal("none", HostSetup.Field(host, "hotfix.HotFix", "uiName"));
        Assert.Equal("none", HostSetup.Field(host, "hotfix.HotFix", "sceneName"));
    }

    [Fact]
    public void Instance_is_set_by_a_load_before_the_start_step_ran()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");
        // Instance is static, so this also depends on earlier tests having left it null.
        Assert.Null(ILManager.Instance);

        host.InitializeIL(false);

        Assert.False(host.IsStarted);
        Assert.Same(host, ILManager.Instance);
    }

    [Fact]
    public void The_start_step_names_the_host()
    {
        var host = _setup.AddHost();

        // A frame runs the host's start step. No load was asked for, so the state stays 0 while
        // Instance is set.
        _setup.Host.RunFrame();

        Assert.Same(host, ILManager.Instance);
        Assert.Equal(0, host.info.state);
    }

    [Fact]
    public void A_second_load_builds_a_new_domain_and_repeats_the_entry_sequence()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");
        host.InitializeIL(false);
        // Kept from the first load, so that the old domain and the old type's statics can still be
        // examined after the second one.
        var first = host.appdomain!;
        var firstType = host.type!.ReflectionType;
        _setup.Host.RunFrames(3);

        host.InitializeIL(false);
        _setup.Host.RunFrames(2);

        Assert.NotSame(first, host.appdomain);
        var context = AssemblyLoadContext.GetLoadContext(host.type.ReflectionType.Assembly)!;
        Assert.NotSame(AssemblyLoadContext.GetLoadContext(firstType.Assembly), context);
        Assert.NotSame(firstType, host.type!.ReflectionType);
        // Statics belong to one loaded copy of the type, so starts is 1 again and not 2. The new
        // copy counts the two frames after the second load, while the old one stays at its three,
        // which shows that it no longer ticks.
        Assert.Equal(1, HostSetup.Field(host, "hotfix.HotFix", "starts"));
        Assert.Equal(2, HostSetup.Field(host, "hotfix.HotFix", "updates"));
        Assert.Equal(3, firstType.GetField("updates")!.GetValue(null));
    }

    // A reload comes only through the debug service; a release build (bagtype 2) opens it only when its package
    // settings allow it.
    [Theory]
    [InlineData(false, 0, 1, false)]
    [InlineData(false, 1, 1, true)]
    [InlineData(false, 1, 2, false)]
    [InlineData(true, 0, 2, true)]
    public void Only_a_load_that_a_reload_may_replace_can_be_unloaded(bool debug, int openDebug, int bagtype, bool unloadable)
    {
        var host = _setup.AddHost();
        _setup.Install("Full", debug);
        // Both values have to be set before the load, which picks the kind of domain. With bagtype
        // 1, openDebug decides: 0 gives a permanent load and 1 an unloadable one. With bagtype 2,
        // openDebug 1 is not enough under the settings used here. A debug load is unloadable even
        // with openDebug 0 and bagtype 2.
        GameCommon.openDebug = openDebug;
        GameCommon.bagtype = bagtype;

        host.InitializeIL(debug);

        Assert.Equal(111, host.info.state);
        Assert.Equal(unloadable, host.appdomain!.IsUnloadable);
        Assert.Equal(unloadable, AssemblyLoadContext.GetLoadContext(host.type!.ReflectionType.Assembly)!.IsCollectible);
    }

    [Fact]
    public void Reloading_a_logic_loaded_for_good_swaps_it_and_says_its_code_stays()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");
        host.InitializeIL(false);
        var old = host.appdomain!;
        _setup.Host.RunFrame();

        host.Reload(bundles: false);
        _setup.Host.RunFrame();

        // The old domain counts as unloading although its code cannot leave memory; what the
        // reload ends is its part in the game.
        Assert.True(old.IsUnloading);
        Assert.True(host.appdomain!.IsUnloadable);
        // One frame ran after the reload, and the new copy starts counting from zero, so the frame
        // before the reload does not show.
        Assert.Equal(1, HostSetup.Field(host, "hotfix.HotFix", "updates"));
        Assert.Contains(_setup.Host.Capture.Lines, l => l.StartsWith($"hot-fix logic of {old.Name} taken out of the game (its code stays loaded", StringComparison.Ordinal));
    }

    [Fact]
    public void Hot_fix_types_deriving_from_engine_types_are_the_engine_types_and_templates_can_name_them()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");
        host.InitializeIL(false);

        // Templates name components by text, so the resolver has to return the very type the
        // domain loaded, not a wrapper or a copy.
        var spinner = _setup.Game.ComponentTypes.Resolve("hotfix.Spinner");
        Assert.NotNull(spinner);
        Assert.Same(host.appdomain!.LoadedTypes["hotfix.Spinner"].ReflectionType, spinner);
        Assert.True(typeof(HotBag.Engine.Component).IsAssignableFrom(spinner));

        // The second load has to replace the registered name; otherwise a template would go on
        // building components of the old copy.
        host.InitializeIL(false);
        Assert.Same(host.appdomain!.LoadedTypes["hotfix.Spinner"].ReflectionType, _setup.Game.ComponentTypes.Resolve("hotfix.Spinner"));
    }

    // Records the host's state whenever something is logged, to see the codes it passes through.
    private sealed class StateRecorder(ILManager host) : ILogSink
    {
        public List<int> Seen { get; } = [];

        /// <summary>
        /// Takes the state at the moment of the write, so a code that is set and replaced with no
        /// log line in between is missed.
        /// </summary>
        public void Write(LogLevel level, string message) => Seen.Add(host.info.state);
    }

    [Fact]
    public void Loading_the_logic_does_not_count_as_game_time()
    {
        var host = _setup.AddHost();
        _setup.Install("Full");
        _setup.Host.RunFrame();
        // The stepped clock stands for the wall clock: the load takes three seconds.
        _setup.Host.Clock.Advance(3.0);
        host.InitializeIL(false);
        // Read after the load, so the difference below covers the next frame alone. If the three
        // seconds counted as game time, it would be longer than one default frame.
        var total = _setup.Game.Time.TotalTime;

        _setup.Host.RunFrame();

        Assert.Equal(111, host.info.state);
        Assert.Equal(HeadlessHost.DefaultFrameSeconds, _setup.Game.Time.TotalTime - total, tolerance: 1e-6);
    }
}
