/*
 * Appends log entries to a list that grows until cleared, with one lock guarding writes, clears
 * and the copying that every query starts from.
 */
namespace HotBag.Engine.Logging;

/// <summary>Keeps every line in memory, for tests and for the debug service's log follower.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly Lock _lock = new();
    private readonly List<(LogLevel Level, string Message)> _entries = [];

    public void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            _entries.Add((level, message));
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (_lock)
            {
                // A copy, so callers can enumerate it after the lock is released while other
                // threads keep writing.
                return [.. _entries];
            }
        }
    }

    public IReadOnlyList<string> Lines => [.. Entries.Select(e => e.Message)];

    public IReadOnlyList<string> Errors => [.. Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message)];

    /// <summary>
    /// Case-sensitive, and matched within one message at a time; the level is not searched.
    /// </summary>
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_lock)
        {
            _entries.Clear();
        }
    }
}
