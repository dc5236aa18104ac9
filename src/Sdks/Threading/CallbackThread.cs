using System.Collections.Concurrent;
using HotBag.Engine;

namespace HotBag.Sdks.Threading;

/// <summary>
/// An SDK's own thread, on which it calls its listeners, as real SDKs do. Work runs in the order it was
/// queued; an error in one piece is logged as the thread's uncaught error and the thread goes on.
/// </summary>
public sealed class CallbackThread : IDisposable
{
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(5);

    private readonly BlockingCollection<(TimeSpan Delay, Action Work)> _queue = [];
    private readonly Game _game;
    private readonly Thread _thread;
    private int _pending;

    public CallbackThread(Game game, string name)
    {
        _game = game;
        _thread = new Thread(Run) { Name = name, IsBackground = true };
        _thread.Start();
    }

    public string Name => _thread.Name!;

    /// <summary>Work queued and not yet finished.</summary>
    public int Pending => Volatile.Read(ref _pending);

    public bool IsCurrent => Thread.CurrentThread == _thread;

    public void Post(Action work, TimeSpan delay = default)
    {
        Interlocked.Increment(ref _pending);
        try
        {
            _queue.Add((delay, work));
        }
        catch (InvalidOperationException)
        {
            Interlocked.Decrement(ref _pending);
            _game.Log.Info($"{Name}: stopped; a late notification was dropped");
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        if (!IsCurrent && !_thread.Join(JoinTimeout))
        {
            _game.Log.Error($"{Name}: did not stop within {JoinTimeout.TotalSeconds} s");
        }

        _queue.Dispose();
    }

    private void Run()
    {
        foreach (var (delay, work) in _queue.GetConsumingEnumerable())
        {
            try
            {
                if (delay > TimeSpan.Zero)
                {
                    Thread.Sleep(delay);
                }

                work();
            }
            catch (Exception e)
            {
                _game.Log.Error(e, $"uncaught error on {Name}");
            }
            finally
            {
                Interlocked.Decrement(ref _pending);
            }
        }
    }
}
