using System.Diagnostics;
using System.Globalization;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher;
using HotBag.Launcher.Update;
using HotBag.Testing;

namespace HotBag.Bench;

/// <summary>
/// The resource update against nginx on loopback: a full download against curl over one keep-alive connection,
/// one and eight files at a time; an up-to-date check against md5sum -c; peak memory while one large file arrives.
/// Sizes come from BENCH_UPDATE_FILES, BENCH_UPDATE_MAX_KB and BENCH_UPDATE_BIG_MB for a quick run.
/// </summary>
internal static class UpdateBench
{
    private static readonly int Files = EnvInt("BENCH_UPDATE_FILES", 2000);
    private static readonly int MaxKb = EnvInt("BENCH_UPDATE_MAX_KB", 2048);
    private static readonly int BigMb = EnvInt("BENCH_UPDATE_BIG_MB", 500);
    private static readonly int WarmupRounds = EnvInt("BENCH_UPDATE_WARMUP", 3);
    private static readonly int SequentialRounds = EnvInt("BENCH_UPDATE_ROUNDS", 5);

    public static IEnumerable<BenchRow> Run()
    {
        if (LoopbackNginx.FindBinary() is null)
        {
            yield return new BenchRow("update vs nginx", "-", "-", double.NaN, "skipped: nginx is not installed (apt-get install -y nginx)");
            yield break;
        }

        var root = Directory.CreateTempSubdirectory("hotbag-bench-update-").FullName;
        try
        {
            foreach (var row in RunIn(root))
            {
                yield return row;
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static IEnumerable<BenchRow> RunIn(string root)
    {
        var assets = Path.Combine(root, "server", "assets");
        var (paths, bytes) = WriteFiles(assets);
        LoopbackNginx.WriteManifestWithMd5sum(assets);
        using var nginx = LoopbackNginx.Start(Path.Combine(root, "server"));
        var serverPath = nginx.BaseUrl + "assets/";
        var volume = $"{paths.Count:N0} files, {bytes / 1e6:0} MB";

        var curlList = Path.Combine(root, "curl.txt");
        File.WriteAllLines(curlList, paths.SelectMany(p => new[] { $"url = \"{serverPath}{p}\"", $"output = \"{Path.Combine(root, "curl-out", p)}\"" }));
        double Curl()
        {
            Clear(Path.Combine(root, "curl-out"));
            return TimeProcess("curl", ["-s", "--fail", "--create-dirs", "-K", curlList]);
        }

        // curl comes compiled ahead of time; our code is compiled as it first runs and recompiled with what it
        // learnt on later runs, so the first updates run unmeasured (the very first is shown in the note).
        var cold = TimeUpdate(root, serverPath, parallel: 1, fresh: true);
        for (var i = 1; i < WarmupRounds; i++)
        {
            TimeUpdate(root, serverPath, parallel: 1, fresh: true);
        }

        // Alternating runs, best of each: whatever else the machine does meets both alike.
        var curl = double.MaxValue;
        var sequential = double.MaxValue;
        for (var i = 0; i < SequentialRounds; i++)
        {
            curl = Math.Min(curl, Curl());
            sequential = Math.Min(sequential, TimeUpdate(root, serverPath, parallel: 1, fresh: true));
        }

        var parallel = Best(2, () => TimeUpdate(root, serverPath, parallel: 8, fresh: true));

        // curl only fetches and writes; the update also fetches the manifest, checks the MD5 of every body before
        // the file replaces its target by an atomic rename, and writes the local manifest last.
        yield return new BenchRow("update from nginx, 1 at a time", BenchRow.Time(sequential), BenchRow.Time(curl) + " curl", sequential / curl, $"{volume}; with digest checks and atomic moves; first run {BenchRow.Time(cold)}; goal ratio <= 1.1");
        yield return new BenchRow("update from nginx, 8 at a time", BenchRow.Time(parallel), BenchRow.Time(curl) + " curl", parallel / curl, "goal ratio <= 0.5");

        // The data folder is now current: the same start only checks.
        var data = Path.Combine(root, "persist", "hotbag");
        var md5List = Path.Combine(root, "md5sum.txt");
        File.WriteAllLines(md5List, File.ReadAllLines(Path.Combine(data, "files.txt")).Where(l => l.Length > 0).Select(l => l.Split('|')).Select(f => $"{f[1]}  {f[0]}"));
        var check = Best(3, () => TimeUpdate(root, serverPath, parallel: 1, fresh: false));
        var md5sum = Best(3, () => TimeProcess("md5sum", ["-c", "--quiet", md5List], data));
        yield return new BenchRow("up-to-date check", BenchRow.Time(check), BenchRow.Time(md5sum) + " md5sum -c", check / md5sum, $"{volume}; goal ratio <= 1.0");

        Clear(assets);
        WriteBigFile(Path.Combine(assets, "big.bin"));
        LoopbackNginx.WriteManifestWithMd5sum(assets);
        var peak = PeakMemoryOfUpdate(root, serverPath);
        const double goal = 64 * 1024 * 1024;
        yield return new BenchRow($"peak memory, one {BigMb} MB file", $"{peak / 1048576.0:0.0} MB above base", "64 MB goal", peak / goal, "goal ratio < 1.0");
    }

    // Frames run back to back: this measures the update's own throughput, not a frame rate.
    private static double TimeUpdate(string root, string serverPath, int parallel, bool fresh)
    {
        var app = Path.Combine(root, "app");
        var persist = Path.Combine(root, "persist");
        var data = Path.Combine(persist, "hotbag");
        if (fresh)
        {
            Clear(data);
            File.WriteAllText(Path.Combine(data, "files.txt"), string.Empty);
        }

        using var host = new HeadlessHost(new EngineOptions { ApplicationDataPath = app, PersistentDataPath = persist, RuntimePath = root });
        LauncherState.ResetAll();
        HotBagConfig.ServerPath = serverPath;
        HotBagConfig.ParallelDownloads = parallel;
        var update = new GameObject(host.Game, "welcome").AddComponent<HotUpDate>();
        var done = false;
        var start = Stopwatch.GetTimestamp();
        update.HotStart(_ => done = true, hotupdate: true);
        while (!done && update.info.state != 999)
        {
            host.RunFrame();
        }

        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (!done)
        {
            throw new InvalidOperationException($"the update failed: {update.info.err}");
        }

        LauncherState.ResetAll();
        return seconds;
    }

    private static long PeakMemoryOfUpdate(string root, string serverPath)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var baseline = ReadStatus("VmRSS:");
        // Resets the kernel's peak resident size to the current one (Linux).
        File.WriteAllText("/proc/self/clear_refs", "5");
        TimeUpdate(root, serverPath, parallel: 1, fresh: true);
        return ReadStatus("VmHWM:") - baseline;
    }

    private static long ReadStatus(string key)
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(key, StringComparison.Ordinal));
        return long.Parse(line[key.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
    }

    private static (List<string> Paths, long Bytes) WriteFiles(string folder)
    {
        var random = new Random(42);
        var paths = new List<string>(Files);
        var total = 0L;
        var buffer = new byte[MaxKb * 1024];
        for (var i = 0; i < Files; i++)
        {
            // Mostly small files with a long tail up to the largest size, about 150 KB on average at the defaults.
            var size = 1024 + (int)((buffer.Length - 1024) * Math.Pow(random.NextDouble(), 12.7));
            var path = $"b{i % 20:00}/f{i:0000}.vexil3d";
            random.NextBytes(buffer.AsSpan(0, size));
            Directory.CreateDirectory(Path.Combine(folder, $"b{i % 20:00}"));
            File.WriteAllBytes(Path.Combine(folder, path), buffer.AsSpan(0, size));
            paths.Add(path);
            total += size;
        }

        return (paths, total);
    }

    private static void WriteBigFile(string path)
    {
        var random = new Random(7);
        var chunk = new byte[1 << 20];
        using var file = File.Create(path);
        for (var i = 0; i < BigMb; i++)
        {
            random.NextBytes(chunk);
            file.Write(chunk);
        }
    }

    private static double TimeProcess(string file, string[] args, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(file, args) { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = workingDirectory ?? string.Empty };
        var start = Stopwatch.GetTimestamp();
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed ({process.ExitCode}): {output}");
        }

        return seconds;
    }

    private static double Best(int runs, Func<double> run)
    {
        var best = double.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            best = Math.Min(best, run());
        }

        return best;
    }

    private static void Clear(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
}
