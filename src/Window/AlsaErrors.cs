using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HotBag.Window;

/// <summary>
/// ALSA writes its own error lines straight to stderr while raylib's audio layer probes for a device: about
/// twenty-five of them on a machine without sound, on every start. Its error handler is replaced by one that
/// only counts, so the player can say what happened in one line of its own.
/// </summary>
internal static unsafe class AlsaErrors
{
    private static int _count;
    private static bool _installed;

    /// <summary>ALSA error lines swallowed since <see cref="Install"/> or the last <see cref="TakeCount"/>.</summary>
    public static int TakeCount() => Interlocked.Exchange(ref _count, 0);

    /// <summary>Routes ALSA's error lines to the counter; does nothing where there is no ALSA.</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux())
        {
            return;
        }

        // raylib's audio layer opens the same library by this name later and gets this handle, handler included.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var library)
            || !NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
        {
            return;
        }

        // The handler type is variadic in C; the fixed arguments arrive where a plain function expects them,
        // and the variadic ones (never read here) after them.
        var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler;
        _installed = set(&OnError) == 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnError(sbyte* file, int line, sbyte* function, int error, sbyte* format) => Interlocked.Increment(ref _count);
}
