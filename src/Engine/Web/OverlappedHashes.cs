using System.Buffers;
using System.Diagnostics;
using System.Security.Cryptography;

namespace HotBag.Engine.Web;

/// <summary>
/// The MD5 digest of a body, and its SHA-256 when asked for, computed on a worker while the caller goes on
/// receiving and writing, so hashing a large body costs little extra time on the transfer. Chunks are copied into one ring of fixed size; the worker hashes whatever has
/// arrived in as few calls as it can, so once it is behind it never waits, and the caller waits only when the ring
/// is full. Memory stays bounded whatever the body's size.
/// </summary>
internal sealed class OverlappedHashes : IDisposable
{
    // Larger than the bodies that usually come this way, so a transfer seldom waits for the hash.
    private const int RingBytes = 4 << 20;

    // Hashed at most at once, so a caller waiting for room gets some soon.
    private const int MaxStep = 256 << 10;

    // How long a worker that has caught up looks for the next chunk before it stops: the next chunk is usually on
    // its way, and starting the worker anew costs more than the wait.
    private static readonly long IdleTicks = Stopwatch.Frequency / 5000;

    private readonly object _lock = new();
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly IncrementalHash? _sha256;
    private byte[]? _ring = ArrayPool<byte>.Shared.Rent(RingBytes);
    private long _written;
    private long _hashed;
    private bool _draining;
    private bool _waitingForRoom;
    private bool _waitingForEnd;
    private volatile bool _finishing;
    private Exception? _failure;

    public OverlappedHashes(bool sha256 = false) => _sha256 = sha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;

    public void Append(ReadOnlySpan<byte> chunk)
    {
        var ring = _ring ?? throw new ObjectDisposedException(nameof(OverlappedHashes));
        while (!chunk.IsEmpty)
        {
            int room;
            lock (_lock)
            {
                // The hash is behind by a whole ring: wait for room rather than let the body pile up in memory.
                while ((room = ring.Length - (int)(_written - _hashed)) == 0 && _failure is null)
                {
                    _waitingForRoom = true;
                    Monitor.Wait(_lock);
                }

                ThrowIfFailed();
            }

            // The worker reads only below _written, so the room above it is the caller's alone.
            var at = (int)(_written % ring.Length);
            var n = Math.Min(Math.Min(room, chunk.Length), ring.Length - at);
            chunk[..n].CopyTo(ring.AsSpan(at));
            chunk = chunk[n..];
            bool start;
            lock (_lock)
            {
                _written += n;
                start = !_draining;
                _draining = true;
            }

            if (start)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static self => self.Drain(), this, preferLocal: false);
            }
        }
    }

    /// <summary>Waits for every chunk to be hashed and returns the digests; the SHA-256 is null unless it was asked for.</summary>
    public (byte[] Md5, byte[]? Sha256) Finish()
    {
        WaitForWorker();
        ThrowIfFailed();
        return (_md5.GetHashAndReset(), _sha256?.GetHashAndReset());
    }

    public void Dispose()
    {
        WaitForWorker();
        if (_ring is { } ring)
        {
            _ring = null;
            ArrayPool<byte>.Shared.Return(ring);
        }

        _md5.Dispose();
        _sha256?.Dispose();
    }

    private void WaitForWorker()
    {
        // No more chunks come: a worker that has caught up stops at once instead of looking for more.
        _finishing = true;
        lock (_lock)
        {
            while (_draining)
            {
                _waitingForEnd = true;
                Monitor.Wait(_lock);
            }
        }
    }

    // Runs while there is something to hash and ends when it has caught up; the next chunk starts it again.
    private void Drain()
    {
        var ring = _ring!;
        var from = Volatile.Read(ref _hashed);
        var idleSince = 0L;
        while (true)
        {
            var available = Volatile.Read(ref _written) - from;
            if (available == 0)
            {
                var now = Stopwatch.GetTimestamp();
                idleSince = idleSince == 0 ? now : idleSince;
                if (!_finishing && now - idleSince < IdleTicks)
                {
                    Thread.SpinWait(8);
                    continue;
                }

                lock (_lock)
                {
                    // A chunk may have landed after the last look; its caller saw this worker running and started none.
                    if (_written > from)
                    {
                        continue;
                    }

                    _draining = false;
                    WakeAll();
                    return;
                }
            }

            idleSince = 0;
            var at = (int)(from % ring.Length);
            var n = (int)Math.Min(Math.Min(available, MaxStep), ring.Length - at);
            try
            {
                _md5.AppendData(ring, at, n);
                _sha256?.AppendData(ring, at, n);
            }
            catch (CryptographicException e)
            {
                lock (_lock)
                {
                    _failure = e;
                    _draining = false;
                    WakeAll();
                }

                return;
            }

            from += n;
            lock (_lock)
            {
                _hashed = from;

                // Only a caller waiting for room is woken here: one waiting for the end would only go back to sleep.
                if (_waitingForRoom)
                {
                    _waitingForRoom = false;
                    Monitor.PulseAll(_lock);
                }
            }
        }
    }

    private void WakeAll()
    {
        if (_waitingForRoom || _waitingForEnd)
        {
            _waitingForRoom = _waitingForEnd = false;
            Monitor.PulseAll(_lock);
        }
    }

    private void ThrowIfFailed()
    {
        if (_failure is { } failure)
        {
            throw new IOException("the digest of the body could not be computed", failure);
        }
    }
}
