namespace HotBag.Engine.Logging;

/// <summary>The engine's log: lines of four levels fanned out to sinks. Safe from any thread.</summary>
public sealed class Log
{
    /// <summary>The most lines a <see cref="Hold"/> keeps; later ones reach only the sinks already there.</summary>
    public const int MaxHeldLines = 10_000;

    private readonly Lock _lock = new();
    private ILogSink[] _sinks = [];
    private List<(LogLevel Level, string Message, DateTimeOffset At)>? _held;
    private Func<DateTimeOffset>? _heldClock;

    /// <summary>Adds a sink; while lines are held, it gets them first, in order, each with the time it was logged.</summary>
    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_lock)
        {
            foreach (var (level, message, at) in _held ?? [])
            {
                Deliver(sink, level, message, at);
            }

            _sinks = [.. _sinks, sink];
        }
    }

    /// <summary>
    /// Keeps every line logged from now until the handle is disposed (at most <see cref="MaxHeldLines"/>), stamped
    /// by <paramref name="clock"/>, for the sinks added meanwhile: a sink that takes a while to set up, such as a
    /// log file, can be set up beside other work and still miss nothing of it.
    /// </summary>
    public IDisposable Hold(Func<DateTimeOffset> clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        List<(LogLevel, string, DateTimeOffset)> held = [];
        lock (_lock)
        {
            _held = held;
            _heldClock = clock;
        }

        return new Release(this, held);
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
            if (_held is { Count: < MaxHeldLines })
            {
                _held.Add((level, message, _heldClock!()));
            }

            foreach (var sink in _sinks)
            {
                Deliver(sink, level, message, null);
            }
        }
    }

    private static void Deliver(ILogSink sink, LogLevel level, string message, DateTimeOffset? at)
    {
        try
        {
            if (at is { } then)
            {
                sink.Write(level, message, then);
            }
            else
            {
                sink.Write(level, message);
            }
        }
        catch (IOException)
        {
            // A full disk or a closed console must not take the game down with it.
        }
    }

    // Ends its own hold only: a later hold stays.
    private sealed class Release(Log log, List<(LogLevel, string, DateTimeOffset)> held) : IDisposable
    {
        public void Dispose()
        {
            lock (log._lock)
            {
                if (ReferenceEquals(log._held, held))
                {
                    log._held = null;
                    log._heldClock = null;
                }
            }
        }
    }
}
