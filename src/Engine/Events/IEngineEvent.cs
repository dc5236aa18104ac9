namespace HotBag.Engine.Events;

/// <summary>What every widget event offers whatever its argument: its listeners can be counted and picked out.</summary>
public interface IEngineEvent
{
    int ListenerCount { get; }

    /// <summary>Removes every listener that <paramref name="match"/> picks; returns how many.</summary>
    int RemoveListeners(Func<Delegate, bool> match);
}
