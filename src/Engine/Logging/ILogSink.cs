namespace HotBag.Engine.Logging;

/// <summary>Where log lines go. Called under the log's lock, from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>
    /// A line logged before it reaches this sink, with the time it was logged: one the log held while this sink
    /// was being set up. A sink that stamps its lines stamps this one with <paramref name="at"/>.
    /// </summary>
    void Write(LogLevel level, string message, DateTimeOffset at) => Write(level, message);
}
