using System.Collections.Concurrent;
using HotBag.Engine.Logging;

namespace HotBag.Engine.Threading;

/// <summary>Work posted from other threads, run on the main thread once per frame in the order it was posted.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly Log _log;

    internal MainThreadQueue(Log log) => _log = log;

    public int Count => _queue.Count;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    /// <summary>Runs what was queued when the drain began; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var work); i++)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                _log.Error(e, "main-thread work");
            }
        }
    }
}
