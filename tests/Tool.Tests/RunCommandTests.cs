/*
 * Runs the built tool's run command as a separate process and judges it by its exit code, its
 * printed lines and the files in its output folder. One test repeats a run on the same folder and
 * port to show that an unchanged package is not built again; the other keeps two runs alive at
 * once, each with its own port and folder. ToolProcess collects the output and enforces the time
 * limit. Each test's output lies under one temporary folder, deleted when the test ends.
 */
using System.Globalization;
using System.Text.Json.Nodes;

namespace HotBag.Tool.Tests;

/// <summary>hotbag run end to end: the built tool builds a fresh output folder, serves it and starts the player on it.</summary>
public sealed class RunCommandTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-run-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void Run_on_a_free_port_builds_serves_and_starts_the_game_logic()
    {
        var port = Loopback.FreePort();
        var output = Path.Combine(_folder, "out");

        // Run returns only after the process has ended, which the 600 frame limit brings about, so
        // exit code, lines and files are final below.
        using var run = ToolProcess.Run("run", "--port", Text(port), "--headless", "--verbose", "--frames", "600", "--output", output);

        Assert.True(run.ExitCode == 0, run.Output);
        Assert.Contains(run.Lines, l => l.Contains(" logic 1 started on channel", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.Contains("hot-fix logic running", StringComparison.Ordinal));
        Assert.Contains(run.Lines, l => l.StartsWith("GET /config.json 200", StringComparison.Ordinal));
        var info = JsonNode.Parse(File.ReadAllText(Path.Combine(output, "package", "StreamingAssets", "info.json")))!;
        // The package must carry the address of this very run: the port chosen above has to reach
        // info.json.
        Assert.Equal($"http://127.0.0.1:{port}/config.json", info["AndroidUrl"]!.GetValue<string>());
        Assert.True(File.Exists(Path.Combine(output, "data", "hotbag", "files.txt")), "the player's data folder is the run's own");

        // Nothing changed: the second run builds nothing and still starts the logic.
        using var again = ToolProcess.Run("run", "--port", Text(port), "--headless", "--verbose", "--frames", "600", "--output", output);
        Assert.True(again.ExitCode == 0, again.Output);
        Assert.Contains(again.Lines, l => l == $"package in {Path.Combine(output, "package")} is up to date");
        Assert.DoesNotContain(again.Lines, l => l.StartsWith("compiling ", StringComparison.Ordinal));
        Assert.Contains(again.Lines, l => l.Contains(" logic 1 started on channel", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_runs_on_different_ports_work_side_by_side()
    {
        var ports = new[] { Loopback.FreePort(), Loopback.FreePort() };

        // ToList starts both processes here. Left lazy, the query would start the second only
        // after the first had been waited for, and they would not overlap.
        var runs = ports.Select(p => ToolProcess.Start("run", "--port", Text(p), "--headless", "--verbose", "--frames", "600", "--output", Path.Combine(_folder, Text(p)))).ToList();
        try
        {
            foreach (var (run, port) in runs.Zip(ports))
            {
                run.WaitForExit();
                Assert.True(run.ExitCode == 0, run.Output);
                Assert.Contains(run.Lines, l => l.Contains(" logic 1 started on channel", StringComparison.Ordinal));
                // Port and folder are checked together, so a run that served the other's folder
                // would fail.
                Assert.Contains(run.Lines, l => l.Contains($"serving {Path.Combine(_folder, Text(port), "server")} on http://127.0.0.1:{port}/", StringComparison.Ordinal));
            }
        }
        finally
        {
            runs.ForEach(r => r.Dispose());
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
