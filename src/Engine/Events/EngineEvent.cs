/*
 * Holds the listeners of widget events, with and without an argument, in arrays that are replaced
 * on each change and never edited in place. Invoke walks the array it found when it began, so a
 * listener may add or remove listeners, itself included, without disturbing the run; the change
 * shows from the next Invoke. Both classes share RemoveWhere for removal by predicate.
 */
using HotBag.Engine.Logging;

namespace HotBag.Engine.Events;

/// <summary>A widget event: listeners run in the order they were added; one that throws does not stop the rest.</summary>
public sealed class EngineEvent : IEngineEvent
{
    private EngineCallback[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(EngineCallback listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(EngineCallback listener)
    {
        // Delegates compare by target and method, so a fresh delegate for the same method on the
        // same object matches. Only the first match goes: removing A from [A, B, A] gives i = 0
        // and leaves [B, A]. An unknown listener changes nothing.
        var i = Array.IndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public int RemoveListeners(Func<Delegate, bool> match) => RemoveWhere(ref _listeners, match);

    // Both kinds of event keep their listeners the same way.
    internal static int RemoveWhere<TCallback>(ref TCallback[] listeners, Func<Delegate, bool> match)
        where TCallback : Delegate
    {
        ArgumentNullException.ThrowIfNull(match);
        var kept = Array.FindAll(listeners, l => !match(l));
        var removed = listeners.Length - kept.Length;
        // Assigned only after the whole array has been tested, so a predicate that throws leaves
        // the listeners as they were.
        listeners = kept;
        return removed;
    }

    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try
            {
                // The try sits inside the loop, so an exception is logged and the next listener
                // still runs.
                listener();
            }
            catch (Exception e)
            {
                Debug.LogError($"event listener failed: {e}");
            }
        }
    }
}

/// <summary>A widget event with one argument.</summary>
public sealed class EngineEvent<T> : IEngineEvent
{
    private EngineCallback<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(EngineCallback<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(EngineCallback<T> listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public int RemoveListeners(Func<Delegate, bool> match) => EngineEvent.RemoveWhere(ref _listeners, match);

    public void Invoke(T value)
    {
        foreach (var listener in _listeners)
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Debug.LogError($"event listener failed: {e}");
            }
        }
    }
}
