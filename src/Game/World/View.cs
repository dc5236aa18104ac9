namespace hotfix.World;

/// <summary>
/// How large things are on a screen of any shape. The world is drawn at a whole number of screen pixels per art
/// pixel (16 art pixels make one tile), as large as lets a whole room's width and most of its height show; the
/// UI is laid out in units of which the screen's shorter side holds 720.
/// </summary>
public static class View
{
    public const int ArtPixelsPerUnit = 16;
    public const float UiShortSide = 720f;

    public static int PixelsPerUnit(int width, int height)
    {
        var fit = MathF.Min(width / (float)Level.RoomWidth, height / (Level.RoomHeight - 0.75f)) / ArtPixelsPerUnit;
        return ArtPixelsPerUnit * Math.Max(1, (int)MathF.Floor(fit + 0.5f));
    }

    public static float UiScale(int width, int height) => Math.Max(Math.Min(width, height), 1) / UiShortSide;
}
