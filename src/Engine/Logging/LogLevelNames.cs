namespace HotBag.Engine.Logging;

public static class LogLevelNames
{
    /// <summary>The level as the log file, the console and the debug service write it: "debug", "info", "warning", "error".</summary>
    public static string Name(this LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
