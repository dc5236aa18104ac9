using HotBag.Engine.Timing;

namespace HotBag.Launcher.Tests.Update;

/// <summary>A clock that moves a fixed step each time it is read, so work measured against it runs out of time at a known point.</summary>
public sealed class TickingClock(double stepSeconds) : IClock
{
    private double _now;

    public double NowSeconds => _now += stepSeconds;

    public DateTimeOffset WallTime => DateTimeOffset.UnixEpoch.AddSeconds(_now);
}
