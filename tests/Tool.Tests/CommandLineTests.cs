using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using HotBag.Tool.Commands;

namespace HotBag.Tool.Tests;

/// <summary>hotbag as a user starts it: bad options, a busy port, outside the repository.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so no case sees files another one left.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-cli-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Each row is the arguments and the exact error text. Limits differ by command: 0 is refused
    /// as a port by run and publish but means a free port to serve, so serve's row uses 70000
    /// instead. 65536 is one past the highest port.
    /// </summary>
    public static TheoryData<string[], string> BadOptions => new()
    {
        { ["run", "--size", "huge"], "hotbag run: --size must be WxH, for example 1280x720, each side from 1 to 16384, not 'huge'\nusage: hotbag run [options] (hotbag run --help lists them)\n" },
        { ["run", "--frames", "-1"], "hotbag run: --frames must be a whole number, 1 or more, not '-1'\nusage: hotbag run [options] (hotbag run --help lists them)\n" },
        { ["run", "--port", "0"], "hotbag run: --port must be a whole number, from 1 to 65535, not '0'\nusage: hotbag run [options] (hotbag run --help lists them)\n" },
        { ["run", "--debug-port", "65536"], "hotbag run: --debug-port must be a whole number, from 1 to 65535, not '65536'\nusage: hotbag run [options] (hotbag run --help lists them)\n" },
        { ["watch", "--frames", "0"], "hotbag watch: --frames must be a whole number, 1 or more, not '0'\nusage: hotbag watch [options] (hotbag watch --help lists them)\n" },
        { ["serve", "--port", "70000"], "hotbag serve: --port must be a whole number, from 0 to 65535 (0 picks a free port), not '70000'\nusage: hotbag serve [options] (hotbag serve --help lists them)\n" },
        { ["build", "--content-version", "0"], "hotbag build: --content-version must be a whole number, 1 or more, not '0'\nusage: hotbag build [options] (hotbag build --help lists them)\n" },
        { ["publish", "--runtime", "linux-x64", "--output", "out", "--port", "0"], "hotbag publish: --port must be a whole number, from 1 to 65535, not '0'\nusage: hotbag publish [options] (hotbag publish --help lists them)\n" },
        { ["debug", "--port", "x", "info"], "hotbag debug: --port must be a whole number, from 1 to 65535, not 'x'\nusage: hotbag debug [options] [<command>...] (hotbag debug --help lists them)\n" },
    };

    [Theory]
    [MemberData(nameof(BadOptions))]
    public void A_bad_option_is_refused_before_any_work_with_one_line_and_the_usage(string[] args, string expected)
    {
        // The first argument both picks the factory and stays in args, since the root command
        // parses it as the subcommand's name. Only debug may reach the default arm: a row for a
        // further command needs an arm here, or it is parsed by a root that knows only debug.
        var command = args[0] switch
        {
            "run" => RunCommand.Create(),
            "serve" => ServeCommand.Create(),
            "watch" => WatchCommand.Create(),
            "build" => BuildCommand.Create(),
            "publish" => PublishCommand.Create(),
            _ => DebugCommand.Create(),
        };

        var (code, output, error) = Hotbag.Run(command, args);

        Assert.Equal(Usage.ExitCode, code);
        Assert.Equal(expected, error);
        // The refusal belongs on standard error alone, so scripts reading standard output get
        // nothing.
        Assert.Equal(string.Empty, output);
    }

    [Fact]
    public void A_busy_port_stops_run_before_the_build_and_serve_alike_in_one_line()
    {
        // The listener lives to the end of the method, so both commands meet the same busy port.
        using var busy = BusyPort(out var port);
        var expected = $"port {port} on 127.0.0.1 is in use by another program; stop it or choose another port with --port\n";

        var run = Hotbag.Run(RunCommand.Create(), "run", "--port", port, "--output", Path.Combine(_folder, "build"));
        var serve = Hotbag.Run(ServeCommand.Create(), "serve", "--port", port, "--folder", _folder);

        Assert.Equal((1, string.Empty, "hotbag run: " + expected), run);
        Assert.Equal((1, string.Empty, "hotbag serve: " + expected), serve);
        // run was told to build into this folder, so its absence proves the port was checked
        // first.
        Assert.False(Directory.Exists(Path.Combine(_folder, "build")));
    }

    // A port of 127.0.0.1 that something listens on until the result is disposed.
    private static TcpListener BusyPort(out string port)
    {
        // Port 0 lets the system choose a free port; the number can be read only after Start has
        // bound it.
        var busy = new TcpListener(IPAddress.Loopback, 0);
        busy.Start();
        port = ((IPEndPoint)busy.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return busy;
    }

    [Fact]
    public void A_busy_debug_port_stops_a_developer_run_before_the_build()
    {
        using var busy = BusyPort(out var debug);
        // The main port is a free one, so that the debug port is the one refused and the message
        // names --debug-port.
        var port = Loopback.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);

        var run = Hotbag.Run(RunCommand.Create(), "run", "--developer", "--port", port, "--debug-port", debug, "--output", Path.Combine(_folder, "build"));

        Assert.Equal((1, string.Empty, $"hotbag run: debug service: port {debug} on 127.0.0.1 is in use by another program; stop it or choose another port with --debug-port\n"), run);
        Assert.False(Directory.Exists(Path.Combine(_folder, "build")));
    }

    [Theory]
    [InlineData("run", "run builds content/, src/Game and src/Player and starts the player from there")]
    [InlineData("watch", "watch builds content/, src/Game and src/Player and watches them there")]
    [InlineData("build", "build takes its content, output folders and hot-fix project from there")]
    public async Task Started_outside_the_repository_hotbag_says_where_it_looked_and_why(string command, string why)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = _folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // dotnet runs the assembly that holds RunCommand, the same one the in-process tests call.
        start.ArgumentList.Add(typeof(RunCommand).Assembly.Location);
        start.ArgumentList.Add(command);
        if (command != "build")
        {
            // Whatever else holds the default port, the repository is what this is about.
            start.ArgumentList.Add("--port");
            start.ArgumentList.Add(Loopback.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // Keeps the child's per-user files inside the test folder, where Dispose removes them.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config");
        start.Environment["XDG_DATA_HOME"] = Path.Combine(_folder, "data");

        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a pipe nobody empties would block
        // and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        // A child that hangs makes the wait throw after 60 seconds, which fails the case.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await process.WaitForExitAsync(limit.Token);

        Assert.Equal(1, process.ExitCode);
        Assert.Equal(string.Empty, await output);
        var line = Assert.Single((await error).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Start and end are compared apart, leaving any text between them unchecked. The case
        // relies on the temporary folder having no HotBag.slnx above it.
        Assert.StartsWith($"hotbag {command}: not inside a HotBag repository: there is no HotBag.slnx in {_folder} or any folder above it, and {why}", line, StringComparison.Ordinal);
        Assert.EndsWith("(run it inside the repository)", line, StringComparison.Ordinal);
    }
}
