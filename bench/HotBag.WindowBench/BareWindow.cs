using Raylib_cs;

namespace HotBag.WindowBench;

/// <summary>
/// The start benchmark's peer, run in a process of its own: the smallest Raylib-cs program a developer would
/// write, a window of the given size that clears itself every frame, until the benchmark ends it.
/// </summary>
internal static class BareWindow
{
    public const string Command = "bare-window";

    public const string FirstFrameLine = "first frame shown";

    public static int Run(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(width, height, "bare");
        Raylib.SetTargetFPS(60);
        var shown = false;
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
            if (!shown)
            {
                shown = true;
                Console.WriteLine(FirstFrameLine);
            }
        }

        Raylib.CloseWindow();
        return 0;
    }
}
