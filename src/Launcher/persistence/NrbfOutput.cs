using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace HotBag.Launcher.Persistence;

/// <summary>
/// Little-endian primitives and length-prefixed UTF-8 texts into a pooled buffer that is handed to the stream
/// in large blocks: a stream is mostly tiny records, and one stream call per field would dominate the cost.
/// </summary>
internal sealed class NrbfOutput : IDisposable
{
    private const int BlockSize = 1 << 16;
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly Stream _stream;
    private byte[] _buffer = ArrayPool<byte>.Shared.Rent(BlockSize);
    private int _used;

    public NrbfOutput(Stream stream) => _stream = stream;

    public void Write(byte value)
    {
        Reserve(1);
        _buffer[_used++] = value;
    }

    public void Write(int value)
    {
        Reserve(4);
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.AsSpan(_used), value);
        _used += 4;
    }

    public void Write(float value)
    {
        Reserve(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(_used), value);
        _used += 4;
    }

    public void Write(bool value) => Write(value ? (byte)1 : (byte)0);

    public void Write(ReadOnlySpan<byte> bytes)
    {
        while (!bytes.IsEmpty)
        {
            Reserve(1);
            var n = Math.Min(bytes.Length, _buffer.Length - _used);
            bytes[..n].CopyTo(_buffer.AsSpan(_used));
            _used += n;
            bytes = bytes[n..];
        }
    }

    /// <summary>Zero bytes, for list slots beyond the count.</summary>
    public void Zeros(long count)
    {
        while (count > 0)
        {
            Reserve(1);
            var n = (int)Math.Min(count, _buffer.Length - _used);
            _buffer.AsSpan(_used, n).Clear();
            _used += n;
            count -= n;
        }
    }

    /// <summary>MS-NRBF LengthPrefixedString: the UTF-8 byte count in 7-bit groups, then the bytes.</summary>
    public void Write(string value)
    {
        // Texts that surely fit are encoded straight into the buffer; unpaired surrogates become U+FFFD.
        var most = (value.Length * 3) + 5;
        if (most <= BlockSize)
        {
            Reserve(most);
            var count = Utf8.GetByteCount(value);
            WriteLength(count);
            _used += Utf8.GetBytes(value, _buffer.AsSpan(_used));
            return;
        }

        var bytes = Utf8.GetBytes(value);
        Reserve(5);
        WriteLength(bytes.Length);
        Write((ReadOnlySpan<byte>)bytes);
    }

    public void Flush()
    {
        _stream.Write(_buffer, 0, _used);
        _used = 0;
        _stream.Flush();
    }

    public void Dispose()
    {
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
    }

    private void WriteLength(int count)
    {
        var value = (uint)count;
        while (value >= 0x80)
        {
            _buffer[_used++] = (byte)(value | 0x80);
            value >>= 7;
        }

        _buffer[_used++] = (byte)value;
    }

    private void Reserve(int bytes)
    {
        if (_buffer.Length - _used < bytes)
        {
            _stream.Write(_buffer, 0, _used);
            _used = 0;
        }
    }
}
