using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Launcher;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;

namespace HotBag.Bench;

/// <summary>
/// One frame step forwarded to the hot-fix logic's Update through the stored handle, against a component whose
/// Update calls a static method of the same body directly. Ours is the logic as a player loads it in release
/// mode without a debug service (for good, not unloadable); the same tick on a logic loaded for the author's
/// loop (debug mode, unloadable) and MethodInfo.Invoke by name are shown beside them. Each round is a process of
/// its own (<see cref="ProcessArgument"/>): where the compiled code of both sides lands differs from process to
/// process, and a nanosecond call moves with it, on both sides, by up to half its time.
/// </summary>
internal static class HotFixTickBench
{
    /// <summary>The argument that makes the bench one round of this row: it measures and prints one line of figures.</summary>
    public const string ProcessArgument = "hotfix-process";

    private const int CallsPerSample = 1000;
    private static readonly int Processes = int.TryParse(Environment.GetEnvironmentVariable("BENCH_HOTFIX_PROCESSES"), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 5;
    private static int _directUpdates;
    private static bool _failNextUpdate;

    public static BenchRow Run()
    {
        var runs = Enumerable.Range(0, Processes).Select(_ => ProcessRun.Parse(RunProcess())).ToList();
        var rounds = new Rounds([.. runs.Select(r => r.Ours)], [.. runs.Select(r => r.Peer)]);
        var loop = Spread.Of(runs.Select(r => r.UnloadableRatio));
        return rounds.Row(
            "hot-fix Update forwarded through the handle",
            "direct call",
            Goal.RatioAtMost(1.5),
            $"{Processes} processes; {runs.Max(r => r.Allocated):0} B/call; unloadable (author's loop) {BenchRow.Time(Spread.MedianOf(runs.Select(r => r.Unloadable)))}, {loop.Min:0.00} / {loop.Median:0.00} / {loop.Max:0.00}x; " +
            $"MethodInfo.Invoke by name {BenchRow.Time(Spread.MedianOf(runs.Select(r => r.ByName)))} ({Spread.MedianOf(runs.Select(r => r.ByName / r.Peer)):0.0}x the direct call)");
    }

    /// <summary>One round, in this process: prints ours, the peer's, the unloadable tick's and the call by name's seconds per call, and bytes allocated per call.</summary>
    public static int RunHere()
    {
        var folder = Directory.CreateTempSubdirectory("hotbag-bench-").FullName;
        try
        {
            Console.WriteLine(MeasureIn(folder).ToString());
            return 0;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
            LauncherState.ResetAll();
        }
    }

    private static string RunProcess()
    {
        var self = Environment.ProcessPath!;
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            start.ArgumentList.Add(typeof(HotFixTickBench).Assembly.Location);
        }

        start.ArgumentList.Add(ProcessArgument);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0
            ? output.Trim()
            : throw new InvalidOperationException($"a round of the hot-fix tick failed (exit {process.ExitCode}): {errors.Result.Trim()}");
    }

    private static ProcessRun MeasureIn(string folder)
    {
        using var key = CodeSignature.CreateKey();
        PackageSettings.Current = new PackageSettings { TrustKey = CodeSignature.PublicKeyBase64(key) };
        using var host = new HeadlessHost(new EngineOptions { ApplicationDataPath = folder, PersistentDataPath = folder });
        Directory.CreateDirectory(HotBagConfig.DataPath);
        var image = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "hotfix", "tovrelhot.dll"));
        var symbols = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "hotfix", "tovrelhot.pdb"));
        var signature = DeterministicSigner.Sign(image, key);
        var debugFolder = host.Game.Application.DataPath + "/StreamingAssets/";
        Directory.CreateDirectory(debugFolder);
        foreach (var folderOfImage in new[] { HotBagConfig.DataPath, debugFolder })
        {
            File.WriteAllBytes(folderOfImage + "tovrelhot.dll", image);
            File.WriteAllBytes(folderOfImage + "tovrelhot.dll.sig", signature);
        }

        File.WriteAllBytes(debugFolder + "tovrelhot.pdb", symbols);

        // A game's frame step meets dozens of component types at one call site, so the runtime cannot guess the
        // callee and inline it there. The timing loop and the call site here first meet eight others, before
        // either side, so that neither side is inlined into them, whatever ran earlier in this process.
        Component[] others =
        [
            new GameObject(host.Game, "a").AddComponent<Other<byte>>(), new GameObject(host.Game, "b").AddComponent<Other<short>>(),
            new GameObject(host.Game, "c").AddComponent<Other<int>>(), new GameObject(host.Game, "d").AddComponent<Other<long>>(),
            new GameObject(host.Game, "e").AddComponent<Other<float>>(), new GameObject(host.Game, "f").AddComponent<Other<double>>(),
            new GameObject(host.Game, "g").AddComponent<Other<char>>(), new GameObject(host.Game, "h").AddComponent<Other<bool>>(),
        ];
        foreach (var other in others)
        {
            Measure.MedianSeconds(() => Calls(other), callsPerBatch: 100, batches: 1);
        }

        // The player's load: release mode, no debug service, so nothing can replace the logic and it is loaded
        // for good. The author's loop loads it in debug mode, unloadable, and its body then reads every static
        // through a runtime helper; that figure is the note's.
        GameCommon.openDebug = 0;
        var manager = new GameObject(host.Game, "Camera").AddComponent<ILManager>();
        manager.InitializeIL(false);
        var reloadable = new GameObject(host.Game, "Camera of the author's loop").AddComponent<ILManager>();
        reloadable.InitializeIL(true);
        var direct = new GameObject(host.Game, "direct").AddComponent<DirectCaller>();
        host.RunFrame();
        if (manager.appdomain!.IsUnloadable || !reloadable.appdomain!.IsUnloadable)
        {
            throw new InvalidOperationException("the player's load should be for good and the author's loop's unloadable");
        }

        var entry = manager.appdomain.LoadedTypes[ILManager.EntryTypeName].ReflectionType;

        Component ours = manager;
        Component loop = reloadable;
        Component peer = direct;

        // The engine's frame step, called the way the engine calls it (a virtual call on the component, at a call
        // site that has met many types, so not inlined), on the host and on the direct caller; both bodies are
        // tiered and optimised with profile data alike.
        var rounds = PerCall(Measure.Alternate(() => Calls(ours), () => Calls(peer), callsPerBatch: 500, rounds: 301));
        var unloadable = PerCall(Measure.Alternate(() => Calls(loop), () => Calls(peer), callsPerBatch: 500, rounds: 151));
        var byName = Measure.MedianSeconds(() => entry.GetMethod("Update", Type.EmptyTypes)!.Invoke(null, null), 20_000);
        var allocated = Measure.AllocatedBytesPerCall(() => ours.RunUpdate(), 10_000);

        return new ProcessRun(rounds.OursMedian, rounds.PeerMedian, unloadable.OursMedian, unloadable.Ratio.Median, byName, allocated);
    }

    private static Rounds PerCall(Rounds rounds) =>
        new([.. rounds.Ours.Select(s => s / CallsPerSample)], [.. rounds.Peer.Select(s => s / CallsPerSample)]);

    /// <summary>One process's medians, in seconds per call, and its bytes allocated per call.</summary>
    private sealed record ProcessRun(double Ours, double Peer, double Unloadable, double UnloadableRatio, double ByName, double Allocated)
    {
        public override string ToString() =>
            string.Join(' ', new[] { Ours, Peer, Unloadable, UnloadableRatio, ByName, Allocated }.Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

        public static ProcessRun Parse(string line)
        {
            var v = line.Split(' ').Select(s => double.TryParse(s, CultureInfo.InvariantCulture, out var d) ? d : double.NaN).ToArray();
            return v.Length == 6 && !v.Any(double.IsNaN)
                ? new ProcessRun(v[0], v[1], v[2], v[3], v[4], v[5])
                : throw new FormatException($"a round of the hot-fix tick printed \"{line}\"");
        }
    }

    private static void Calls(Component component)
    {
        for (var i = 0; i < CallsPerSample; i++)
        {
            component.RunUpdate();
        }
    }

    // The same body as the hot-fix logic's Update, compiled with the game as it would be without hot fixes, and
    // called, not inlined, as the host calls the logic's.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void HotFixUpdate()
    {
        if (_failNextUpdate)
        {
            _failNextUpdate = false;
            throw new InvalidOperationException("tick failed on purpose");
        }

        _directUpdates++;
    }

    private sealed class DirectCaller : Component
    {
        protected override void Update() => HotFixUpdate();
    }

    private sealed class Other<T> : Component
    {
        public int Count;

        protected override void Update() => Count++;
    }
}
