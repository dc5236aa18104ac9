using System.Diagnostics;
using System.Globalization;

namespace HotBag.Bench;

/// <summary>
/// Runs our update in a fresh process (the HotBag.UpdateRun program copied beside the bench) against one file
/// set, in a data folder of that set's own, and reads back the figures it prints.
/// </summary>
internal sealed class UpdateProcess(string root, string baseUrl)
{
    private static readonly string Program = Path.Combine(AppContext.BaseDirectory, "update-run", "HotBag.UpdateRun");

    /// <summary>Seconds: <see cref="Whole"/> from spawn to exit, <see cref="Ready"/> from spawn to the update's start, <see cref="Update"/> from its start to its callback, <see cref="Settled"/> from its start to state 105 (its work done, before the set 0.1 s wait that precedes the callback).</summary>
    public sealed record Result(double Whole, double Ready, double Update, double Settled, int Frames, double Slowest, long PeakBytes)
    {
        public double Fps => Frames / Update;
    }

    public string ServerPath(FileSet set) => $"{baseUrl}{set.Name}/";

    public string DataFolder(FileSet set) => Path.Combine(root, "ours-" + set.Name, "hotbag");

    /// <summary>
    /// A fresh run starts from an installed data folder that holds nothing yet; otherwise the folder stays as the
    /// last run left it. With <paramref name="bootRequest"/> the process first makes one HTTP request, as a
    /// launch's boot does before its update, counted in <see cref="Result.Ready"/>.
    /// </summary>
    public Result Run(FileSet set, int parallel, bool fresh, bool bootRequest = false)
    {
        var data = DataFolder(set);
        if (fresh)
        {
            UpdateBench.Clear(data);
            File.WriteAllText(Path.Combine(data, "files.txt"), string.Empty);
        }

        var home = Path.Combine(root, "home");
        var info = new ProcessStartInfo(Program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        info.Environment["UPDATE_RUN_BOOT_REQUEST"] = bootRequest ? "1" : "0";
        foreach (var arg in new[] { Path.Combine(root, "app"), Path.GetDirectoryName(data)!, ServerPath(set), parallel.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(arg);
        }

        var spawn = Stopwatch.GetTimestamp();
        info.ArgumentList.Add(spawn.ToString(CultureInfo.InvariantCulture));
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{Program} did not start");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var whole = Stopwatch.GetElapsedTime(spawn).TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"our update failed ({process.ExitCode}) against {ServerPath(set)}: {output}{error.Result}");
        }

        var f = output.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        double At(string key) => double.Parse(f[Array.IndexOf(f, key) + 1], CultureInfo.InvariantCulture);
        return new Result(whole, At("ready"), At("update"), At("settled"), (int)At("frames"), At("slowest"), (long)At("peak") * 1024);
    }
}
