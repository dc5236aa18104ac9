namespace HotBag.Window;

/// <summary>
/// Where a window sits on the desktop and how large it is, in screen coordinates (its drawing area, without the
/// system's frame), and whether it was full screen. Kept between starts so the window comes back where it was.
/// </summary>
public sealed record WindowGeometry(int X, int Y, int Width, int Height, bool FullScreen = false)
{
    /// <summary>How much of the window's top must lie on a monitor for it to count as reachable.</summary>
    public const int MinimumVisible = 64;

    /// <summary>
    /// This geometry if its top edge lies on one of <paramref name="monitors"/> with enough of it to grab;
    /// otherwise the same size centred on the first monitor, so a window never comes back where no screen shows
    /// it (a monitor unplugged since, a resolution lowered). A window larger than its monitor is shrunk to fit it.
    /// </summary>
    public WindowGeometry OnScreen(IReadOnlyList<Monitor> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (monitors.Count == 0)
        {
            return this;
        }

        var reached = monitors.FirstOrDefault(Reaches);
        var m = reached == default ? monitors[0] : reached;
        var width = Math.Min(Width, m.Width);
        var height = Math.Min(Height, m.Height);
        if (reached == default)
        {
            return this with { X = m.X + ((m.Width - width) / 2), Y = m.Y + ((m.Height - height) / 2), Width = width, Height = height };
        }

        return width == Width && height == Height
            ? this
            : this with { X = Math.Clamp(X, m.X, m.X + m.Width - width), Y = Math.Clamp(Y, m.Y, m.Y + m.Height - height), Width = width, Height = height };
    }

    private bool Reaches(Monitor m)
    {
        var left = Math.Max(X, m.X);
        var right = Math.Min(X + Width, m.X + m.Width);
        var visible = Math.Min(MinimumVisible, Width);
        return Y >= m.Y && Y <= m.Y + m.Height - Math.Min(MinimumVisible, Height) && right - left >= visible;
    }

    /// <summary>A monitor's area on the desktop.</summary>
    public readonly record struct Monitor(int X, int Y, int Width, int Height);
}
