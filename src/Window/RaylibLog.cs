using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HotBag.Engine.Logging;
using Raylib_cs;

namespace HotBag.Window;

/// <summary>
/// Sends raylib's own log lines to the engine's log: errors as errors, warnings as warnings, and its information
/// (about fifty lines per start: modules, GL details, every texture and shader) at debug level, for the file only.
/// raylib reports most failures only as a warning line and an empty result, so the last warning is kept for
/// the exception that the caller raises.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? _target;

    [ThreadStatic]
    private static string? _lastWarning;

    [ThreadStatic]
    private static bool _quiet;

    public static void Install(Log log)
    {
        _target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>The last warning raylib logged on this thread since <see cref="ClearWarning"/>.</summary>
    public static string? LastWarning => _lastWarning;

    public static void ClearWarning() => _lastWarning = null;

    /// <summary>While set, warnings are only kept (for the caller's one summary line), not logged.</summary>
    public static bool Quiet
    {
        get => _quiet;
        set => _quiet = value;
    }

    /// <summary>A failure message naming what failed and what raylib said about it.</summary>
    public static string Failure(string what) => _lastWarning is { } w ? $"{what}: raylib: {w}" : what;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var lvl = (TraceLogLevel)level;
            if (lvl >= TraceLogLevel.Warning)
            {
                _lastWarning = message;
                if (!_quiet)
                {
                    _target?.Write(lvl == TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Error, "raylib: " + message);
                }
            }
            else if (lvl == TraceLogLevel.Info)
            {
                _target?.Debug("raylib: " + message);
            }
        }
        catch (Exception)
        {
            // An exception must never unwind into native code; a lost log line is the lesser harm.
        }
    }
}
