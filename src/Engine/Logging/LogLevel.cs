namespace HotBag.Engine.Logging;

/// <summary>How much a log line matters, least first.</summary>
public enum LogLevel
{
    /// <summary>Detail for developers (the window backend's own chatter, for one); only in the log file unless asked for.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
