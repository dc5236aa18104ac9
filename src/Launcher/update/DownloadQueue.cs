using System.Collections;
using HotBag.Engine.IO;
using HotBag.Engine.Logging;
using HotBag.Engine.Routines;
using HotBag.Engine.Web;

namespace HotBag.Launcher.Update;

/// <summary>
/// The downloads of one pass of the update, started in list order and handed back in the same order, at most
/// <c>parallel</c> transfers at once. A transfer gives up its place the moment its body has arrived: the next
/// request goes out from the worker at once, while the finished body's digest is still being computed and
/// before the main thread has seen it, so neither the hashing nor the frame rate holds up the next transfer.
/// Bodies still being hashed are bounded as well, so a server faster than the hash cannot pile them up, and the
/// first failure anywhere stops further starts.
/// The main thread runs <see cref="TakeInOrder"/> as a routine: it hands each finished download over in list
/// order, as many a frame as fit in the frame's budget, the rest in the frames after.
/// The byte totals are kept as the transfers go, so a look at them costs the same however long the queue grows.
/// </summary>
internal sealed class DownloadQueue : IRoutineWait
{
    private readonly Lock _lock = new();
    private readonly HotUpDateInfo? _info;
    private readonly (string Address, string Target, string? Digest, SignedFile? Signed)[] _entries;
    private readonly int _parallel;

    // Bodies that may be still hashing beside the transfers. One connection receives faster than one core hashes
    // MD5, so a single place gets the spare cores' worth, up to eight: each body being hashed holds its open file
    // and a buffer it reads the file back through.
    private readonly int _hashing;
    private readonly bool _checksDigests;
    private readonly IDownloadSource _source;
    private readonly IDisk _disk;
    private readonly Log? _log;
    private readonly FrameBudget? _budget;
    private readonly Func<string, bool>? _mayHoldPart;
    private readonly Queue<FileDownload> _started = new();

    // Started and not yet finished: a few for each place, so summing their bytes is cheap.
    private readonly List<FileDownload> _unfinished = [];
    private int _next;
    private int _receiving;
    private bool _stopped;

    // Final counts of the finished downloads, taken or not; announced lengths not yet in the totals.
    private long _finishedBytes;
    private long _finishedLengths;

    /// <param name="info">Gets the byte totals; null keeps none.</param>
    /// <param name="checksDigests">
    /// Whether a body must match its entry's digest (and signed size and SHA-256, where the entry has them), and a
    /// large one may resume: the server update. A copy of packaged files has no digests and reads local files.
    /// </param>
    /// <param name="source">Where the files come from.</param>
    /// <param name="disk">Where they are written.</param>
    /// <param name="log">Where a transfer that is tried again says so.</param>
    /// <param name="budget">The main thread's share of a frame for taking; null takes everything finished at once.</param>
    /// <param name="mayHoldPart">Whether a target may have a part kept by an earlier run; null: any may.</param>
    public DownloadQueue(HotUpDateInfo? info, (string Address, string Target, string? Digest, SignedFile? Signed)[] entries, int parallel, bool checksDigests, IDownloadSource source, IDisk disk, Log? log = null, FrameBudget? budget = null,
        Func<string, bool>? mayHoldPart = null)
    {
        _budget = budget;
        _mayHoldPart = mayHoldPart;
        _info = info;
        _entries = entries;
        _parallel = Math.Max(1, parallel);
        _hashing = Math.Max(_parallel, Math.Min(Environment.ProcessorCount / 2, 8));
        _checksDigests = checksDigests;
        _source = source;
        _disk = disk;
        _log = log;
    }

    /// <summary>True once <c>take</c> refused a download and the queue stopped there.</summary>
    public bool Refused { get; private set; }

    // Nothing is left to take: every download was taken, or the queue was stopped.
    private bool IsDrained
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
                PublishTotals();
                return _started.TryPeek(out var front) && !front.Request.IsDone;
            }
        }
    }

    /// <summary>Starts the first downloads now, from any thread, ahead of <see cref="TakeInOrder"/>, which must follow.</summary>
    public void Start()
    {
        lock (_lock)
        {
            _ = StartWhatFits(fromWorker: false);
        }
    }

    /// <summary>
    /// Starts the downloads and hands each finished one to <paramref name="take"/>, in list order, until all are
    /// taken or <paramref name="take"/> returns false. However it ends, even by an error, nothing is left running
    /// and no temporary file is left behind.
    /// </summary>
    public IEnumerator TakeInOrder(Func<FileDownload, bool> take)
    {
        try
        {
            lock (_lock)
            {
                _ = StartWhatFits(fromWorker: false);
            }

            while (!IsDrained)
            {
                yield return this;
                _budget?.Restart();
                while (TryTake(out var download))
                {
                    using (download)
                    {
                        if (!take(download))
                        {
                            Refused = true;
                            yield break;
                        }
                    }

                    if (_budget is { Spent: true })
                    {
                        yield return null;
                        _budget.Restart();
                    }
                }
            }
        }
        finally
        {
            Stop();
        }
    }

    // The download at the front, once it is done; its bytes move into the totals.
    private bool TryTake(out FileDownload download)
    {
        lock (_lock)
        {
            if (!_started.TryPeek(out download!) || !download.Request.IsDone)
            {
                return false;
            }

            _started.Dequeue();
            PublishTotals();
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

    // Called with the lock held, from the main thread or from a transfer's worker. A worker starts the next
    // transfers itself (a hand-over to another thread for each file would add its wake-up to every file's time),
    // but only once it has let go of the lock: they are handed back for SendHere. Started under the lock, the
    // places would wait for one another's requests to go out.
    private List<FileDownload>? StartWhatFits(bool fromWorker)
    {
        List<FileDownload>? here = null;
        while (!_stopped && _next < _entries.Length && _receiving < _parallel && _unfinished.Count < _parallel + _hashing)
        {
            var (address, target, digest, signed) = _entries[_next++];
            var download = FileDownload.Create(address, target, digest, signed, staged: _checksDigests, _mayHoldPart?.Invoke(target) ?? true, _source, _disk, _log);
            download.Request.BodyReceived = () => OnBodyReceived(download);
            download.Request.Finished = () => OnFinished(download);
            _receiving++;
            _unfinished.Add(download);
            _started.Enqueue(download);
            if (fromWorker)
            {
                (here ??= []).Add(download);
            }
            else
            {
                download.Request.SendWebRequest();
            }
        }

        return here;
    }

    // Outside the lock; one that Stop cancelled meanwhile ends at once as aborted.
    private static void SendHere(List<FileDownload>? downloads)
    {
        if (downloads is null)
        {
            return;
        }

        foreach (var download in downloads)
        {
            download.Request.SendFromWorker();
        }
    }

    private void OnBodyReceived(FileDownload download)
    {
        List<FileDownload>? next;
        lock (_lock)
        {
            download.BodyArrived = true;
            _receiving--;
            next = StartWhatFits(fromWorker: true);
        }

        SendHere(next);
    }

    private void OnFinished(FileDownload download)
    {
        // Staging is the update's own: a checked body takes its staged name here, off the main thread, where a
        // frame's worth of renames would hold up the update's end. A copy of packaged files writes into the data
        // folder itself, so its files take their names there only once the main thread has taken them.
        if (_checksDigests && download.BodyArrived && download.MatchesListing)
        {
            download.PlaceEarly();
        }

        List<FileDownload>? next;
        lock (_lock)
        {
            if (!download.BodyArrived)
            {
                _receiving--;
            }

            _unfinished.Remove(download);
            var received = download.Request.ReceivedBytes;
            _finishedBytes += received;
            if (!download.LengthCounted)
            {
                // Lacking an announced length, what arrived is the length.
                _finishedLengths += download.Request.ExpectedBytes >= 0 ? download.Request.ExpectedBytes : received;
                download.LengthCounted = true;
            }

            // The main thread will end the update at this download: anything started after it would be thrown away.
            if (!download.BodyArrived || (_checksDigests && !download.MatchesListing))
            {
                _stopped = true;
            }

            next = StartWhatFits(fromWorker: true);
        }

        SendHere(next);
    }

    // On the main thread, with the lock held: the totals the progress shows change only between its looks.
    private void PublishTotals()
    {
        if (_info is null)
        {
            return;
        }

        _info.bytesExpected += _finishedLengths;
        _finishedLengths = 0;
        var running = 0L;
        foreach (var download in _unfinished)
        {
            if (!download.LengthCounted && download.Request.ExpectedBytes >= 0)
            {
                _info.bytesExpected += download.Request.ExpectedBytes;
                download.LengthCounted = true;
            }

            running += download.Request.ReceivedBytes;
        }

        _info.bytesReceived = _finishedBytes + running;
    }
}
