using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace HotBag.Engine.Web;

/// <summary>
/// An MD5 digest computed on a worker while the caller goes on receiving and writing, so hashing a large body costs
/// no extra time on the transfer. Chunks are copied into pooled buffers and hashed in order; at most a few wait,
/// so memory stays bounded whatever the body's size.
/// </summary>
internal sealed class OverlappedMd5 : IDisposable
{
    private const int MaxWaitingChunks = 8;

    private readonly Channel<(byte[] Buffer, int Length)> _queue = Channel.CreateBounded<(byte[], int)>(
        new BoundedChannelOptions(MaxWaitingChunks) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });

    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly Task _consumer;

    public OverlappedMd5() => _consumer = Task.Run(ConsumeAsync);

    public void Append(ReadOnlySpan<byte> chunk)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(chunk.Length);
        chunk.CopyTo(buffer);
        if (!_queue.Writer.TryWrite((buffer, chunk.Length)))
        {
            // The hash is behind: wait for room rather than let chunks pile up in memory.
            _queue.Writer.WriteAsync((buffer, chunk.Length)).AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>Waits for every chunk to be hashed and returns the digest.</summary>
    public byte[] Finish()
    {
        _queue.Writer.Complete();
        _consumer.GetAwaiter().GetResult();
        return _md5.GetHashAndReset();
    }

    public void Dispose()
    {
        _queue.Writer.TryComplete();
        try
        {
            _consumer.GetAwaiter().GetResult();
        }
        catch (ObjectDisposedException)
        {
        }

        _md5.Dispose();
    }

    private async Task ConsumeAsync()
    {
        await foreach (var (buffer, length) in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            _md5.AppendData(buffer, 0, length);
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
