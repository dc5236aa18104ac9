namespace HotBag.Window;

/// <summary>
/// Whether a window can be opened at all. On Linux raylib ends the whole process when no X or Wayland display
/// is reachable, so this is asked first and answered in one clear line.
/// </summary>
public static class DisplayCheck
{
    /// <summary>Null when a display is there, otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        return string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland)
            ? "no display: neither DISPLAY nor WAYLAND_DISPLAY is set (run under xvfb-run, or use --headless)"
            : null;
    }
}
