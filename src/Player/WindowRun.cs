using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Engine.Timing;
using HotBag.Launcher.Settings;
using HotBag.Window;

namespace HotBag.Player;

/// <summary>Runs a scene in a real window until the window closes or the game asks to quit.</summary>
internal static class WindowRun
{
    public const string FontFile = "wqy-microhei-subset.ttf";

    public static int Run(PlayerOptions options, TextWriter output, TextWriter errors)
    {
        var scenePath = options.ScenePath;
        if (!File.Exists(scenePath))
        {
            errors.WriteLine($"hotbag-player: no scene at {scenePath}");
            return 2;
        }

        var frameClock = options.FixedStep ? new FrameClock() : null;
        IClock clock = frameClock is null ? new RealClock() : frameClock;
        var backendSlot = new BackendSlot();
        using var game = new Game(new EngineOptions
        {
            Platform = options.Platform,
            ApplicationDataPath = Path.GetFullPath(options.PackageFolder),
            PersistentDataPath = options.DataFolder,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Restart = SelfRestart.Start,
        }, clock, backendSlot);
        game.MakeCurrent();

        // Everything before the first frame is on the way to it. The window opens first, hidden, and waits on the
        // display and the GL driver; meanwhile the log file opens (the log holds its lines for it until then), the
        // settings (which name the window) are read and the scene file with them, and then the stand-ins are made
        // and the scene opened, in that order as ever: none of it touches the window. The window appears, named
        // and in its place, once the settings are in.
        PlayerLog.StartConsole(game, options);
        var held = game.Log.Hold(() => game.Clock.WallTime);
        if (DisplayCheck.Problem() is { } problem)
        {
            held.Dispose();
            errors.WriteLine($"hotbag-player: {problem}");
            return 4;
        }

        var fileLog = Task.Run(() =>
        {
            try
            {
                PlayerLog.StartFile(game, options);
            }
            finally
            {
                held.Dispose();
            }
        });
        var sceneFile = Task.Run(() =>
        {
            ComponentAssemblies.LoadAll();
            return SceneLoad.Read(scenePath);
        });
        var settings = Task.Run(() => PackageStart.ReadSettings(game, options));
        var opened = Task.Run(() =>
        {
            if (settings.GetAwaiter().GetResult() is { } unready)
            {
                return (Unready: unready, Sdks: (string?)null, Scene: (string?)null);
            }

            if (PackageStart.InstallSdks(game, options) is { } noSdks)
            {
                return (Unready: null, Sdks: noSdks, Scene: null);
            }

            return (Unready: (string?)null, Sdks: (string?)null, Scene: SceneLoad.TryLoad(game, sceneFile.GetAwaiter().GetResult(), scenePath));
        });
        var placement = options.RememberPlacement ? new WindowPlacementFile(WindowPlacementFile.DefaultPath(), game.Log) : null;
        WindowBackend window;
        try
        {
            window = new WindowBackend(game, new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                Title = PlayerCommandLine.Name,
                Hidden = true,
                FontPath = FindFont(options.PackageFolder),
                Placement = placement?.Read(),
            });
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or InvalidDataException)
        {
            Task.WaitAll(opened, fileLog);
            errors.WriteLine($"hotbag-player: {e.Message}");
            return 5;
        }

        using (window)
        {
            fileLog.GetAwaiter().GetResult();
            var (unready, noSdks, failure) = opened.GetAwaiter().GetResult();
            if (unready is not null)
            {
                output.WriteLine($"hotbag-player: {unready}");
                return 2;
            }

            window.Show(PackageSettings.Current.Title);
            if (noSdks is not null)
            {
                output.WriteLine($"hotbag-player: {noSdks}");
                return 2;
            }

            if (failure is not null)
            {
                errors.WriteLine($"hotbag-player: {failure}");
                return 2;
            }

            backendSlot.Inner = options.Clicks.Count > 0 || options.Keys.Count > 0 ? new ScriptedInput(window, options.Clicks, options.Keys) : window;
            // The scene was made while the window opened: the opening is no more game time than the load.
            game.ResetElapsedTime();

            var frames = options.Frames;
            var shotFrame = options.Screenshot is null ? (int?)null : options.ScreenshotFrame ?? 1;
            for (var frame = 1; ; frame++)
            {
                if (window.CloseRequested || game.Application.QuitRequested || (frames is { } n && frame > n))
                {
                    break;
                }

                if (shotFrame == frame)
                {
                    window.RequestScreenshot(options.Screenshot!);
                }

                frameClock?.Tick();
                game.Frame();
                // A screenshot run without a frame count ends with its picture.
                if (shotFrame == frame && frames is null)
                {
                    break;
                }
            }

            placement?.Write(window.Geometry);
            output.WriteLine($"ran {game.Time.FrameCount} frames ({game.Time.TotalTime:0.00} s of game time) of scene '{game.SceneName}' in a window on {options.Platform}");
        }

        return 0;
    }

    /// <summary>The package's font, or the one shipped beside the player.</summary>
    private static string FindFont(string package)
    {
        var inPackage = Path.Combine(package, "fonts", FontFile);
        return File.Exists(inPackage) ? inPackage : Path.Combine(AppContext.BaseDirectory, "fonts", FontFile);
    }

    // The game needs its backend when it is made, and the window needs the game: this slot joins them.
    private sealed class BackendSlot : IFrameBackend
    {
        /// <summary>
        /// Null until the window exists; until then polling and drawing do nothing.
        /// </summary>
        public IFrameBackend? Inner { get; set; }

        public void PollInput(Game game) => Inner?.PollInput(game);

        public void Draw(Game game) => Inner?.Draw(game);
    }
}
