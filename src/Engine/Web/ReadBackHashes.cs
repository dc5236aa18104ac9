using System.Buffers;
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace HotBag.Engine.Web;

/// <summary>
/// The MD5 digest of a file being written, and its SHA-256 when asked for, taken from the file itself: what the
/// writer has written is read back and hashed, on a worker while the writer goes on for a large body, or at the
/// end by whoever finishes. The writer then only writes: it neither copies its chunks nor hashes them, so the
/// connection it reads from waits for neither, and the digests are those of the bytes the file holds. The file
/// must be open for reading, and stay open until <see cref="Finish"/> or <see cref="Dispose"/> has returned.
/// </summary>
internal sealed class ReadBackHashes : IDisposable
{
    // Read back at once: few enough calls that the reads cost little beside the hashing.
    private const int StepBytes = 128 << 10;

    // How long a worker that has caught up looks for more before it stops: the next chunk is usually on its way,
    // and starting the worker anew costs more than the wait.
    private static readonly long IdleTicks = Stopwatch.Frequency / 5000;

    private readonly object _lock = new();
    private readonly SafeFileHandle _file;
    private readonly bool _overlap;
    private readonly IncrementalHash _md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly IncrementalHash? _sha256;
    private byte[]? _buffer;
    private long _written;
    private long _hashed;
    private bool _draining;

    // The queued worker has begun: until then the finisher may take its work over instead of waiting for a thread.
    private bool _running;
    private bool _waitingForEnd;
    private volatile bool _finishing;
    private bool _disposed;
    private Exception? _failure;

    /// <param name="file">The file whose bytes are hashed from its start.</param>
    /// <param name="sha256">Whether the SHA-256 is taken as well.</param>
    /// <param name="overlap">Whether a worker hashes while the writer writes; otherwise all is hashed in <see cref="Finish"/>.</param>
    public ReadBackHashes(SafeFileHandle file, bool sha256, bool overlap)
    {
        _file = file;
        _overlap = overlap;
        _sha256 = sha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
    }

    /// <summary>The file holds its first <paramref name="length"/> bytes now; they may be read back from here on.</summary>
    public void Written(long length)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Volatile.Write(ref _written, length);
        if (!_overlap)
        {
            return;
        }

        lock (_lock)
        {
            if (_draining || _finishing)
            {
                return;
            }

            _draining = true;
        }

        ThreadPool.UnsafeQueueUserWorkItem(static self => self.Drain(), this, preferLocal: false);
    }

    /// <summary>Hashes what is left on this thread once the worker has stopped, and returns the digests; the SHA-256 is null unless it was asked for.</summary>
    public (byte[] Md5, byte[]? Sha256) Finish()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        WaitForWorker();
        ThrowIfFailed();
        HashUpTo(Volatile.Read(ref _written));
        return (_md5.GetHashAndReset(), _sha256?.GetHashAndReset());
    }

    public void Dispose()
    {
        _disposed = true;
        WaitForWorker();
        if (_buffer is { } buffer)
        {
            _buffer = null;
            ArrayPool<byte>.Shared.Return(buffer);
        }

        _md5.Dispose();
        _sha256?.Dispose();
    }

    private void WaitForWorker()
    {
        // No more bytes come: a worker that has caught up stops at once instead of looking for more, and one that
        // has not begun never does, so the finisher never waits for a free thread on a busy pool.
        _finishing = true;
        lock (_lock)
        {
            if (!_running)
            {
                _draining = false;
            }

            while (_draining)
            {
                _waitingForEnd = true;
                Monitor.Wait(_lock);
            }
        }
    }

    // Runs while there is something to hash and ends when it has caught up; the next write starts it again.
    private void Drain()
    {
        lock (_lock)
        {
            if (!_draining)
            {
                return;
            }

            _running = true;
        }

        var idleSince = 0L;
        try
        {
            while (true)
            {
                var written = Volatile.Read(ref _written);
                if (written > _hashed)
                {
                    idleSince = 0;
                    HashUpTo(Math.Min(written, _hashed + StepBytes));
                    continue;
                }

                var now = Stopwatch.GetTimestamp();
                idleSince = idleSince == 0 ? now : idleSince;
                if (!_finishing && now - idleSince < IdleTicks)
                {
                    Thread.SpinWait(8);
                    continue;
                }

                lock (_lock)
                {
                    // A write may have landed after the last look; its writer saw this worker running and started none.
                    if (Volatile.Read(ref _written) > _hashed && !_finishing)
                    {
                        continue;
                    }

                    Stop();
                    return;
                }
            }
        }
        catch (Exception e) when (e is IOException or CryptographicException or ObjectDisposedException or UnauthorizedAccessException)
        {
            lock (_lock)
            {
                _failure = e;
                Stop();
            }
        }
    }

    // Called with the lock held.
    private void Stop()
    {
        _draining = _running = false;
        if (_waitingForEnd)
        {
            _waitingForEnd = false;
            Monitor.PulseAll(_lock);
        }
    }

    // Only one thread hashes at a time: the worker, or the finisher once the worker has stopped.
    private void HashUpTo(long end)
    {
        var buffer = _buffer ??= ArrayPool<byte>.Shared.Rent(StepBytes);
        while (_hashed < end)
        {
            var n = RandomAccess.Read(_file, buffer.AsSpan(0, (int)Math.Min(buffer.Length, end - _hashed)), _hashed);
            if (n == 0)
            {
                throw new IOException($"the file ended after {_hashed} of the {Volatile.Read(ref _written)} bytes written to it");
            }

            _md5.AppendData(buffer, 0, n);
            _sha256?.AppendData(buffer, 0, n);
            _hashed += n;
        }
    }

    private void ThrowIfFailed()
    {
        if (_failure is { } failure)
        {
            throw new IOException("the digest of the body could not be computed: " + failure.Message, failure);
        }
    }
}
