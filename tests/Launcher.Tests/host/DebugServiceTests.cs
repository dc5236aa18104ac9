/*
 * Checks the debug service that ILManager opens on a loopback port when openDebug is set: its
 * token file, line protocol, commands, limits and shutdown. Each test sets GameCommon and
 * PackageSettings first, since InitializeIL reads them when it loads the logic and starts the
 * service, and then connects with a DebugClient or a raw socket. Commands that touch the game are
 * answered on the main thread between frames, so the tests wait through Pump, which runs frames
 * until the answer is there. Game, settings and token folder are shared state, which is why the
 * class belongs to a collection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using HotBag.Engine.Platform;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Host.Debugging;
using HotBag.Launcher.Settings;
using HotBag.Tool.Commands;

namespace HotBag.Launcher.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class DebugServiceTests : IDisposable
{
    private readonly HostSetup _setup = new();
    private readonly ILManager _host;

    public DebugServiceTests()
    {
        // Only the host and the logic files are prepared here. InitializeIL is left to the tests,
        // because openDebug and the package settings must be in place before it runs.
        _host = _setup.AddHost();
        _setup.Install("Full");

        // A developer build: a release build needs its package settings to allow the service.
        GameCommon.bagtype = 1;
    }

    public void Dispose() => _setup.Dispose();

    [Fact]
    public void Without_openDebug_no_port_is_opened()
    {
        // A port known to be free, so that a successful connection could only mean that the
        // service had opened it.
        var port = Loopback.FreePort();
        UseSettings(new PackageSettings { Debug = new DebugSettings { Port = port } });

        _host.InitializeIL(false);

        Assert.Null(_host.DebugService);
        Assert.False(CanConnect(port));
        Assert.False(File.Exists(DebugTokenFile.PathFor(port)));
    }

    [Fact]
    public void With_openDebug_the_service_listens_before_the_bindings_are_registered()
    {
        GameCommon.openDebug = 1;

        _host.InitializeIL(false);

        var service = Assert.IsType<DebugService>(_host.DebugService);
        Assert.Equal(IPAddress.Loopback, service.Address);
        var lines = _setup.Host.Capture.Lines.ToList();
        var listening = lines.FindIndex(l => l.StartsWith("debug service listening on 127.0.0.1:", StringComparison.Ordinal));
        var bindings = lines.FindIndex(l => l.StartsWith("direct-call bindings registered", StringComparison.Ordinal));
        // FindIndex gives -1 for a missing line, and a missing line of either kind puts the value
        // outside this range, so the check also proves that both were logged.
        Assert.InRange(listening, 0, bindings - 1);
        using var client = Pump(DebugClient.ConnectAsync("127.0.0.1", service.Port));
        Assert.Equal("HOTBAG-DEBUG 1 auth", client.Greeting);
    }

    // The value only: binding a fixed port would fail whenever something else on the machine holds it.
    [Fact]
    public void The_port_is_a_package_setting_whose_default_is_56000()
    {
        Assert.Equal(56000, new DebugSettings().Port);
        // An empty settings object has to give the same default as a new DebugSettings.
        Assert.Equal(56000, PackageSettings.FromJson([]).Debug.Port);
        var port = Loopback.FreePort();
        UseSettings(PackageSettings.FromJson(JsonNode.Parse($$"""{ "debug": { "port": {{port}} } }""")!.AsObject()));
        GameCommon.openDebug = 1;

        _host.InitializeIL(false);

        Assert.Equal(port, _host.DebugService!.Port);
    }

    /// <summary>
    /// The bounds and the kind of value are both checked: the text "56000" is refused although it
    /// spells a valid port, and 1 does not stand for true.
    /// </summary>
    [Theory]
    [InlineData("""{ "debug": { "port": 70000 } }""", "\"debug.port\" is 70000; it must be a whole number from 0 to 65535")]
    [InlineData("""{ "debug": { "port": "56000" } }""", "\"debug.port\" is \"56000\"")]
    [InlineData("""{ "debug": { "allowInRelease": 1 } }""", "\"debug.allowInRelease\" is 1; it must be true or false")]
    public void A_debug_setting_out_of_range_is_refused_naming_the_key(string json, string error)
    {
        var e = Assert.Throws<InvalidDataException>(() => PackageSettings.FromJson(JsonNode.Parse(json)!.AsObject()));
        Assert.Contains(error, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_start_writes_a_new_random_token_to_a_user_only_file_that_goes_when_the_service_stops()
    {
        GameCommon.openDebug = 1;
        _host.InitializeIL(false);
        var service = _host.DebugService!;
        var path = DebugTokenFile.PathFor(service.Port);

        // Read while the service runs, because disposing it deletes the file.
        var file = DebugTokenFile.Read(service.Port)!;

        Assert.Equal(path, service.TokenFilePath);
        // The token folder follows XDG_CONFIG_HOME, so the variable has to be set in the test
        // process.
        Assert.StartsWith(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME")!, path, StringComparison.Ordinal);
        // 32 hexadecimal digits are 16 bytes.
        Assert.Matches("^[0-9a-f]{32}$", file.Token);
        Assert.Equal((service.Port, "127.0.0.1", Environment.ProcessId), (file.Port, file.Address, file.ProcessId));
        // Holds just as long as no other live service has a token file in this folder.
        Assert.Equal([file], DebugTokenFile.Live());
        // File modes exist only on Unix, and reading them on Windows throws. The file is readable
        // and writable for its owner; the folder also needs the execute bit to be entered.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(DebugTokenFile.Folder));
        }

        Assert.DoesNotContain(_setup.Host.Capture.Lines, l => l.Contains(file.Token, StringComparison.Ordinal));
        // No temporary file may stay behind in the folder, as it could hold a token too.
        Assert.Empty(Directory.GetFiles(DebugTokenFile.Folder, "*.tmp"));

        service.Dispose();
        Assert.False(File.Exists(path));

        _host.InitializeIL(false);
        // The port is asked for again, since the second start need not get the same one.
        Assert.NotEqual(file.Token, DebugTokenFile.Read(_host.DebugService!.Port)!.Token);
    }

    /// <summary>
    /// The expected text may stand anywhere in any line of the answer. The last row shows that a
    /// command is trimmed and its case ignored.
    /// </summary>
    [Theory]
    [InlineData("help", "invoke <type> <method> [arg]")]
    [InlineData("info", "state 111")]
    [InlineData("settings", "openDebug 1")]
    [InlineData("assemblies", "tovrelhot ")]
    [InlineData("types hotfix.", "hotfix.HotFix")]
    [InlineData("bindings", "HotBag.Engine.Game.Find")]
    [InlineData("scene", "Camera [HotBag.Launcher.Host.ILManager]")]
    [InlineData("  INFO  ", "state 111")]
    public void A_debugger_reads_the_game(string command, string expected)
    {
        using var client = Attach();

        var answer = Pump(client.SendAsync(command));

        Assert.True(answer.Ok, answer.Error);
        Assert.Contains(answer.Body, l => l.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void A_debugger_calls_a_static_hot_fix_method_with_one_argument()
    {
        using var client = Attach();

        // Everything after the method name is one argument, so "player one" arrives with its
        // space.
        var login = Pump(client.SendAsync("invoke hotfix.SDK login player one"));
        var twice = Pump(client.SendAsync("invoke hotfix.SDK twice 21"));

        Assert.True(login.Ok, login.Error);
        Assert.Empty(login.Body);
        Assert.Equal("player one", HostSetup.Field(_host, "hotfix.SDK", "lastLogin"));
        // The text 21 was converted to the parameter's type for the call, and the result comes
        // back as text. A method without a result, such as login, answers with an empty body.
        Assert.Equal(["42"], twice.Body);
    }

    /// <summary>
    /// The rows cover an argument that does not convert, a method that does not exist, a missing
    /// method name, an unknown command, a wrong option and characters that form no command.
    /// </summary>
    [Theory]
    [InlineData("invoke hotfix.SDK PlovAD many", "is not a value of type System.Int32")]
    [InlineData("invoke hotfix.SDK nothing", "has no static method nothing")]
    [InlineData("invoke hotfix.SDK", "usage: invoke")]
    [InlineData("frobnicate now", "unknown command 'frobnicate'")]
    [InlineData("log sideways", "log takes on or off")]
    [InlineData("\u0001\u00ff\ufffd", "unknown command")]
    public void Bad_commands_get_an_error_answer_and_the_session_goes_on(string command, string error)
    {
        using var client = Attach();

        var answer = Pump(client.SendAsync(command));
        // A second command on the same connection proves that the error did not end the session.
        var after = Pump(client.SendAsync("info"));

        Assert.False(answer.Ok);
        Assert.Contains(error, answer.Error, StringComparison.Ordinal);
        Assert.True(after.Ok);
    }

    [Fact]
    public void An_error_inside_the_called_method_is_answered_not_thrown_at_the_game()
    {
        using var client = Attach();

        // Calls the method fail with "on purpose" as its argument. The answer carries the type and
        // message of the exception, and the game's log must stay free of errors.
        var answer = Pump(client.SendAsync("invoke hotfix.SDK fail on purpose"));

        Assert.False(answer.Ok);
        Assert.Equal("InvalidOperationException: on purpose", answer.Error);
        _setup.Host.RunFrame();
        Assert.Empty(_setup.Host.Capture.Errors);
    }

    [Fact]
    public void A_debugger_follows_the_log()
    {
        using var client = Attach();
        var seen = new List<string>();
        client.LogLine += line =>
        {
            // The handler need not run on the test's thread, so it and the checks below take the
            // same lock.
            lock (seen)
            {
                seen.Add(line);
            }
        };
        Assert.True(Pump(client.SendAsync("log on")).Ok);

        _setup.Game.Log.Info("first line\nsecond line \\ done");
        _setup.Game.Log.Error("it broke");
        Pump(client.SendAsync("log off"));
        _setup.Game.Log.Info("not followed");
        // One more round trip after logging: had the last line been sent, it would have arrived
        // before this answer, so its absence means something.
        Pump(client.SendAsync("info"));

        lock (seen)
        {
            // The line break and the backslash survive the line-based protocol and arrive as one
            // event.
            Assert.Contains("info first line\nsecond line \\ done", seen);
            Assert.Contains("error it broke", seen);
            Assert.DoesNotContain(seen, l => l.Contains("not followed", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_live_reload_builds_a_new_domain_on_the_main_thread()
    {
        using var client = Attach();
        // Kept to show afterwards that the host holds another domain and that this one is being
        // unloaded.
        var before = _host.appdomain!;

        var answer = Pump(client.SendAsync("reload"));

        Assert.True(answer.Ok, answer.Error);
        Assert.Equal("state 111", answer.Body[0]);
        Assert.NotSame(before, _host.appdomain);
        Assert.True(before.IsUnloading);
        Assert.Equal($"domain {_host.appdomain!.Name}", answer.Body[1]);
        Assert.Matches(@"^reload-ms \d+\.\d$", answer.Body[2]);

        // The answer comes once the new logic's first Update has run.
        Assert.Matches(@"^first-update-ms \d+\.\d$", answer.Body[3]);
        // The counter belongs to the newly loaded logic, so at least 1 means its Update has
        // already run.
        Assert.True((int)HostSetup.Field(_host, "hotfix.HotFix", "updates")! >= 1);
        var info = Pump(client.SendAsync("info"));
        Assert.Equal("first-update " + _host.FirstUpdateUtc!.Value.ToString("O", System.Globalization.CultureInfo.InvariantCulture), info.Body[4]);
    }

    [Theory]
    [InlineData("reload", 0)]
    [InlineData("reload bundles", 1)]
    public void A_reload_with_bundles_opens_the_bundle_loader_again(string command, int manifestReads)
    {
        using var client = Attach();
        // Logs the missing manifest once by itself; that first error is the 1 subtracted in the
        // count below.
        Launcher.Update.RES.Initialize(Launcher.Update.HotBagConfig.DataPath);
        var read = Launcher.Update.RES.FilesRead;

        Assert.True(Pump(client.SendAsync(command)).Ok);

        // The data folder holds no manifest bundle: opening the loader again shows as one more missing manifest.
        Assert.Equal(manifestReads, _setup.Host.Capture.Errors.Count(e => e.StartsWith("缺少包关联文件", StringComparison.Ordinal)) - 1);
        // Opening the loader again must not read any bundle file in either case.
        Assert.Equal(read, Launcher.Update.RES.FilesRead);
    }

    [Fact]
    public void A_reload_with_anything_else_is_refused()
    {
        using var client = Attach();

        var answer = Pump(client.SendAsync("reload everything"));

        Assert.Equal("reload takes nothing or bundles", answer.Error);
    }

    [Fact]
    public void A_notice_shows_one_line_over_the_game_until_a_good_reload_takes_it_away()
    {
        using var client = Attach();

        Assert.True(Pump(client.SendAsync("notice src/Game/HotFix.cs(3,1): error CS1002: ; expected")).Ok);
        var notice = Assert.IsType<DebugNotice>(DebugNotice.Find(_setup.Game));
        Assert.Equal("src/Game/HotFix.cs(3,1): error CS1002: ; expected", notice.Text);
        Assert.True(Pump(client.SendAsync("notice another")).Ok);
        // A second notice changes the text of the existing component and does not put another one
        // over it.
        Assert.Same(notice, DebugNotice.Find(_setup.Game));
        Assert.Equal("another", notice.Text);

        Assert.True(Pump(client.SendAsync("reload")).Ok);
        // The removal takes effect in the frames after the reload, so they have to run before the
        // lookup.
        _setup.Host.RunFrames(2);

        Assert.Null(DebugNotice.Find(_setup.Game));
    }

    [Fact]
    public void A_failed_live_reload_is_answered_and_the_game_runs_on()
    {
        using var client = Attach();
        // Written after Attach, which needs the intact file to load the logic and start the
        // service. Three bytes are no loadable image.
        File.WriteAllBytes(Launcher.Update.HotBagConfig.DataPath + "tovrelhot.dll", [1, 2, 3]);

        var answer = Pump(client.SendAsync("reload"));
        _setup.Host.RunFrames(3);

        Assert.False(answer.Ok);
        Assert.StartsWith("state 105: KeyNotFoundException", answer.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_overly_long_line_is_refused_once_and_the_session_goes_on()
    {
        using var raw = RawAttach(out var stream, out var reader);

        // The oversized line and a good command go out in one write, so the service has to skip to
        // the line break and carry on from there.
        stream.Write(Encoding.UTF8.GetBytes(new string('a', 20_000) + "\ninfo\n"));

        // Read without running frames: the refusal must not depend on the main thread, whereas the
        // answer to info on the next line does.
        Assert.StartsWith("ERR line too long", reader.ReadLine(), StringComparison.Ordinal);
        Assert.Equal("OK 5", PumpLine(reader));
    }

    [Fact]
    public void A_flood_is_cut_off_and_the_game_and_the_service_stay_up()
    {
        using (var raw = RawAttach(out var stream, out var reader))
        {
            // Sends 2000 commands without reading any answer in between.
            stream.Write(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("help\n", 2000))));
            var floods = 0;
            string? line;
            // ReadLine gives null once the service has closed the connection, so the loop ends
            // only if the flood was cut off.
            while ((line = reader.ReadLine()) is not null)
            {
                floods += line.StartsWith("ERR flood", StringComparison.Ordinal) ? 1 : 0;
            }

            Assert.InRange(floods, 1, 2000);
        }

        _setup.Host.RunFrames(3);
        // connectOnly matters here: loading the logic again would start the service anew and hide
        // that the flood had brought it down.
        using var client = Attach(connectOnly: true);
        Assert.True(Pump(client.SendAsync("help")).Ok);
    }

    [Fact]
    public void More_debuggers_than_allowed_are_turned_away()
    {
        // The first Attach finds no service and starts it; the others join the running one. ToList
        // makes all the connections now and keeps them open.
        var clients = Enumerable.Range(0, DebugService.MaxSessions).Select(_ => Attach(connectOnly: _host.DebugService is not null)).ToList();
        try
        {
            // Waits until the service itself counts every session, or the extra connection might
            // still find a free place.
            _setup.Host.RunUntil(() => _host.DebugService!.SessionCount == DebugService.MaxSessions, "every session is taken");
            // The refusal takes the place of the greeting, so connecting itself fails with the
            // service's message.
            var e = Assert.Throws<IOException>(() => Pump(DebugClient.ConnectAsync("127.0.0.1", _host.DebugService!.Port)));
            Assert.Contains("too many debuggers", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Closes the connections even when a check above fails.
            clients.ForEach(c => c.Dispose());
        }
    }

    /// <summary>
    /// Even harmless commands are refused before authentication, and so is "auth" without a token.
    /// </summary>
    [Theory]
    [InlineData("info")]
    [InlineData("help")]
    [InlineData("invoke hotfix.SDK login intruder")]
    [InlineData("auth")]
    public void A_first_line_that_is_not_auth_with_a_token_closes_the_connection_before_anything_runs(string first)
    {
        using var raw = RawAttach(out var stream, out var reader, authenticate: false);

        // The second line would change lastLogin if the service went on reading after the refusal.
        stream.Write(Encoding.UTF8.GetBytes(first + "\ninvoke hotfix.SDK login intruder\n"));

        var answer = PumpLine(reader);
        Assert.StartsWith("ERR ", answer, StringComparison.Ordinal);
        // Null means the connection has been closed; a wrong token, by contrast, leaves room for
        // another try.
        Assert.Null(PumpLine(reader));
        Assert.Equal(string.Empty, HostSetup.Field(_host, "hotfix.SDK", "lastLogin"));
    }

    /// <summary>
    /// Both a request line and a lone Host header are recognised, before and after authentication.
    /// Each request carries, or could carry, a command in a later line that must not run.
    /// </summary>
    [Theory]
    [InlineData(false, "POST / HTTP/1.1\r\nHost: 127.0.0.1:56000\r\nContent-Type: text/plain\r\n\r\ninvoke hotfix.SDK login web\n")]
    [InlineData(false, "GET /?invoke HTTP/1.1\r\n")]
    [InlineData(true, "POST / HTTP/1.1\r\ninvoke hotfix.SDK login web\n")]
    [InlineData(true, "Host: 127.0.0.1\r\ninvoke hotfix.SDK login web\n")]
    public void A_line_that_looks_like_HTTP_closes_the_connection_at_once(bool authenticated, string request)
    {
        using var raw = RawAttach(out var stream, out var reader, authenticate: authenticated);

        stream.Write(Encoding.UTF8.GetBytes(request));

        // Nothing is answered, not even an error line; the connection just ends.
        Assert.Null(PumpLine(reader));
        Assert.Equal(string.Empty, HostSetup.Field(_host, "hotfix.SDK", "lastLogin"));
        Assert.Contains(_setup.Host.Capture.Errors, e => e.Contains("sent an HTTP request", StringComparison.Ordinal));
    }

    [Fact]
    public void The_token_is_checked_and_never_logged()
    {
        using var raw = RawAttach(out var stream, out var reader, authenticate: false);
        var token = DebugTokenFile.Read(_host.DebugService!.Port)!.Token;

        // One wrong attempt does not spoil the connection: the right token after it is accepted,
        // and then info works.
        stream.Write(Encoding.UTF8.GetBytes("auth not-the-token\nauth " + token + "\ninfo\n"));

        Assert.Equal("ERR wrong token", PumpLine(reader));
        Assert.Equal("OK 0", PumpLine(reader));
        Assert.Equal("OK 5", PumpLine(reader));
        // Neither the real token nor the guess may appear in the log; the failed attempt is
        // reported without its text.
        Assert.DoesNotContain(_setup.Host.Capture.Lines, l => l.Contains(token, StringComparison.Ordinal) || l.Contains("not-the-token", StringComparison.Ordinal));
        Assert.Contains(_setup.Host.Capture.Errors, e => e.Contains("gave a wrong token", StringComparison.Ordinal));
    }

    [Fact]
    public void Repeated_wrong_tokens_close_the_connection()
    {
        using var raw = RawAttach(out var stream, out var reader, authenticate: false);

        stream.Write(Encoding.UTF8.GetBytes("auth a\nauth b\nauth c\ninfo\n"));

        Assert.Equal("ERR wrong token", PumpLine(reader));
        Assert.Equal("ERR wrong token", PumpLine(reader));
        Assert.Equal("ERR wrong token", PumpLine(reader));
        // The third wrong token ends the connection, so the info already sent gets no answer.
        Assert.Null(PumpLine(reader));
    }

    [Fact]
    public void After_three_wrong_tokens_from_any_connections_one_attempt_a_second_is_allowed()
    {
        GameCommon.openDebug = 1;
        _host.InitializeIL(false);
        var service = _host.DebugService!;
        var clock = new SteppedTimeProvider();
        // Replaced before the first guess, so that the count starts afresh and time moves only
        // when the test advances the clock.
        service.Throttle = new AuthThrottle(clock);
        var token = DebugTokenFile.Read(service.Port)!.Token;

        // Each guess on a connection of its own.
        for (var i = 0; i < AuthThrottle.FreeFailures; i++)
        {
            // A connection of its own for each guess shows that failures are counted for the
            // service as a whole; reconnecting does not reset them.
            using var guess = Pump(DebugClient.ConnectAsync("127.0.0.1", service.Port));
            Assert.Equal("wrong token", Pump(guess.SendAsync("auth guess" + i)).Error);
        }

        using var client = Pump(DebugClient.ConnectAsync("127.0.0.1", service.Port));
        // Even the right token is refused during the wait, so the answer does not reveal whether
        // it was right.
        var tooSoon = Pump(client.SendAsync("auth " + token));
        // One interval later a single attempt is allowed again, on the same connection.
        clock.Advance(AuthThrottle.Interval);
        var later = Pump(client.SendAsync("auth " + token));

        Assert.Equal("too many wrong tokens; one attempt a second", tooSoon.Error);
        Assert.True(later.Ok, later.Error);
        Assert.True(Pump(client.SendAsync("info")).Ok);
        Assert.Contains(_setup.Host.Capture.Errors, e => e.Contains("token attempt refused", StringComparison.Ordinal));
    }

    [Fact]
    public void A_silent_connection_is_dropped_but_one_that_follows_the_log_stays()
    {
        GameCommon.openDebug = 1;
        _host.InitializeIL(false);
        var service = _host.DebugService!;
        using var follower = Attach(connectOnly: true);
        Assert.True(Pump(follower.SendAsync("log on")).Ok);
        // Shortened only after the follower has turned the log on; otherwise it might be dropped
        // as idle before that.
        service.IdleTimeout = TimeSpan.FromMilliseconds(200);
        using var silent = Attach(connectOnly: true);

        // Both sessions were open when Attach returned, so a count of 1 means that one has been
        // dropped; the next two checks show which.
        WaitFor(() => service.SessionCount == 1);

        Assert.Throws<IOException>(() => Pump(silent.SendAsync("info")));
        // The follower has been just as quiet, and following the log is what kept it.
        Assert.True(Pump(follower.SendAsync("info")).Ok);
        Assert.Contains(_setup.Host.Capture.Lines, l => l.Contains("sent nothing for", StringComparison.Ordinal));
    }

    /// <summary>
    /// bagtype 1 opens the service without further permission, and so does bagtype 2 in the editor.
    /// On the other platforms bagtype 2 needs allowInRelease.
    /// </summary>
    [Theory]
    [InlineData(1, RuntimePlatform.Desktop, false, true)]
    [InlineData(2, RuntimePlatform.Editor, false, true)]
    [InlineData(2, RuntimePlatform.Desktop, false, false)]
    [InlineData(2, RuntimePlatform.Android, true, true)]
    public void A_release_build_opens_the_service_only_when_its_package_settings_allow_it(int bagtype, RuntimePlatform platform, bool allowInRelease, bool opens)
    {
        // A setup of its own, because the platform is given when the host is built.
        using var setup = new HostSetup(platform);
        var host = setup.AddHost();
        setup.Install("Full");
        GameCommon.bagtype = bagtype;
        GameCommon.openDebug = 1;
        // Port 0 lets the operating system pick a free port.
        PackageSettings.Current = new PackageSettings { TrustKey = PackageSettings.Current.TrustKey, Debug = new DebugSettings { Port = 0, AllowInRelease = allowInRelease } };

        host.InitializeIL(false);

        // The logic loads in every row, so a refused debug service does not hold up the game.
        Assert.Equal(111, host.info.state);
        Assert.Equal(opens, host.DebugService is not null);
        Assert.Equal(!opens, setup.Host.Capture.Errors.Any(e => e.Contains("this is a release build (bagtype 2)", StringComparison.Ordinal)));
    }

    [Fact]
    public void Settings_never_print_secrets()
    {
        // These values are known to the service as secrets of the package, so they have to be
        // hidden wherever they turn up, whatever the key beside them is called.
        UseSettings(PackageSettings.FromJson(JsonNode.Parse("""
            { "sdk": { "lumet": { "clientId": "public-id", "clientToken": "KaINgDnI1Zvd2hIL" }, "zeppa": { "defaultPassword": "2580" } }, "debug": { "port": 0 } }
            """)!.AsObject()));
        using var client = Attach();
        // Two kinds of leak: members whose names suggest a secret, also inside nested objects and
        // lists, and a package secret copied into an ordinary note.
        GameCommon.config = JsonNode.Parse("""
            { "serverUrl": "http://g/gs", "apiToken": "tok-123", "nested": { "signing_key": "k-456", "list": [ { "password": "pw-789" } ] },
              "note": "copied KaINgDnI1Zvd2hIL by mistake", "channel": 4 }
            """);

        var answer = Pump(client.SendAsync("settings"));

        Assert.True(answer.Ok, answer.Error);
        var text = string.Join('\n', answer.Body);
        foreach (var secret in new[] { "tok-123", "k-456", "pw-789", "KaINgDnI1Zvd2hIL" })
        {
            Assert.DoesNotContain(secret, text, StringComparison.Ordinal);
        }

        // The key stays visible and only its value is replaced; ordinary members must come out
        // unchanged.
        Assert.Contains("\"apiToken\":\"(hidden)\"", text, StringComparison.Ordinal);
        Assert.Contains("\"serverUrl\":\"http://g/gs\"", text, StringComparison.Ordinal);
        Assert.Contains("\"channel\":4", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_reload_while_one_is_running_is_refused()
    {
        using var first = Attach();
        using var second = Attach(connectOnly: true);

        // No frame runs while the first reload waits for the main thread.
        var running = first.SendAsync("reload");
        // Reloading turns true before a frame has run, which ensures that the second request
        // really meets a running reload.
        SpinWait.SpinUntil(() => _host.DebugService!.Reloading, TimeSpan.FromSeconds(20));
        // Awaited without running frames: the refusal has to come at once and not queue behind the
        // first reload.
        var refused = await second.SendAsync("reload").WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Equal("a reload is already running; wait for its answer", refused.Error);
        // Frames run again from here, so the first reload can finish and clear the flag.
        Assert.True(Pump(running).Ok);
        Assert.False(_host.DebugService!.Reloading);
        Assert.True(Pump(second.SendAsync("reload")).Ok);
    }

    [Theory]
    [InlineData("no-address", "is not an IP address")]
    public void A_broken_bind_address_does_not_start_the_service(string address, string error)
    {
        GameCommon.openDebug = 1;
        UseSettings(new PackageSettings { DebugBindAddress = address, Debug = new DebugSettings { Port = 0 } });

        _host.InitializeIL(false);

        // A bad address costs only the service: the logic is loaded as usual and the reason is
        // logged.
        Assert.Equal(111, _host.info.state);
        Assert.Null(_host.DebugService);
        Assert.Contains(_setup.Host.Capture.Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void A_debugToken_left_in_the_package_settings_is_not_used_and_the_log_says_so()
    {
        UseSettings(PackageSettings.FromJson(JsonNode.Parse("""{ "debugToken": "1234", "debug": { "port": 0 } }""")!.AsObject()));
        // The settings must be set before this call, because it starts the service.
        using var raw = RawAttach(out var stream, out var reader, authenticate: false);

        stream.Write(Encoding.UTF8.GetBytes("auth 1234\n"));

        Assert.Equal("ERR wrong token", PumpLine(reader));
        Assert.Contains(_setup.Host.Capture.Errors, e => e.Contains("debugToken is no longer used", StringComparison.Ordinal));
    }

    [Fact]
    public void The_service_stops_with_its_host()
    {
        using var client = Attach();
        var port = _host.DebugService!.Port;

        // Destroying takes effect with the next frame, and the service has to close its port then
        // even though a debugger is still connected.
        _setup.Game.Destroy(_host.GameObject);
        _setup.Host.RunFrame();

        Assert.Null(_host.DebugService);
        Assert.False(CanConnect(port));
    }

    // The settings of the test, keeping the trust key its hot-fix images are signed with.
    private static void UseSettings(PackageSettings settings) =>
        PackageSettings.Current = settings with { TrustKey = PackageSettings.Current.TrustKey };

    // Attaches as hotbag debug does: the port's token file gives the token.
    private DebugClient Attach(bool connectOnly = false)
    {
        // openDebug has to be set before InitializeIL, which decides there whether to start the
        // service. With connectOnly the service must already be running and is left as it is.
        if (!connectOnly)
        {
            GameCommon.openDebug = 1;
            _host.InitializeIL(false);
        }

        var port = _host.DebugService!.Port;
        var client = Pump(DebugClient.ConnectAsync("127.0.0.1", port));
        // The token is read afresh for each connection, since every start of the service writes a
        // new one.
        var auth = Pump(client.SendAsync("auth " + DebugTokenFile.Read(port)!.Token));
        Assert.True(auth.Ok, auth.Error);
        return client;
    }

    /// <summary>
    /// Starts the service and hands out the bare connection, for input that DebugClient would not
    /// send. The caller disposes the returned TcpClient, which also closes the stream.
    /// </summary>
    private TcpClient RawAttach(out NetworkStream stream, out StreamReader reader, bool authenticate = true)
    {
        GameCommon.openDebug = 1;
        _host.InitializeIL(false);
        var port = _host.DebugService!.Port;
        var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, port);
        // After 20 seconds without data a blocking read fails, so a missing answer ends the test
        // instead of hanging it.
        tcp.ReceiveTimeout = 20_000;
        stream = tcp.GetStream();
        reader = new StreamReader(stream, Encoding.UTF8);
        // Takes the greeting off the stream, so the first line a test reads is the answer to its
        // own input.
        Assert.Equal("HOTBAG-DEBUG 1 auth", reader.ReadLine());
        if (authenticate)
        {
            stream.Write(Encoding.UTF8.GetBytes("auth " + DebugTokenFile.Read(port)!.Token + "\n"));
            Assert.Equal("OK 0", reader.ReadLine());
        }

        return tcp;
    }

    // Runs frames while the debugger waits, as the game would: main-thread commands are answered between frames.
    private T Pump<T>(Task<T> task)
    {
        _setup.Host.RunUntil(() => task.IsCompleted, "the debug service answers");
        // GetResult rethrows the task's own exception, not an AggregateException; the checks for
        // IOException rely on that.
        return task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// ReadLine blocks, so it runs on another thread while frames go on here. Null means that the
    /// service closed the connection.
    /// </summary>
    private string? PumpLine(StreamReader reader) => Pump(Task.Run(reader.ReadLine));

    private void WaitFor(Func<bool> condition) => _setup.Host.RunUntil(condition, "the debug service answers");


    /// <summary>
    /// Tells whether something accepts connections on the loopback port; a socket error while
    /// connecting counts as no.
    /// </summary>
    private static bool CanConnect(int port)
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
