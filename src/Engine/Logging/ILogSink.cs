namespace HotBag.Engine.Logging;

/// <summary>Where log lines go. Called under the log's lock, from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
