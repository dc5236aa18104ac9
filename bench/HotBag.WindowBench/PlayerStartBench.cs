using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using HotBag.Bench;

namespace HotBag.WindowBench;

/// <summary>
/// What shipping costs and gains: the size of each published player, and how soon the published linux-x64
/// player (self-contained, ReadyToRun) shows its first frame against the same player started by an installed
/// dotnet (framework-dependent, compiled by the JIT), which is what a player would otherwise have to install.
/// Both open the same package's Hello scene in a window; the runs alternate, and each is a new process.
/// </summary>
internal static class PlayerStartBench
{
    private const int Runs = 15;

    public static IEnumerable<BenchRow> Run(string repository)
    {
        var work = Directory.CreateTempSubdirectory("hotbag-start-bench-").FullName;
        try
        {
            return [.. Measure(repository, work)];
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static IEnumerable<BenchRow> Measure(string repository, string work)
    {
        var hosted = Path.Combine(work, "hosted");
        Dotnet(repository, "build", Path.Combine("src", "Player", "HotBag.Player.csproj"), "-c", "Release", "-o", hosted, "--nologo", "-v:q");
        var rows = new List<BenchRow>();
        foreach (var runtime in new[] { "linux-x64", "win-x64", "osx-arm64" })
        {
            var output = Path.Combine(work, runtime);
            Dotnet(repository, "run", "--project", Path.Combine("src", "Tool"), "-c", "Release", "--", "publish", "--runtime", runtime, "--output", output,
                "--server", Path.Combine(work, "server"), "--key", Path.Combine(work, "signing-key.pem"));
            var zip = Path.Combine(work, runtime + ".zip");
            ZipFile.CreateFromDirectory(output, zip, CompressionLevel.Optimal, includeBaseDirectory: false);
            // Both with the same package: what is handed to players either way.
            var bytes = Bytes(output);
            var hostedBytes = Bytes(hosted) + Bytes(Path.Combine(output, "package"));
            rows.Add(new BenchRow($"published player size: {runtime}", Megabytes(bytes), Megabytes(hostedBytes) + " dotnet-hosted", Spread.Of([(double)bytes / hostedBytes]), Goal.ReportOnly,
                $"{Megabytes(new FileInfo(zip).Length)} zipped; the hosted one needs .NET installed"));
        }

        var published = Path.Combine(work, "linux-x64");
        var package = Path.Combine(published, "package");
        var data = Path.Combine(work, "data");
        rows.Add(FirstFrame("player first frame in a window", published, hosted, ["--package", package, "--scene", "Hello", "--frames", "1"], data));
        rows.Add(FirstFrame("player first frame, headless", published, hosted, ["--package", package, "--scene", "Hello", "--frames", "1", "--headless"], data));
        return rows;
    }

    private static BenchRow FirstFrame(string name, string published, string hosted, string[] args, string data)
    {
        Func<double> ours = () => FirstFrameSeconds(Path.Combine(published, "hotbag-player"), args, data);
        Func<double> peer = () => FirstFrameSeconds("dotnet", [Path.Combine(hosted, "hotbag-player.dll"), .. args], data);
        ours();
        peer();
        var a = new double[Runs];
        var b = new double[Runs];
        for (var i = 0; i < Runs; i++)
        {
            a[i] = ours();
            b[i] = peer();
        }

        var ratios = a.Zip(b, (x, y) => x / y).Order().ToArray();
        Array.Sort(a);
        Array.Sort(b);
        return new BenchRow(name, BenchRow.Time(a[Runs / 2]), BenchRow.Time(b[Runs / 2]) + " hosted", Spread.Of(ratios), Goal.RatioBelow(1),
            string.Create(CultureInfo.InvariantCulture, $"published vs dotnet-hosted, {Runs} alternating starts"));
    }

    /// <summary>Seconds from starting the process to its line saying the first frame has run.</summary>
    private static double FirstFrameSeconds(string program, string[] args, string dataHome)
    {
        var start = new ProcessStartInfo(program, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.Environment["XDG_DATA_HOME"] = dataHome;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        _ = process.StandardError.ReadToEndAsync();
        double? seen = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (seen is null && line.StartsWith("ran 1 frames", StringComparison.Ordinal))
            {
                seen = clock.Elapsed.TotalSeconds;
            }
        }

        process.WaitForExit();
        return seen ?? throw new InvalidOperationException($"{program} exited with {process.ExitCode} before its first frame");
    }

    /// <summary>Runs dotnet in the repository; a failure stops the bench with dotnet's output.</summary>
    internal static void Dotnet(string repository, params string[] args)
    {
        using var process = Process.Start(new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = repository })!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet {string.Join(' ', args)} failed:\n{output}");
        }
    }

    private static long Bytes(string folder) => new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);

    private static string Megabytes(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1e6:0.0} MB");
}
