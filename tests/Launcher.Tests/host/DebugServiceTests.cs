using System.Net;
using System.Net.Sockets;
using System.Text;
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
        _host = _setup.AddHost();
        _host.DebugPort = 0;
        _setup.Install("Full");
    }

    public void Dispose() => _setup.Dispose();

    [Fact]
    public void Without_openDebug_no_port_is_opened()
    {
        var port = Loopback.FreePort();
        _host.DebugPort = port;

        _host.InitializeIL(false);

        Assert.Null(_host.DebugService);
        Assert.False(CanConnect(port));
    }

    [Fact]
    public void With_openDebug_the_service_listens_before_the_bindings_are_registered()
    {
        GameCommon.openDebug = 1;

        _host.InitializeIL(false);

        var service = Assert.IsType<DebugService>(_host.DebugService);
        Assert.Equal(IPAddress.Loopback, service.Address);
        Assert.False(service.RequiresToken);
        var lines = _setup.Host.Capture.Lines.ToList();
        var listening = lines.FindIndex(l => l.StartsWith("debug service listening on 127.0.0.1:", StringComparison.Ordinal));
        var bindings = lines.FindIndex(l => l.StartsWith("direct-call bindings registered", StringComparison.Ordinal));
        Assert.InRange(listening, 0, bindings - 1);
        using var client = Pump(DebugClient.ConnectAsync("127.0.0.1", service.Port));
        Assert.Equal("HOTBAG-DEBUG 1", client.Greeting);
    }

    // The value only: binding a fixed port would fail whenever something else on the machine holds it.
    [Fact]
    public void The_default_port_is_56000() =>
        Assert.Equal(56000, new HotBag.Engine.GameObject(_setup.Game, "other").AddComponent<ILManager>().DebugPort);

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

        var login = Pump(client.SendAsync("invoke hotfix.SDK login player one"));
        var twice = Pump(client.SendAsync("invoke hotfix.SDK twice 21"));

        Assert.True(login.Ok, login.Error);
        Assert.Empty(login.Body);
        Assert.Equal("player one", HostSetup.Field(_host, "hotfix.SDK", "lastLogin"));
        Assert.Equal(["42"], twice.Body);
    }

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
        var after = Pump(client.SendAsync("info"));

        Assert.False(answer.Ok);
        Assert.Contains(error, answer.Error, StringComparison.Ordinal);
        Assert.True(after.Ok);
    }

    [Fact]
    public void An_error_inside_the_called_method_is_answered_not_thrown_at_the_game()
    {
        using var client = Attach();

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
        Pump(client.SendAsync("info"));

        lock (seen)
        {
            Assert.Contains("info first line\nsecond line \\ done", seen);
            Assert.Contains("error it broke", seen);
            Assert.DoesNotContain(seen, l => l.Contains("not followed", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_live_reload_builds_a_new_domain_on_the_main_thread()
    {
        using var client = Attach();
        var before = _host.appdomain!;

        var answer = Pump(client.SendAsync("reload"));

        Assert.True(answer.Ok, answer.Error);
        Assert.Equal("state 111", answer.Body[0]);
        Assert.NotSame(before, _host.appdomain);
        Assert.Equal($"domain {_host.appdomain!.Name}", answer.Body[1]);
        Assert.True(Pump(client.SendAsync("info")).Ok);
    }

    [Fact]
    public void A_failed_live_reload_is_answered_and_the_game_runs_on()
    {
        using var client = Attach();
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

        stream.Write(Encoding.UTF8.GetBytes(new string('a', 20_000) + "\ninfo\n"));

        Assert.StartsWith("ERR line too long", reader.ReadLine(), StringComparison.Ordinal);
        Assert.Equal("OK 4", PumpLine(reader));
    }

    [Fact]
    public void A_flood_is_cut_off_and_the_game_and_the_service_stay_up()
    {
        using (var raw = RawAttach(out var stream, out var reader))
        {
            stream.Write(Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("help\n", 2000))));
            var floods = 0;
            string? line;
            while ((line = reader.ReadLine()) is not null)
            {
                floods += line.StartsWith("ERR flood", StringComparison.Ordinal) ? 1 : 0;
            }

            Assert.InRange(floods, 1, 2000);
        }

        _setup.Host.RunFrames(3);
        using var client = Attach(connectOnly: true);
        Assert.True(Pump(client.SendAsync("help")).Ok);
    }

    [Fact]
    public void More_debuggers_than_allowed_are_turned_away()
    {
        var clients = Enumerable.Range(0, DebugService.MaxSessions).Select(_ => Attach(connectOnly: _host.DebugService is not null)).ToList();
        try
        {
            _setup.Host.RunUntil(() => _host.DebugService!.SessionCount == DebugService.MaxSessions, "every session is taken");
            var e = Assert.Throws<IOException>(() => Pump(DebugClient.ConnectAsync("127.0.0.1", _host.DebugService!.Port)));
            Assert.Contains("too many debuggers", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            clients.ForEach(c => c.Dispose());
        }
    }

    [Fact]
    public void A_token_in_the_settings_is_asked_for_and_never_logged()
    {
        PackageSettings.Current = new PackageSettings { TrustKey = PackageSettings.Current.TrustKey, DebugToken = "s3cret-Token" };
        using var client = Attach();
        Assert.True(client.RequiresToken);

        var early = Pump(client.SendAsync("info"));
        var wrong = Pump(client.SendAsync("auth not-the-token"));
        var right = Pump(client.SendAsync("auth s3cret-Token"));
        var info = Pump(client.SendAsync("info"));

        Assert.Equal("authenticate first: auth <token>", early.Error);
        Assert.Equal("wrong token", wrong.Error);
        Assert.True(right.Ok);
        Assert.True(info.Ok);
        Assert.DoesNotContain(_setup.Host.Capture.Lines, l => l.Contains("s3cret", StringComparison.Ordinal) || l.Contains("not-the-token", StringComparison.Ordinal));
    }

    [Fact]
    public void Repeated_wrong_tokens_close_the_connection()
    {
        PackageSettings.Current = new PackageSettings { TrustKey = PackageSettings.Current.TrustKey, DebugToken = "s3cret-Token" };
        using var client = Attach();

        Pump(client.SendAsync("auth a"));
        Pump(client.SendAsync("auth b"));
        Assert.Equal("wrong token", Pump(client.SendAsync("auth c")).Error);

        Assert.Throws<IOException>(() => Pump(client.SendAsync("info")));
    }

    [Theory]
    [InlineData("0.0.0.0", null, "is not a loopback address and the package settings carry no debugToken")]
    [InlineData("no-address", null, "is not an IP address")]
    public void An_unsafe_or_broken_bind_address_does_not_start_the_service(string address, string? token, string error)
    {
        GameCommon.openDebug = 1;
        PackageSettings.Current = new PackageSettings { TrustKey = PackageSettings.Current.TrustKey, DebugBindAddress = address, DebugToken = token };

        _host.InitializeIL(false);

        Assert.Equal(111, _host.info.state);
        Assert.Null(_host.DebugService);
        Assert.Contains(_setup.Host.Capture.Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void The_service_stops_with_its_host()
    {
        using var client = Attach();
        var port = _host.DebugService!.Port;

        _setup.Game.Destroy(_host.GameObject);
        _setup.Host.RunFrame();

        Assert.Null(_host.DebugService);
        Assert.False(CanConnect(port));
    }

    private DebugClient Attach(bool connectOnly = false)
    {
        if (!connectOnly)
        {
            GameCommon.openDebug = 1;
            _host.InitializeIL(false);
        }

        return Pump(DebugClient.ConnectAsync("127.0.0.1", _host.DebugService!.Port));
    }

    private TcpClient RawAttach(out NetworkStream stream, out StreamReader reader)
    {
        GameCommon.openDebug = 1;
        _host.InitializeIL(false);
        var tcp = new TcpClient();
        tcp.Connect(IPAddress.Loopback, _host.DebugService!.Port);
        tcp.ReceiveTimeout = 20_000;
        stream = tcp.GetStream();
        reader = new StreamReader(stream, Encoding.UTF8);
        Assert.Equal("HOTBAG-DEBUG 1", reader.ReadLine());
        return tcp;
    }

    // Runs frames while the debugger waits, as the game would: main-thread commands are answered between frames.
    private T Pump<T>(Task<T> task)
    {
        _setup.Host.RunUntil(() => task.IsCompleted, "the debug service answers");
        return task.GetAwaiter().GetResult();
    }

    private string? PumpLine(StreamReader reader) => Pump(Task.Run(reader.ReadLine));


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
