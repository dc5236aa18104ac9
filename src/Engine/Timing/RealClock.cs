using System.Diagnostics;

namespace HotBag.Engine.Timing;

/// <summary>Monotonic time for the real player, and the system's wall time.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double NowSeconds => Stopwatch.GetElapsedTime(_start).TotalSeconds;

    public DateTimeOffset WallTime => SystemWallTime;

    /// <summary>The one place that reads the system's date and time.</summary>
#pragma warning disable RS0030 // This is the engine clock the ban points everyone else to.
    internal static DateTimeOffset SystemWallTime => TimeProvider.System.GetLocalNow();
#pragma warning restore RS0030
}
