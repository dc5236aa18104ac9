namespace HotBag.Engine.Timing;

/// <summary>
/// Frame timing as the game logic sees it. Advanced only by the engine loop.
/// Game time is kept in whole ticks (100 ns) underneath, so a long session loses no precision and a wait, a
/// delayed destruction and the physics backlog compare exact sums rather than floats that drift.
/// </summary>
public sealed class Time
{
    /// <summary>Length of one physics step, in seconds.</summary>
    public const float FixedStepSeconds = FixedStepMilliseconds / 1000f;

    /// <summary>
    /// The most game time one frame may count, in physics steps. A frame that takes longer (a hitch, a debugger
    /// pause, a window being dragged) counts as this long, so the game slows down for a moment instead of jumping
    /// ahead with objects passing through each other. Fifteen steps, 0.3 s: a player barely sees the slow-down of
    /// one such frame, and a frame that slow is past playing anyway; a whole number of steps means every capped
    /// frame runs the same number of physics steps. The same cap bounds frame time and the physics backlog.
    /// </summary>
    public const int MaxFrameSteps = 15;

    /// <summary>The most game time one frame may count, in seconds (<see cref="MaxFrameSteps"/> physics steps).</summary>
    public const double MaxFrameSeconds = MaxFrameSteps * FixedStepMilliseconds / 1000.0;

    internal const long FixedStepTicks = FixedStepMilliseconds * TimeSpan.TicksPerMillisecond;

    internal const long MaxFrameTicks = MaxFrameSteps * FixedStepTicks;

    private const int FixedStepMilliseconds = 20;

    /// <summary>Duration of the current frame in seconds (the fixed step while physics runs).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Game time in seconds since the engine started, summed from capped frame durations.</summary>
    public double TotalTime => (double)TotalTicks / TimeSpan.TicksPerSecond;

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    public float FixedDeltaTime => FixedStepSeconds;

    /// <summary>True while the physics step runs.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>
    /// True when the current frame took longer than one physics step, so physics ran several steps to keep up;
    /// a frame over <see cref="MaxFrameSeconds"/> also counted less game time than passed. Logic may spend less
    /// (fewer effects, fewer spawns) while it holds.
    /// </summary>
    public bool IsRunningSlowly { get; internal set; }

    internal long TotalTicks { get; private set; }

    /// <summary>Whole ticks closest to a duration in seconds; far-off or undefined durations saturate to never.</summary>
    internal static long ToTicks(double seconds)
    {
        var ticks = Math.Round(seconds * TimeSpan.TicksPerSecond);
        return double.IsNaN(ticks) || ticks >= long.MaxValue ? long.MaxValue : ticks <= long.MinValue ? long.MinValue : (long)ticks;
    }

    /// <summary>The game time, in ticks, at which a duration that starts now runs out.</summary>
    internal long TicksAfter(double seconds)
    {
        var span = ToTicks(seconds);
        return span > long.MaxValue - TotalTicks ? long.MaxValue : TotalTicks + span;
    }

    internal void BeginFrame(long elapsedTicks, bool runningSlowly)
    {
        FrameCount++;
        TotalTicks += elapsedTicks;
        DeltaTime = (float)((double)elapsedTicks / TimeSpan.TicksPerSecond);
        IsRunningSlowly = runningSlowly;
    }
}
