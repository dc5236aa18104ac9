using System.Diagnostics;
using HotBag.Bench;
using HotBag.Engine;
using HotBag.Engine.Input;
using HotBag.Engine.Platform;
using HotBag.Engine.Rendering;
using HotBag.Engine.Timing;
using HotBag.Engine.UI;
using HotBag.Launcher.Persistence;
using HotBag.Launcher.Settings;
using HotBag.Tool.Build;
using HotBag.Window;

namespace HotBag.WindowBench;

/// <summary>
/// The game's busiest room in the real window: the golem's throne with the golem, its bats, their orbs, the
/// hero's bolts and every hit and trail, the whole game and engine per frame, against a bare raylib loop
/// drawing the same sprites and particles. Frame times of both, median and 95th percentile.
/// </summary>
internal static class GameRoomBench
{
    private const int WarmupFrames = 90;
    private const int Frames = 300;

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
        using var game = new Game(new EngineOptions { Platform = RuntimePlatform.Editor, ApplicationDataPath = package, PersistentDataPath = Path.Combine(package, "persistent"), ScreenWidth = 1280, ScreenHeight = 720 }, clock, slot);
        game.MakeCurrent();
        using var window = new WindowBackend(game, new WindowOptions
        {
            Width = 1280,
            Height = 720,
            Title = "HotBag room bench",
            FontPath = Path.Combine(package, "fonts", "wqy-microhei-subset.ttf"),
            TargetFps = 0,
            Resizable = false,
            Audio = false,
        });
        slot.Inner = window;

        // A saved run standing in the golem's throne (level 2, room 3), strong enough to last the measurement.
        GameSaveData.save(new SaveData { mapid = 2, mpid = 3, lv = 8, hp = 12 });
        game.LoadScene(Path.Combine(package, "Scenes", "DirectStart.json"));
        for (var i = 0; i < 600 && game.Find("Continue")?.GetComponent<Button>() is not { Interactable: true }; i++)
        {
            Step(game, clock, 1);
        }

        game.Find("Continue")!.GetComponent<Button>()!.Click();
        var ours = new List<double>();
        var camera = game.Find("Camera")!.GetComponent<Camera>()!;
        for (var i = 0; i < WarmupFrames + Frames; i++)
        {
            // The hero fires at the golem all along.
            if (game.Find("Golem") is { } golem)
            {
                game.Input.SetMousePosition(camera.WorldToScreen(golem.Transform.Position, 1280, 720));
                game.Input.SetMouseButton(MouseButton.Left, true);
            }

            var start = Stopwatch.GetTimestamp();
            Step(game, clock, 1);
            if (i >= WarmupFrames)
            {
                ours.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            }
        }

        var drawn = window.LastDrawList.WorldCount;
        using var peer = new BareRaylibLoop(window.LastDrawList);
        var bare = new List<double>();
        for (var i = 0; i < WarmupFrames + Frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            peer.DrawFrame();
            if (i >= WarmupFrames)
            {
                bare.Add(Stopwatch.GetElapsedTime(start).TotalSeconds);
            }
        }

        var (ourMedian, ourP95) = (Percentile(ours, 0.5), Percentile(ours, 0.95));
        var (bareMedian, bareP95) = (Percentile(bare, 0.5), Percentile(bare, 0.95));
        var ratio = ourP95 / bareP95;
        return new BenchRow("window frame: the game's busiest room", $"{BenchRow.Time(ourMedian)} p95 {BenchRow.Time(ourP95)}", $"{BenchRow.Time(bareMedian)} p95 {BenchRow.Time(bareP95)} bare", Spread.Of([ratio]), Goal.RatioAtMost(1.2),
            $"the 95th percentiles' ratio over one alternating run; {drawn} world draws, {peer.Count} in the peer");
    }

    private static void Step(Game game, SteppedClock clock, int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            clock.Advance(1.0 / 60.0);
            game.Frame();
        }
    }

    private static double Percentile(List<double> samples, double share)
    {
        var sorted = samples.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
