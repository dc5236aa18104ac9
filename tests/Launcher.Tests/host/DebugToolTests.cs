/*
 * Runs the tool's debug command as a separate dotnet process against a headless game inside the
 * test process, and checks its exit code and printed text. StartGame brings up a host with a
 * running debug service. RunToolAsync then starts the tool and keeps the game running until that
 * process exits. The cases cover one running player, two and none.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Host.Debugging;

namespace HotBag.Launcher.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class DebugToolTests : IDisposable
{
    private readonly HostSetup _setup = new();

    public void Dispose() => _setup.Dispose();

    [Theory]
    [InlineData("info", true, 0, "state 111")]
    [InlineData("invoke hotfix.SDK twice 4", true, 0, "8")]
    [InlineData("frobnicate", true, 1, "error: unknown command")]
    [InlineData("info", false, 0, "state 111")]
    public async Task Hotbag_debug_finds_the_running_game_by_its_token_file(string command, bool withPort, int exitCode, string expected)
    {
        var host = StartGame();
        // The port is read back from the running service because HostSetup configures it as 0.
        // With no --port, the tool has to discover the player itself.
        string[] port = withPort ? ["--port", host.DebugService!.Port.ToString(CultureInfo.InvariantCulture)] : [];

        // Splitting on spaces turns "invoke hotfix.SDK twice 4" into four arguments, so no single
        // argument in the test data can contain a space.
        var (code, output) = await RunToolAsync([.. port, .. command.Split(' ')]);

        Assert.Equal(exitCode, code);
        Assert.Contains(expected, output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task With_two_players_running_hotbag_debug_asks_which_one()
    {
        var first = StartGame();
        // A second service on the same host is enough to count as a second player. HostSetup
        // disposes only the host's own DebugService, so this one needs its own using.
        using var second = DebugService.TryStart(first, HotBag.Launcher.Settings.PackageSettings.Current)!;

        var (code, output) = await RunToolAsync(["info"]);

        Assert.Equal(2, code);
        // The message lists ports in ascending order, whichever service started first.
        Assert.Contains($"2 players run a debug service (ports {string.Join(", ", new[] { first.DebugService!.Port, second.Port }.Order())}); choose one with --port", output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Without_a_running_player_hotbag_debug_says_where_it_looked()
    {
        var (code, output) = await RunToolAsync(["info"]);

        Assert.Equal(2, code);
        Assert.Contains("no running player with a debug service: no token file in " + DebugTokenFile.Folder, output, StringComparison.Ordinal);
    }

    private ILManager StartGame()
    {
        var host = _setup.AddHost();
        // The signed release copy must be in place before InitializeIL(false) loads it.
        _setup.Install("Full");
        GameCommon.bagtype = 1;
        GameCommon.openDebug = 1;
        host.InitializeIL(false);
        return host;
    }

    // The tool as its own process, with this process's configuration folder; frames run while it waits.
    private async Task<(int Code, string Output)> RunToolAsync(string[] args)
    {
        // The tool's path is baked into this assembly's metadata; Single throws if the entry is
        // missing or duplicated.
        var tool = typeof(DebugToolTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HotBagTool").Value!;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { tool, "debug" }.Concat(args))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        // Both reads start before the wait, since a child blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        _setup.Host.RunUntil(() => process.HasExited, "hotbag debug finishes", realTimeout: TimeSpan.FromSeconds(60));
        // Standard output comes first, then the error text, so a test can match a message from
        // either stream.
        return (process.ExitCode, await output + await errors);
    }
}
