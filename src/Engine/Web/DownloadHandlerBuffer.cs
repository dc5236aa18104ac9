/*
 * Begin starts a fresh buffer, Receive appends chunks to it while they fit the limit, and Complete
 * copies it into the array that Data returns, null until then.
 */
namespace HotBag.Engine.Web;

/// <summary>Keeps the body in memory, up to a limit, so that a hostile server cannot exhaust it.</summary>
public sealed class DownloadHandlerBuffer : DownloadHandler
{
    public const long DefaultMaxBytes = 256L * 1024 * 1024;

    private MemoryStream _buffer = new();
    private byte[]? _data;

    public long MaxBytes { get; init; } = DefaultMaxBytes;

    public override void Begin(int statusCode, long? contentLength)
    {
        // A null length compares as false and passes, which leaves the limit to Receive.
        if (contentLength > MaxBytes)
        {
            throw new IOException($"over the {MaxBytes}-byte limit ({contentLength} bytes announced)");
        }

        // The length only presets capacity; without a usable one the stream grows as chunks
        // arrive.
        _buffer = contentLength is > 0 and < int.MaxValue ? new MemoryStream((int)contentLength.Value) : new MemoryStream();
    }

    public override void Receive(ReadOnlySpan<byte> chunk)
    {
        // Checked before the write, so a body of exactly MaxBytes still fits.
        if (_buffer.Length + chunk.Length > MaxBytes)
        {
            throw new IOException($"over the {MaxBytes}-byte limit");
        }

        _buffer.Write(chunk);
    }

    public override void Complete() => _data = _buffer.ToArray();

    /// <summary>
    /// Drops the partial body by replacing its stream.
    /// </summary>
    public override void Fail() => _buffer = new MemoryStream();

    public override byte[]? Data => _data;
}
