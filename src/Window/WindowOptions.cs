namespace HotBag.Window;

public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "HotBag";

    /// <summary>Where the window was at the end of the last start; null lets the system place a window of <see cref="Width"/> × <see cref="Height"/>.</summary>
    public WindowGeometry? Placement { get; init; }

    /// <summary>The game's TTF font (with CJK glyphs).</summary>
    public required string FontPath { get; init; }

    /// <summary>Frames per second to pace to; 0 runs unpaced.</summary>
    public int TargetFps { get; init; } = 60;

    /// <summary>
    /// Hidden windows still draw and take screenshots (tests, benchmarks); <see cref="WindowBackend.Show"/> names
    /// one and puts it on the screen.
    /// </summary>
    public bool Hidden { get; init; }

    public bool Resizable { get; init; } = true;

    /// <summary>Open the sound device (off for benchmarks).</summary>
    public bool Audio { get; init; } = true;
}
