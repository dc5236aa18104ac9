using System.Diagnostics;

namespace HotBag.Engine.Timing;

/// <summary>Monotonic wall time for the real player.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double NowSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
