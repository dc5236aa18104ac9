namespace HotBag.Engine.Timing;

/// <summary>The one source of time the engine reads.</summary>
public interface IClock
{
    /// <summary>Seconds since an arbitrary start; game time is made from this alone.</summary>
    double NowSeconds { get; }

    /// <summary>The local date and time, for time stamps in the log; game time never depends on it.</summary>
    DateTimeOffset WallTime { get; }
}
