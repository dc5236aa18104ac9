using System.Diagnostics;
using System.Reflection;

namespace HotBag.Window.Tests;

/// <summary>Runs the built player as a child process, under xvfb-run when it needs a window, with a time limit.</summary>
internal static class PlayerProcess
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    public static string PlayerDll { get; } = Path.GetFullPath(typeof(PlayerProcess).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "PlayerDll").Value!);

    public static Result InWindow(params string[] args) => InWindow(null, args);

    public static Result InWindow(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        var xvfb = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("xvfb-run is not installed (apt-get install xvfb xauth); the window tests need it");
        // Two xvfb-run -a started at the same moment (by another test assembly) can pick the same display;
        // the loser says so and is started again.
        for (var attempt = 1; ; attempt++)
        {
            var result = Run(xvfb, ["-a", "-s", "-screen 0 1280x720x24", "dotnet", PlayerDll, .. args], environment);
            if (attempt == 3 || !result.Errors.Contains("Xvfb failed to start", StringComparison.Ordinal))
            {
                return result;
            }
        }
    }

    /// <summary>Runs the developers' command line (built beside the player) to completion.</summary>
    public static Result Tool(params string[] args) =>
        Run("dotnet", [Path.Combine(Path.GetDirectoryName(PlayerDll)!, "../../../../Tool/bin", Path.GetFileName(Path.GetDirectoryName(Path.GetDirectoryName(PlayerDll))!), Path.GetFileName(Path.GetDirectoryName(PlayerDll))!, "hotbag.dll"), .. args], null);

    public static Result Direct(IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        Run("dotnet", [PlayerDll, .. args], environment);

    private static Result Run(string file, string[] args, IReadOnlyDictionary<string, string?>? environment)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        // The player writes its log, SDK sessions and window placement into the per-user folders; a test run
        // gets folders of its own unless the test chose them.
        var own = Directory.CreateTempSubdirectory("hotbag-player-home-").FullName;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(own, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(own, "config");
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                start.Environment.Remove(key);
            }
            else
            {
                start.Environment[key] = value;
            }
        }

        try
        {
            using var process = Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(Limit))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the player did not finish within {Limit.TotalSeconds} s: {string.Join(' ', args)}");
            }

            process.WaitForExit();
            return new Result(process.ExitCode, stdout.Result, stderr.Result);
        }
        finally
        {
            Directory.Delete(own, recursive: true);
        }
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists);

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
    }
}
