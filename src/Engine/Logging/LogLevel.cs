namespace HotBag.Engine.Logging;

public enum LogLevel
{
    Info,
    Error,
}
