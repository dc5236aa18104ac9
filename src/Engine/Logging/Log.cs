namespace HotBag.Engine.Logging;

/// <summary>The engine's log: lines of four levels fanned out to sinks. Safe from any thread.</summary>
public sealed class Log
{
    private readonly Lock _lock = new();
    private ILogSink[] _sinks = [];

    public void AddSink(ILogSink sink)
    {
        lock (_lock)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_lock)
        {
            _sinks = [.. _sinks.Where(s => !ReferenceEquals(s, sink))];
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an error that escaped a step; the context names the step.</summary>
    public void Error(Exception error, string context) =>
        Write(LogLevel.Error, $"{context}: {error.GetType().FullName}: {error.Message}{Environment.NewLine}{error.StackTrace}");

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            foreach (var sink in _sinks)
            {
                try
                {
                    sink.Write(level, message);
                }
                catch (IOException)
                {
                    // A full disk or a closed console must not take the game down with it.
                }
            }
        }
    }
}
