/*
 * Plays a scene in a HeadlessHost and reports the outcome as text on the given writer. Run checks
 * the scene path, starts the log, prepares the package, loads the scene and steps frames, then
 * Print walks the object tree. PackageStart.Prepare has to come before SceneLoad because it sets
 * the static settings and servers a scene may read. A missing scene, an unready package or a
 * failed load ends with one line and code 2; a finished loop gives 0.
 */
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;

namespace HotBag.Player;

/// <summary>Runs a scene without a window for a number of frames and prints what happened.</summary>
internal static class HeadlessRun
{
    public static int Run(PlayerOptions options, TextWriter output)
    {
        var scenePath = options.ScenePath;
        if (!File.Exists(scenePath))
        {
            output.WriteLine($"hotbag-player: no scene at {scenePath}");
            return 2;
        }

        using var host = new HeadlessHost(new EngineOptions
        {
            Platform = options.Platform,
            ApplicationDataPath = Path.GetFullPath(options.PackageFolder),
            PersistentDataPath = options.DataFolder,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Restart = SelfRestart.Start,
        });
        PlayerLog.Start(host.Game, options);
        if (PackageStart.Prepare(host.Game, options) is { } unready)
        {
            output.WriteLine($"hotbag-player: {unready}");
            return 2;
        }

        if (SceneLoad.TryLoad(host.Game, scenePath) is { } failure)
        {
            output.WriteLine($"hotbag-player: {failure}");
            return 2;
        }

        // A quit request is looked at before each frame, so one already set after loading means
        // that no frame runs.
        var frames = options.Frames ?? 60;
        for (var i = 0; i < frames && !host.Game.Application.QuitRequested; i++)
        {
            // Input is asked for under the number of the coming frame: with FrameCount at 29,
            // entries written for frame 30 are due.
            ScriptedInput.Apply(options.Clicks, options.Keys, host.Game.Time.FrameCount + 1, host.Game.Input);
            host.RunFrame();
            if (host.Game.WaitingOnOtherThreads)
            {
                // Requests and SDK threads take real time; without a pause a headless run would race past them.
                Thread.Sleep(1);
            }
        }

        output.WriteLine($"ran {host.Game.Time.FrameCount} frames ({host.Game.Time.TotalTime:0.00} s of game time) of scene '{host.Game.SceneName}' on {options.Platform}");
        foreach (var root in host.Game.Roots)
        {
            Print(root, 1, output);
        }

        return 0;
    }

    /// <summary>
    /// Depth starts at 1 for roots, so a root is indented by two spaces and its child by four.
    /// </summary>
    private static void Print(GameObject go, int depth, TextWriter output)
    {
        var components = go.Components.Count == 0 ? string.Empty : " [" + string.Join(", ", go.Components.Select(c => c.GetType().Name)) + "]";
        output.WriteLine($"{new string(' ', depth * 2)}{go.Name}{(go.ActiveSelf ? string.Empty : " (inactive)")}{components}");
        foreach (var child in go.Transform.Children)
        {
            Print(child.GameObject, depth + 1, output);
        }
    }
}
