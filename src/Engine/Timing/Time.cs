namespace HotBag.Engine.Timing;

/// <summary>Frame timing as the game logic sees it. Advanced only by the engine loop.</summary>
public sealed class Time
{
    /// <summary>Length of one physics step, in seconds.</summary>
    public const float FixedStepSeconds = 0.02f;

    /// <summary>Frames longer than this count as this long, so one hitch does not fast-forward the game.</summary>
    public const double MaxFrameSeconds = 1.0 / 3.0;

    /// <summary>Duration of the current frame in seconds (the fixed step while physics runs).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Game time in seconds since the engine started, summed from capped frame durations.</summary>
    public double TotalTime { get; internal set; }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    public float FixedDeltaTime => FixedStepSeconds;

    /// <summary>True while the physics step runs.</summary>
    public bool InPhysicsStep { get; internal set; }
}
