using System.Diagnostics;

namespace HotBag.Engine.Timing;

/// <summary>Monotonic time for the real player, and the system's wall time.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double NowSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public DateTimeOffset WallTime => SystemWallTime;

    /// <summary>The engine's one reading of the system's date and time (DateTime.Now and its kin are banned elsewhere).</summary>
    internal static DateTimeOffset SystemWallTime => TimeProvider.System.GetLocalNow();
}
