using System.Globalization;

namespace HotBag.Engine.Platform;

/// <summary>A window size as the command lines write it: "1280x720".</summary>
public readonly record struct ScreenSize(int Width, int Height)
{
    /// <summary>Larger than any display, small enough that a texture of the size can exist.</summary>
    public const int MaxSide = 16384;

    public const string Expected = "WxH, for example 1280x720, each side from 1 to 16384";

    public static bool TryParse(string? text, out ScreenSize size)
    {
        size = default;
        var parts = (text ?? string.Empty).Split('x', 'X');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var width)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var height)
            || width is < 1 or > MaxSide || height is < 1 or > MaxSide)
        {
            return false;
        }

        size = new ScreenSize(width, height);
        return true;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height}");
}
