using System.Diagnostics;
using System.Reflection;
using HotBag.Launcher.Boot;

namespace HotBag.Launcher.Tests.Host;

[Collection(HostCollection.Name)]
public sealed class DebugToolTests : IDisposable
{
    private readonly HostSetup _setup = new();

    public void Dispose() => _setup.Dispose();

    [Theory]
    [InlineData("info", 0, "state 111")]
    [InlineData("invoke hotfix.SDK twice 4", 0, "8")]
    [InlineData("frobnicate", 1, "error: unknown command")]
    public async Task Hotbag_debug_attaches_to_a_running_game(string command, int exitCode, string expected)
    {
        var host = _setup.AddHost();
        host.DebugPort = 0;
        _setup.Install("Full");
        GameCommon.openDebug = 1;
        host.InitializeIL(false);

        var tool = typeof(DebugToolTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "HotBagTool").Value!;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { tool, "debug", "--port", host.DebugService!.Port.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(command.Split(' ')))
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        _setup.Host.RunUntil(() => process.HasExited, "hotbag debug finishes", realTimeout: TimeSpan.FromSeconds(60));
        Assert.Equal(exitCode, process.ExitCode);
        Assert.Contains(expected, await output + await errors, StringComparison.Ordinal);
    }
}
