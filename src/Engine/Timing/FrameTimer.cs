namespace HotBag.Engine.Timing;

/// <summary>
/// Turns clock readings into frame time and physics steps. Each frame counts the time since the last one, at most
/// <see cref="Time.MaxFrameSeconds"/>; all of it goes into the physics backlog, which the frame then works off in
/// whole fixed steps, keeping less than one step for the next frame. So physics, frame steps, routines and waits
/// all see the same time pass, within one step.
/// </summary>
internal sealed class FrameTimer
{
    private readonly IClock _clock;
    private readonly Time _time;
    private long _lastReading;
    private long _backlog;

    public FrameTimer(IClock clock, Time time)
    {
        _clock = clock;
        _time = time;
        _lastReading = Read();
    }

    /// <summary>Starts a frame: advances <see cref="Time"/> and returns how many physics steps the frame runs.</summary>
    public int BeginFrame()
    {
        var now = Read();
        // A clock that stepped back (a clock change, a resumed virtual machine) counts as no time.
        var elapsed = Math.Max(now - _lastReading, 0);
        _lastReading = now;
        var counted = Math.Min(elapsed, Time.MaxFrameTicks);
        _time.BeginFrame(counted, runningSlowly: elapsed > Time.FixedStepTicks);

        _backlog += counted;
        var steps = _backlog / Time.FixedStepTicks;
        _backlog -= steps * Time.FixedStepTicks;
        return (int)steps;
    }

    /// <summary>The next frame counts from now: whatever ran since the last frame (a load) is not game time.</summary>
    public void ResetElapsedTime() => _lastReading = Read();

    // Rounded to whole ticks on the absolute reading, so the frames' tick counts add up to the clock's own sum.
    private long Read() => Time.ToTicks(_clock.NowSeconds);
}
