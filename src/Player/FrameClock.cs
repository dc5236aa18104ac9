using HotBag.Engine.Timing;

namespace HotBag.Player;

/// <summary>Game time that moves 1/60 s each time it is read for a new frame, whatever the wall clock did.</summary>
internal sealed class FrameClock : IClock
{
    private readonly RealClock _wall = new();
    private double _now;

    public double NowSeconds => _now;

    /// <summary>The log's time stamps stay true even when game time is fixed.</summary>
    public DateTimeOffset WallTime => _wall.WallTime;

    public void Tick() => _now += 1.0 / 60.0;
}
