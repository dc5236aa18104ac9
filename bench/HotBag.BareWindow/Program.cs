using System.Globalization;
using Raylib_cs;

// The smallest Raylib-cs program a developer would write: a window of the given size, made as the player makes
// its window (4x multisampling, resizable), that clears itself every frame until it is closed. It says when its
// first frame is on the screen, so a start can be timed against it.
if (args.Length != 2 || !int.TryParse(args[0], CultureInfo.InvariantCulture, out var width) || !int.TryParse(args[1], CultureInfo.InvariantCulture, out var height))
{
    Console.Error.WriteLine("usage: bare-window WIDTH HEIGHT");
    return 2;
}

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint | ConfigFlags.ResizableWindow);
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
        Console.WriteLine("first frame shown");
    }
}

Raylib.CloseWindow();
return 0;
