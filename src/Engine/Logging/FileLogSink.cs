using System.Globalization;
using System.Text;

namespace HotBag.Engine.Logging;

/// <summary>
/// Writes time-stamped log lines to a stream, one write per line with no buffer of its own, so a crash keeps
/// what led up to it. A write that fails (a full disk) drops its line and counts it; the game goes on, and the
/// next line that gets through says how many were lost. Past <see cref="MaxBytes"/> further lines are dropped
/// too, so one long session cannot fill the disk.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The most one start's log file grows to.</summary>
    public const long DefaultMaxBytes = 16L << 20;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly Stream _stream;
    private readonly Func<DateTimeOffset> _wallTime;
    private readonly IDisposable? _owned;
    private long _written;
    private long _dropped;
    private long _droppedSinceNote;
    private string? _failure;
    private bool _full;

    /// <param name="stream">Where the lines go; disposed with this sink.</param>
    /// <param name="path">The file's path, for messages.</param>
    /// <param name="wallTime">The engine clock's wall time, for the stamps.</param>
    /// <param name="maxBytes">Lines past this size are dropped.</param>
    /// <param name="owned">Disposed with this sink after the stream (the lock of the file's slot).</param>
    public FileLogSink(Stream stream, string path, Func<DateTimeOffset> wallTime, long maxBytes = DefaultMaxBytes, IDisposable? owned = null)
    {
        _stream = stream;
        Path = path;
        _wallTime = wallTime;
        MaxBytes = maxBytes;
        _owned = owned;
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>Lines that never reached the file.</summary>
    public long DroppedLines => Interlocked.Read(ref _dropped);

    /// <summary>Marks where a start begins: a rule with the date, then the lines of the host's header.</summary>
    public void WriteHeader(string title, IEnumerable<string> lines)
    {
        ArgumentNullException.ThrowIfNull(lines);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"==== {_wallTime():yyyy-MM-dd HH:mm:ss.fff zzz} {title} ====\n");
        foreach (var line in lines)
        {
            text.Append("  ").Append(line).Append('\n');
        }

        Append(text.ToString());
    }

    public void Write(LogLevel level, string message) => Write(level, message, _wallTime());

    public void Write(LogLevel level, string message, DateTimeOffset at) => Append($"{Stamp(at)} [{level.Name()}] {message}\n");

    public void Dispose()
    {
        if (_droppedSinceNote > 0)
        {
            // Even past the cap one closing line goes in, so the file says how much is missing.
            TryWrite(Note());
        }

        try
        {
            _stream.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered here, so a failing close loses nothing more.
        }

        _owned?.Dispose();
    }

    private void Append(string text)
    {
        if (_full)
        {
            Drop();
            return;
        }

        if (_droppedSinceNote > 0 && !TryWrite(Note()))
        {
            Drop();
            return;
        }

        _droppedSinceNote = 0;
        if (_written + Utf8.GetByteCount(text) > MaxBytes)
        {
            TryWrite($"{Stamp()} [warning] the log file reached its cap of {MaxBytes} bytes; later lines are dropped\n");
            _full = true;
            _failure = "the log file reached its cap";
            Drop();
            return;
        }

        if (!TryWrite(text))
        {
            Drop();
        }
    }

    private string Note() => $"{Stamp()} [warning] {_droppedSinceNote} log lines were dropped ({_failure})\n";

    private string Stamp() => Stamp(_wallTime());

    private static string Stamp(DateTimeOffset at) => at.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);

    private void Drop()
    {
        Interlocked.Increment(ref _dropped);
        _droppedSinceNote++;
    }

    private bool TryWrite(string text)
    {
        var bytes = Utf8.GetBytes(text);
        try
        {
            _stream.Write(bytes);
            _written += bytes.Length;
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            _failure = e.Message;
            return false;
        }
    }
}
