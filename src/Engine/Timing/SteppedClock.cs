namespace HotBag.Engine.Timing;

/// <summary>A clock that only moves when told to, so tests decide exactly how much time each frame sees.</summary>
public sealed class SteppedClock : IClock
{
    private readonly DateTimeOffset _wallStart;

    /// <summary>The wall time starts at <paramref name="wallStart"/>, or at the system's time now, and moves with the steps.</summary>
    public SteppedClock(DateTimeOffset? wallStart = null) => _wallStart = wallStart ?? RealClock.SystemWallTime;

    public double NowSeconds { get; private set; }

    public DateTimeOffset WallTime => _wallStart.AddSeconds(NowSeconds);

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        NowSeconds += seconds;
    }
}
