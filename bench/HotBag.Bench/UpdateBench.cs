using System.Diagnostics;
using System.Globalization;
using HotBag.Testing;

namespace HotBag.Bench;

/// <summary>
/// The resource update against nginx on loopback, each run of ours a fresh process (<see cref="UpdateProcess"/>),
/// cold as a launch is: the server and the page cache are warmed by one unmeasured run of each side, the process
/// never. Ours and the peer alternate, round by round. Downloads are compared with curl, one keep-alive
/// connection for one file at a time and <c>--parallel --parallel-max 8</c> for eight; the up-to-date check with
/// <c>md5sum -c</c> split over as many processes as there are cores; peak memory with an update that has nothing
/// to fetch.
/// </summary>
internal static class UpdateBench
{
    private static readonly int Files = EnvInt("BENCH_UPDATE_FILES", 2000);
    private static readonly int TotalMb = EnvInt("BENCH_UPDATE_MB", 500);
    private static readonly int MaxKb = EnvInt("BENCH_UPDATE_MAX_KB", 2048);
    private static readonly int SmallFiles = EnvInt("BENCH_UPDATE_SMALL_FILES", 20_000);
    private static readonly int SmallKb = EnvInt("BENCH_UPDATE_SMALL_KB", 8);
    private static readonly int BigMb = EnvInt("BENCH_UPDATE_BIG_MB", 1024);
    private static readonly int Rounds = EnvInt("BENCH_UPDATE_ROUNDS", 5);

    // "check" runs only the up-to-date checks, their folders filled by one unmeasured update each.
    private static readonly bool ChecksOnly = Environment.GetEnvironmentVariable("BENCH_UPDATE_ONLY") == "check";

    private static readonly Goal OneAtATime = Goal.RatioAtMost(1.1);
    private static readonly Goal EightAtATime = Goal.RatioAtMost(0.9);
    private static readonly Goal Check = Goal.RatioAtMost(1.0);
    private static readonly Goal FrameRate = new("fps", 55, Inclusive: true, AtLeast: true);
    private static readonly Goal PeakMemory = new("MB above", 16, Inclusive: true);

    public static IEnumerable<BenchRow> Run()
    {
        var missing = new[] { "curl", "md5sum" }.Where(tool => !OnPath(tool)).ToList();
        if (LoopbackNginx.FindBinary() is null)
        {
            missing.Insert(0, "nginx");
        }

        if (missing.Count > 0)
        {
            yield return BenchRow.Skip("update vs nginx", OneAtATime, $"{string.Join(", ", missing)} not installed (apt-get install -y nginx curl coreutils)");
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
        var server = Path.Combine(root, "server");
        var large = FileSet.Write(server, "large", Files, LargeSizes());
        var small = FileSet.Write(server, "small", SmallFiles, _ => SmallKb * 1024);
        using var nginx = LoopbackNginx.Start(server);
        var ours = new UpdateProcess(root, nginx.BaseUrl);
        var cores = Environment.ProcessorCount;

        var largeName = $"{large.Count:N0} files ({large.Bytes / 1e6:0} MB)";
        var smallName = $"{small.Count:N0} files of {SmallKb} KB";

        if (ChecksOnly)
        {
            ours.Run(large, parallel: 8, fresh: true);
            ours.Run(small, parallel: 8, fresh: true);
        }
        else
        {
            foreach (var row in DownloadRows(ours, large, small, root, largeName, smallName))
            {
                yield return row;
            }
        }

        // The data folders are current now: the same start only checks.
        foreach (var row in CheckRows($"up-to-date check, {largeName}", ours, large, root, cores)
            .Concat(CheckRows($"up-to-date check, {smallName}", ours, small, root, cores)))
        {
            yield return row;
        }

        if (ChecksOnly)
        {
            yield break;
        }

        var big = FileSet.Write(server, "big", 1, _ => (long)BigMb << 20);
        var empty = FileSet.Write(server, "empty", 0, _ => 0);
        var peaks = new List<(double Big, double Empty)>();
        for (var round = 0; round < Math.Min(Rounds, 3); round++)
        {
            peaks.Add((ours.Run(big, parallel: 1, fresh: true).PeakBytes, ours.Run(empty, parallel: 1, fresh: true).PeakBytes));
        }

        yield return new BenchRow(
            $"peak memory, one {BigMb:N0} MB file",
            $"{Spread.MedianOf(peaks.Select(p => p.Big)) / 1048576:0.0} MB",
            $"{Spread.MedianOf(peaks.Select(p => p.Empty)) / 1048576:0.0} MB empty update",
            Spread.Of(peaks.Select(p => (p.Big - p.Empty) / 1048576)),
            PeakMemory,
            "peak resident size of fresh processes");
    }

    private static IEnumerable<BenchRow> DownloadRows(UpdateProcess ours, FileSet large, FileSet small, string root, string largeName, string smallName)
    {
        // One at a time, the whole process on both sides: a launch pays for its start.
        var (sequential, sequentialDurable) = Downloads(ours, large, root, parallel: 1);
        yield return new Rounds([.. sequential.Select(r => r.Ours.Whole)], [.. sequential.Select(r => r.Peer)])
            .Row($"update {largeName}, 1 at a time", "curl keep-alive", OneAtATime,
                $"whole processes; without the set 0.1 s wait {Ratio(sequential, r => r.Whole - (r.Update - r.Settled))}x; update alone {Ratio(sequential, r => r.Update)}x curl; our start {Median(sequential, r => r.Ready)}; {Durable(sequential, sequentialDurable, r => r.Whole)}");

        var (parallel, parallelDurable) = Downloads(ours, large, root, parallel: 8);
        yield return UpdateRow($"update {largeName}, 8 at a time", parallel, parallelDurable);

        var (parallelSmall, smallDurable) = Downloads(ours, small, root, parallel: 8);
        yield return UpdateRow($"update {smallName}, 8 at a time", parallelSmall, smallDurable);

        var fps = Spread.Of(parallelSmall.Select(r => r.Ours.Fps));
        yield return new BenchRow($"frame rate, {smallName}, 8 at a time", $"{fps.Median:0.0} fps", "60 fps pacing", fps, FrameRate,
            $"headless (nothing drawn); slowest frame {Median(parallelSmall, r => r.Slowest)}");
    }

    private static BenchRow UpdateRow(string name, List<(UpdateProcess.Result Ours, double Peer)> rounds, List<double> durable) =>
        new Rounds([.. rounds.Select(r => r.Ours.Update)], [.. rounds.Select(r => r.Peer)])
            .Row(name, "curl --parallel-max 8", EightAtATime,
                $"ours from the update's start to its callback, curl's whole process; to state 105 (before the set 0.1 s wait) {Ratio(rounds, r => r.Settled)}x; whole processes {Ratio(rounds, r => r.Whole)}x; {Median(rounds, r => r.Fps, "0.0")} fps; {Durable(rounds, durable, r => r.Update)}");

    // Ours makes every file durable before it writes the manifest; curl leaves them in the page cache. The note
    // gives the same rounds against curl followed by `sync -f` of its folder, which is the same work.
    private static string Durable(List<(UpdateProcess.Result Ours, double Peer)> rounds, List<double> sync, Func<UpdateProcess.Result, double> ours) =>
        "vs curl + sync -f " + Spread.MedianOf(rounds.Select((r, i) => ours(r.Ours) / (r.Peer + sync[i]))).ToString("0.00", CultureInfo.InvariantCulture) + "x";

    // Every round clears both targets first; which side goes first swaps each round. Curl's files are written
    // back to the disk after its timed run, so that ours, which flushes, never writes back the peer's data.
    // Rows timed from the update's start make one HTTP request first, as a launch's boot does before its update
    // (see the check rows); the whole-process row makes none, so it counts the HTTP stack's first use itself.
    private static (List<(UpdateProcess.Result Ours, double Peer)> Rounds, List<double> Sync) Downloads(UpdateProcess ours, FileSet set, string root, int parallel)
    {
        var output = Path.Combine(root, "curl-out");
        var list = Path.Combine(root, $"curl-{set.Name}.txt");
        File.WriteAllLines(list, set.Paths.SelectMany(p => new[] { $"url = \"{ours.ServerPath(set)}{p}\"", $"output = \"{Path.Combine(output, p)}\"" }));
        string[] args = parallel == 1
            ? ["-s", "--fail", "--create-dirs", "-K", list]
            : ["-s", "--fail", "--create-dirs", "--parallel", "--parallel-max", parallel.ToString(CultureInfo.InvariantCulture), "-K", list];
        var sync = new List<double>();
        double Curl()
        {
            Clear(output);
            var seconds = TimeProcess("curl", args);
            sync.Add(TimeProcess("sync", ["-f", output]));
            return seconds;
        }

        var boot = parallel > 1;
        Curl();
        ours.Run(set, parallel, fresh: true, boot);
        sync.Clear();
        var rounds = new List<(UpdateProcess.Result, double)>();
        for (var round = 0; round < Rounds; round++)
        {
            if (round % 2 == 0)
            {
                var o = ours.Run(set, parallel, fresh: true, boot);
                rounds.Add((o, Curl()));
            }
            else
            {
                var c = Curl();
                rounds.Add((ours.Run(set, parallel, fresh: true, boot), c));
            }
        }

        Clear(output);
        return (rounds, sync);
    }

    // Two rows from the same rounds: the check itself (to state 105, every file found current and the manifest
    // written), which carries the verdict, and the whole time to the callback, which adds the update's set 0.1 s
    // wait before it calls back: that wait alone is about the whole of the peer's time. Each run of ours first
    // makes one HTTP request, as a launch's boot does before its update, so the update does not pay the HTTP
    // stack's first use (about 0.1 s) that no launch pays there; it is counted in the start printed beside.
    private static IEnumerable<BenchRow> CheckRows(string name, UpdateProcess ours, FileSet set, string root, int cores)
    {
        var data = ours.DataFolder(set);
        var lines = File.ReadAllLines(Path.Combine(data, "files.txt")).Where(l => l.Length > 0).Select(l => l.Split('|')).Select(f => $"{f[1]}  {f[0]}").ToArray();
        var chunks = new List<string>();
        for (var c = 0; c < cores; c++)
        {
            var chunk = Path.Combine(root, $"md5-{set.Name}-{c}.txt");
            File.WriteAllLines(chunk, lines.Where((_, i) => i % cores == c));
            chunks.Add(chunk);
        }

        double Md5sum() => TimeProcesses([.. chunks.Select(chunk => ("md5sum", new[] { "-c", "--quiet", chunk }))], data);

        Md5sum();
        ours.Run(set, 1, fresh: false, bootRequest: true);
        var rounds = new List<(UpdateProcess.Result Ours, double Peer)>();
        for (var round = 0; round < Rounds; round++)
        {
            if (round % 2 == 0)
            {
                var o = ours.Run(set, 1, fresh: false, bootRequest: true);
                rounds.Add((o, Md5sum()));
            }
            else
            {
                var m = Md5sum();
                rounds.Add((ours.Run(set, 1, fresh: false, bootRequest: true), m));
            }
        }

        var peer = $"md5sum -c ×{cores}";
        var start = $"our process's start {Median(rounds, r => r.Ready)} more (runtime, engine, one HTTP request as a boot's)";
        yield return new Rounds([.. rounds.Select(r => r.Ours.Settled)], [.. rounds.Select(r => r.Peer)])
            .Row(name, peer, Check,
                $"ours from the update's start to state 105 (manifest fetched, every file checked, manifest written), before the set 0.1 s wait; md5sum's whole processes; {start}");
        yield return new Rounds([.. rounds.Select(r => r.Ours.Update)], [.. rounds.Select(r => r.Peer)])
            .Row($"{name}, to the callback", peer, Goal.ReportOnly,
                $"the row above plus the update's set 0.1 s wait between 105 and its callback; {start}");
    }

    // Mostly small files with a long tail up to the largest size, averaging the total over the count.
    private static Func<int, long> LargeSizes()
    {
        var max = MaxKb * 1024L;
        var mean = Math.Min(TotalMb * 1_000_000.0 / Files, max / 2.0);
        var exponent = Math.Max(0, ((max - 1024) / (mean - 1024)) - 1);
        var random = new Random(42);
        return _ => 1024 + (long)((max - 1024) * Math.Pow(random.NextDouble(), exponent));
    }

    private static string Ratio(List<(UpdateProcess.Result Ours, double Peer)> rounds, Func<UpdateProcess.Result, double> ours) =>
        Spread.MedianOf(rounds.Select(r => ours(r.Ours) / r.Peer)).ToString("0.00", CultureInfo.InvariantCulture);

    private static string Median(List<(UpdateProcess.Result Ours, double Peer)> rounds, Func<UpdateProcess.Result, double> pick, string? format = null)
    {
        var median = Spread.MedianOf(rounds.Select(r => pick(r.Ours)));
        return format is null ? BenchRow.Time(median) : median.ToString(format, CultureInfo.InvariantCulture);
    }

    private static double TimeProcess(string file, string[] args, string? workingDirectory = null) => TimeProcesses([(file, args)], workingDirectory);

    // Starts every process at once and times until the last has ended; any failure fails the run.
    private static double TimeProcesses((string File, string[] Args)[] commands, string? workingDirectory)
    {
        var start = Stopwatch.GetTimestamp();
        var processes = commands.Select(c => Process.Start(new ProcessStartInfo(c.File, c.Args)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory ?? string.Empty,
        })!).ToList();
        var outputs = processes.Select(p => (Out: p.StandardOutput.ReadToEndAsync(), Error: p.StandardError.ReadToEndAsync())).ToList();
        foreach (var process in processes)
        {
            process.WaitForExit();
        }

        var seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        for (var i = 0; i < processes.Count; i++)
        {
            if (processes[i].ExitCode != 0)
            {
                throw new InvalidOperationException($"{commands[i].File} failed ({processes[i].ExitCode}): {outputs[i].Out.Result}{outputs[i].Error.Result}");
            }

            processes[i].Dispose();
        }

        return seconds;
    }

    internal static void Clear(string folder)
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        Directory.CreateDirectory(folder);
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, tool)));

    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;
}
