/*
 * Builds the game into a temporary package, plays it in a real window and returns one benchmark
 * row that sets its frame times against a plain replay of the same drawing. Run prepares the
 * package; Measure records one pass of the fight, hands the snapshots to two replay loops, then
 * times all three sides in each round and formats the spreads. The sides draw into the same open
 * window, so they take turns and never overlap.
 */
using System.Diagnostics;
using System.Globalization;
using HotBag.Bench;
using HotBag.Engine;
using HotBag.Engine.Platform;
using HotBag.Engine.Rendering;
using HotBag.Engine.Timing;
using HotBag.Launcher.Settings;
using HotBag.Tool.Build;
using HotBag.Window;

namespace HotBag.WindowBench;

/// <summary>
/// The game's busiest room in the real window: the golem's throne with the golem, its bats, their orbs, the
/// hero's bolts and every hit and trail, the whole game and engine per frame, against a bare raylib loop
/// replaying, frame by frame, what the game drew in the same stretch of the fight. Frame times of both, median and
/// 95th percentile, over alternating rounds.
/// </summary>
internal static class GameRoomBench
{
    private const int PeerWarmupFrames = 10;

    // Rounds and frames a round, each side; the defaults take about 25 s under Xvfb.
    private static readonly int RoundCount = EnvInt("BENCH_ROOM_ROUNDS", 7);
    /// <summary>
    /// Also the length of the recording, so a rewound peer shows each recorded frame exactly once a
    /// round.
    /// </summary>
    private static readonly int Frames = EnvInt("BENCH_ROOM_FRAMES", 150);

    /// <summary>
    /// The steps feed each other: the compiled assembly goes into the package, and the settings are
    /// read from that package. Measure has disposed the game and the window by the time the finally
    /// block deletes the folder, which happens after a failure too.
    /// </summary>
    public static BenchRow Run(string repository)
    {
        var work = Directory.CreateTempSubdirectory("hotbag-room-bench-").FullName;
        try
        {
            var package = Path.Combine(work, "package");
            var assembly = HotFixCompiler.Build(Path.Combine(repository, "src", "Game", "tovrelhot.csproj"), "Release", _ => { });
            new ContentBuilder(new BuildOptions { ContentFolder = Path.Combine(repository, "content"), PackageFolder = package, ServerFolder = Path.Combine(work, "server"), HotFixAssembly = assembly, SigningKeyPath = Path.Combine(work, "key.pem") }, _ => { }).Build();
            PackageSettings.Current = PackageSettings.Load(Path.Combine(package, PackageSettings.FileName));
            return Measure(package);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static BenchRow Measure(string package)
    {
        var clock = new SteppedClock();
        var slot = new BackendSlot();
        var fontPath = Path.Combine(package, "fonts", "wqy-microhei-subset.ttf");
        // The 1280 x 720 here and in the window options must match the size Fight.Aim passes to
        // WorldToScreen, or the shots miss the golem.
        using var game = new Game(new EngineOptions { Platform = RuntimePlatform.Editor, ApplicationDataPath = package, PersistentDataPath = Path.Combine(package, "persistent"), ScreenWidth = 1280, ScreenHeight = 720 }, clock, slot);
        game.MakeCurrent();
        using var window = new WindowBackend(game, new WindowOptions
        {
            Width = 1280,
            Height = 720,
            Title = "HotBag room bench",
            FontPath = fontPath,
            TargetFps = 0,
            Resizable = false,
            Audio = false,
        });
        // Until this is set the slot drops every Draw and PollInput, so it has to precede the
        // first frame, which fight.Enter steps.
        slot.Inner = window;
        var fight = new Fight(game, clock, package);

        // The peer replays, frame by frame, what the game drew in one pass through the same stretch of the fight.
        fight.Enter();
        var recorded = new List<DrawList>(Frames);
        for (var i = 0; i < Frames; i++)
        {
            fight.Aim();
            fight.Step();
            recorded.Add(window.LastDrawList.Snapshot());
        }

        using var peer = new BareRaylibLoop(recorded, fontPath);
        // The world alone, without the HUD over it, shows what the HUD costs either side.
        using var world = new BareRaylibLoop([.. recorded.Select(WorldOnly)]);
        for (var i = 0; i < PeerWarmupFrames; i++)
        {
            peer.DrawFrame();
            world.DrawFrame();
        }

        var ours = new List<FrameTimes>();
        var bare = new List<FrameTimes>();
        var bareWorld = new List<FrameTimes>();
        var drawing = new List<double>();
        // Sized for every measured frame, so that adding a sample inside the timed step never
        // grows the list and adds to the game's bytes.
        var logic = new List<double>(RoundCount * Frames);
        var step = () =>
        {
            var drawnBefore = slot.DrawSeconds;
            var start = Stopwatch.GetTimestamp();
            fight.Step();
            // The slot's clock runs only during Draw, so its growth is this frame's drawing: a 5
            // ms step with 3 ms of drawing logs 2 ms. Input polling stays in the logic's share.
            logic.Add(Stopwatch.GetElapsedTime(start).TotalSeconds - (slot.DrawSeconds - drawnBefore));
        };
        var drew = new List<DrawCensus>();
        var collections = 0;
        var drawAllocated = 0L;
        var census = () =>
        {
            fight.Aim();
            // Runs before the timed frame, so the list counted is the previous frame's; a round's
            // first is the last warm-up frame.
            drew.Add(DrawCensus.Of(window.LastDrawList));
        };
        for (var round = 0; round < RoundCount; round++)
        {
            // Each round fights the same stretch from the room's start, the stretch the peer replays.
            fight.Enter();
            peer.Rewind();
            world.Rewind();
            // These baselines follow fight.Enter, which keeps the scene load and warm-up frames
            // out of the round's differences.
            var gen0 = GC.CollectionCount(0);
            var drawn = slot.DrawSeconds;
            var drawBytes = slot.DrawAllocated;
            Action[] sides =
            [
                () => ours.Add(FrameTimes.Of(step, Frames, census)),
                () => bare.Add(FrameTimes.Of(peer.DrawFrame, Frames)),
                () => bareWorld.Add(FrameTimes.Of(world.DrawFrame, Frames)),
            ];
            // Odd rounds run the sides backwards, so the game and the world replay swap first and
            // last place while the full peer stays second. Replays leave the stepped clock alone,
            // so the fight waits unchanged for its turn.
            foreach (var side in round % 2 == 0 ? sides : sides.Reverse())
            {
                side();
            }

            drawing.Add((slot.DrawSeconds - drawn) / Frames);
            drawAllocated += slot.DrawAllocated - drawBytes;
            collections += GC.CollectionCount(0) - gen0;
        }

        // Pairs the sides round by round before taking the spread: 6 ms against 5 ms gives 1.2,
        // the most the goal allows.
        var p95 = Spread.Of(ours.Zip(bare, (o, b) => o.P95 / b.P95));
        var p50 = Spread.Of(ours.Zip(bare, (o, b) => o.Median / b.Median));
        var perFrame = ours.Sum(r => r.Allocated) / (double)(RoundCount * Frames);
        return new BenchRow("window frame: the game's busiest room",
            $"{Ms(Spread.MedianOf(ours.Select(r => r.Median)))} p95 {Ms(Spread.MedianOf(ours.Select(r => r.P95)))}",
            $"{Ms(Spread.MedianOf(bare.Select(r => r.Median)))} p95 {Ms(Spread.MedianOf(bare.Select(r => r.P95)))} bare",
            p95,
            Goal.RatioAtMost(1.2),
            $"the 95th percentiles' ratio over {RoundCount} alternating rounds of {Frames} frames (medians' ratio {Ratios(p50)}); " +
            $"p95 ours {Times(ours.Select(r => r.P95))}, bare {Times(bare.Select(r => r.P95))}; " +
            $"median ours {Times(ours.Select(r => r.Median))}, bare {Times(bare.Select(r => r.Median))}; " +
            $"ours' logic (a frame without its drawing): median {Ms(FrameTimes.Percentile([.. logic.Order()], 0.5))}, p95 {Ms(FrameTimes.Percentile([.. logic.Order()], 0.95))}; " +
            $"a mean frame: ours {Ms(Spread.MedianOf(ours.Select(r => r.Mean)))}, {Ms(Spread.MedianOf(drawing))} of it drawing, the peer's {Ms(Spread.MedianOf(bare.Select(r => r.Mean)))}; " +
            $"the world alone, without the HUD: median {Times(bareWorld.Select(r => r.Median))}, p95 {Times(bareWorld.Select(r => r.P95))}; " +
            $"a frame on average: ours {DrawCensus.Mean(drew)}; the peer {peer.MeanCensus}; " +
            $"ours allocates {perFrame:0} B a frame ({drawAllocated / (double)(RoundCount * Frames):0} B of it drawing), {collections} gen0 collections while measured");
    }

    /// <summary>
    /// Relies on the world's commands coming first in the list, with WorldCount as their number.
    /// </summary>
    private static DrawList WorldOnly(DrawList frame)
    {
        var world = new DrawList { Background = frame.Background, ScreenWidth = frame.ScreenWidth, ScreenHeight = frame.ScreenHeight, Frame = frame.Frame };
        foreach (var c in frame.Commands[..frame.WorldCount])
        {
            world.Add() = c;
        }

        return world;
    }

    private static string Ms(double seconds) => $"{seconds * 1e3:0.00} ms";

    /// <summary>
    /// An unset, unreadable, overflowing, zero or negative value gives the fallback, so both counts
    /// are at least 1 and the divisions and percentiles have samples.
    /// </summary>
    private static int EnvInt(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), CultureInfo.InvariantCulture, out var n) && n > 0 ? n : fallback;

    private static string Ratios(Spread s) => $"{s.Min:0.00} / {s.Median:0.00} / {s.Max:0.00}";

    private static string Times(IEnumerable<double> seconds)
    {
        var s = Spread.Of(seconds);
        return $"{s.Min * 1e3:0.00} / {s.Median * 1e3:0.00} / {s.Max * 1e3:0.00} ms";
    }
}
