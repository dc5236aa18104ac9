namespace HotBag.Engine.Logging;

/// <summary>
/// Log access for code that has no component at hand (static launcher classes, hot-fix logic).
/// It writes to the log of the current game, or to the console before any game exists.
/// </summary>
public static class Debug
{
    private static readonly ConsoleLogSink Fallback = new();

    public static void Log(object? message) => Write(LogLevel.Info, message?.ToString() ?? "null");

    public static void LogWarning(object? message) => Write(LogLevel.Warning, message?.ToString() ?? "null");

    public static void LogError(object? message) => Write(LogLevel.Error, message?.ToString() ?? "null");

    private static void Write(LogLevel level, string message)
    {
        var game = Game.Current;
        if (game is null)
        {
            Fallback.Write(level, message);
        }
        else
        {
            game.Log.Write(level, message);
        }
    }
}
