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
        var i = Array.IndexOf(_listeners, listener);
        if (i >= 0)
        {
            _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]];
        }
    }

    public void RemoveAllListeners() => _listeners = [];

    public int RemoveListeners(Func<Delegate, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var kept = Array.FindAll(_listeners, l => !match(l));
        var removed = _listeners.Length - kept.Length;
        _listeners = kept;
        return removed;
    }

    public void Invoke()
    {
        foreach (var listener in _listeners)
        {
            try
            {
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

    public int RemoveListeners(Func<Delegate, bool> match)
    {
        ArgumentNullException.ThrowIfNull(match);
        var kept = Array.FindAll(_listeners, l => !match(l));
        var removed = _listeners.Length - kept.Length;
        _listeners = kept;
        return removed;
    }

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
