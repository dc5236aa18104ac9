using HotBag.Engine.Logging;

namespace HotBag.Launcher.Platform;

/// <summary>
/// The one road from the platform adapters into the hot-fix logic's type "hotfix.SDK". Every report is a
/// synchronous call, also those that the logic's own start brings about (its login init, an ad request). Only
/// reports made before start began (a regained focus can finish a platform start-up that early) are held, and
/// delivered in order as soon as start has returned; none is dropped.
/// </summary>
public static class HotFixReports
{
    public const string TypeName = "hotfix.SDK";

    private static readonly Lock Gate = new();
    private static readonly Queue<(string Method, object? Arg)> Held = new();
    private static Action<string, object?>? _target;
    private static bool _started;
    private static bool _starting;
    private static bool _flushing;

    /// <summary>
    /// Delivers one report synchronously: the static method of "hotfix.SDK" with this name, with one argument.
    /// The boot points it at the hot-fix host's call by name.
    /// </summary>
    public static Action<string, object?>? Target
    {
        get
        {
            lock (Gate)
            {
                return _target;
            }
        }

        set
        {
            lock (Gate)
            {
                _target = value;
            }

            Flush();
        }
    }

    public static bool Started
    {
        get
        {
            lock (Gate)
            {
                return _started;
            }
        }
    }

    public static int HeldCount
    {
        get
        {
            lock (Gate)
            {
                return Held.Count;
            }
        }
    }

    /// <summary>
    /// Sends a report. Once the hot-fix logic runs it is delivered at once, and an error the hot-fix logic
    /// raises comes back to the sender; before that it waits in line.
    /// </summary>
    public static void Send(string method, object? arg)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        Action<string, object?> target;
        lock (Gate)
        {
            // While start runs, the logic is there to answer: what it asks for comes back at once, before
            // the older reports that wait for start to return.
            if (_target is null || (!_starting && (!_started || _flushing || Held.Count > 0)))
            {
                Held.Enqueue((method, arg));
                Debug.Log(_started
                    ? $"{TypeName}.{method} waits for a delivery target"
                    : $"{TypeName}.{method} held until the hot-fix logic has started");
                return;
            }

            target = _target;
        }

        target(method, arg);
    }

    /// <summary>
    /// The hot-fix logic's start is about to run: until the scope ends, reports are delivered at once. If start
    /// fails, the scope ends without <see cref="MarkStarted"/>, and reports are held again.
    /// </summary>
    public static IDisposable Starting()
    {
        lock (Gate)
        {
            _starting = true;
        }

        return new StartScope();
    }

    /// <summary>The hot-fix logic's start has returned: delivers every held report, in the order they were sent.</summary>
    public static void MarkStarted()
    {
        lock (Gate)
        {
            _started = true;
        }

        Flush();
    }

    /// <summary>Forgets the target, the start and every held report (see <see cref="LauncherState"/>).</summary>
    internal static void Reset() => Detach();

    /// <summary>
    /// Cuts the road to a hot-fix logic that is being unloaded: no target, no start, nothing held for it. Reports
    /// sent from now on wait for the next logic's start, as they do before the first one.
    /// </summary>
    public static void Detach()
    {
        lock (Gate)
        {
            _target = null;
            _started = false;
            _starting = false;
            _flushing = false;
            Held.Clear();
        }
    }

    private static void Flush()
    {
        lock (Gate)
        {
            if (_flushing || !_started || _target is null)
            {
                return;
            }

            _flushing = true;
        }

        while (true)
        {
            (string Method, object? Arg) next;
            Action<string, object?>? target;
            lock (Gate)
            {
                target = _target;
                if (Held.Count == 0 || target is null)
                {
                    _flushing = false;
                    return;
                }

                next = Held.Dequeue();
            }

            try
            {
                target(next.Method, next.Arg);
            }
            catch (Exception e)
            {
                // One failing held report must not keep the later ones from the hot-fix logic.
                Debug.LogError($"held report {TypeName}.{next.Method} failed: {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private sealed class StartScope : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                _starting = false;
            }
        }
    }
}
