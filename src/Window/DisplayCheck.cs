using System.Runtime.InteropServices;

namespace HotBag.Window;

/// <summary>
/// Whether a window can be opened at all. raylib draws through X11 on Linux, and when its display cannot be
/// opened it does not fail: the process dies in raylib with a segmentation fault. So the display is opened
/// here first, through Xlib as raylib would, and a failure is answered in one clear line.
/// </summary>
public static partial class DisplayCheck
{
    private const string Xlib = "libX11.so.6";

    // The probe's connection stays open for the life of the process: an X server resets when its last client
    // leaves, and a window opened during that reset fails just as an absent display does.
    private static IntPtr _display;

    private static Task<string?>? _early;

    /// <summary>
    /// Starts the probe on a worker, so that reaching the X server overlaps what the program does before it asks
    /// <see cref="Problem"/>. Call it once, from the thread that asks.
    /// </summary>
    public static void StartEarly() => _early ??= Task.Run(Probe);

    /// <summary>Null when a display is there, otherwise why not and what to try.</summary>
    public static string? Problem() => _early is { } early ? early.GetAwaiter().GetResult() : Probe();

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            var wayland = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                ? "neither DISPLAY nor WAYLAND_DISPLAY is set"
                : "DISPLAY is not set (the window draws through X11; under Wayland it needs Xwayland)";
            return $"no display: {wayland} (run under xvfb-run, or use --headless)";
        }

        if (_display != IntPtr.Zero)
        {
            return null;
        }

        if (!NativeLibrary.TryLoad(Xlib, out var library))
        {
            return $"no display: {Xlib} cannot be loaded, and the window needs it to reach the X server at DISPLAY={x} (install libx11-6, or use --headless)";
        }

        NativeLibrary.Free(library);
        _display = XOpenDisplay(IntPtr.Zero);
        return _display == IntPtr.Zero
            ? $"no display: the X display DISPLAY={x} cannot be opened (is its X server running, and may this user connect to it?); check DISPLAY, run under xvfb-run, or use --headless"
            : null;
    }

    // Null asks Xlib for the display that DISPLAY names.
    [LibraryImport(Xlib)]
    private static partial IntPtr XOpenDisplay(IntPtr name);
}
