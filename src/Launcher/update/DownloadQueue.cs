using HotBag.Engine.Routines;

namespace HotBag.Launcher.Update;

/// <summary>
/// The server update's downloads, started in list order and handed back in the same order, at most
/// <c>parallel</c> transfers at once. A transfer gives up its place the moment its body has arrived: the next
/// request goes out from the worker at once, while the finished body's digest is still being computed and
/// before the main thread has seen it, so neither the hashing nor the frame rate holds up the next transfer.
/// Bodies still being hashed are bounded as well, so a server faster than the hash cannot pile them up, and the
/// first failure anywhere stops further starts.
/// The main thread waits on it, takes finished downloads from the front, and stops it when it is done or failed.
/// </summary>
internal sealed class DownloadQueue : IRoutineWait, IDisposable
{
    private readonly Lock _lock = new();
    private readonly HotUpDateInfo _info;
    private readonly (string Address, string Target, string? Digest)[] _entries;
    private readonly int _parallel;
    private readonly Queue<FileDownload> _started = new();
    private int _next;
    private int _receiving;
    private int _unfinished;
    private bool _stopped;
    private long _takenBytes;

    public DownloadQueue(HotUpDateInfo info, (string Address, string Target, string? Digest)[] entries, int parallel)
    {
        _info = info;
        _entries = entries;
        _parallel = Math.Max(1, parallel);
    }

    /// <summary>Nothing is left to take: every download was taken, or the queue was stopped.</summary>
    public bool IsDrained
    {
        get
        {
            lock (_lock)
            {
                return _started.Count == 0 && (_stopped || _next == _entries.Length);
            }
        }
    }

    /// <summary>Waits until the download at the front is done; brings the byte totals up to date on each look.</summary>
    public bool KeepWaiting
    {
        get
        {
            lock (_lock)
            {
                var running = 0L;
                foreach (var download in _started)
                {
                    CountAnnouncedLength(download);
                    running += download.Request.ReceivedBytes;
                }

                _info.bytesReceived = _takenBytes + running;
                return _started.TryPeek(out var front) && !front.Request.IsDone;
            }
        }
    }

    public void Start()
    {
        lock (_lock)
        {
            StartWhatFits();
        }
    }

    /// <summary>The download at the front, once it is done; its bytes move into the totals.</summary>
    public bool TryTake(out FileDownload download)
    {
        lock (_lock)
        {
            if (!_started.TryPeek(out download!) || !download.Request.IsDone)
            {
                return false;
            }

            _started.Dequeue();
            CountAnnouncedLength(download);
            var received = download.Request.ReceivedBytes;
            if (!download.LengthCounted)
            {
                _info.bytesExpected += received;
                download.LengthCounted = true;
            }

            _takenBytes += received;
            _info.bytesReceived = _takenBytes + _started.Sum(d => d.Request.ReceivedBytes);
            return true;
        }
    }

    /// <summary>Starts nothing more, and stops and drops every download not yet taken, however far it got.</summary>
    public void Stop()
    {
        lock (_lock)
        {
            _stopped = true;
            while (_started.TryDequeue(out var download))
            {
                download.Cancel();
            }
        }
    }

    public void Dispose() => Stop();

    // Called with the lock held, from the main thread or from a transfer's worker.
    private void StartWhatFits()
    {
        while (!_stopped && _next < _entries.Length && _receiving < _parallel && _unfinished < 2 * _parallel)
        {
            var (address, target, digest) = _entries[_next++];
            var download = FileDownload.Create(address, target, digest);
            download.Request.BodyReceived = () => OnBodyReceived(download);
            download.Request.Finished = () => OnFinished(download);
            _receiving++;
            _unfinished++;
            _started.Enqueue(download);
            download.Request.SendWebRequest();
        }
    }

    private void OnBodyReceived(FileDownload download)
    {
        lock (_lock)
        {
            download.BodyArrived = true;
            _receiving--;
            StartWhatFits();
        }
    }

    private void OnFinished(FileDownload download)
    {
        lock (_lock)
        {
            if (!download.BodyArrived)
            {
                _receiving--;
            }

            _unfinished--;

            // The main thread will end the update at this download: anything started after it would be thrown away.
            if (!download.BodyArrived || download.Handler.Md5 != download.Digest)
            {
                _stopped = true;
            }

            StartWhatFits();
        }
    }

    private void CountAnnouncedLength(FileDownload download)
    {
        if (!download.LengthCounted && download.Request.ExpectedBytes >= 0)
        {
            _info.bytesExpected += download.Request.ExpectedBytes;
            download.LengthCounted = true;
        }
    }
}
