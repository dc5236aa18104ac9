namespace HotBag.Engine.Timing;

/// <summary>A clock that only moves when told to, so tests decide exactly how much time each frame sees.</summary>
public sealed class SteppedClock : IClock
{
    public double NowSeconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        NowSeconds += seconds;
    }
}
