using HotBag.Engine.Timing;

namespace HotBag.Launcher.Update;

/// <summary>
/// The main thread's share of one frame for the update's own work (moving finished files into place, handing
/// them over): work spread over frames does a piece, asks <see cref="Spent"/>, and yields to the next frame once
/// the share is used up, so the window keeps its frame rate however many files finish at once. Measured on the
/// engine's clock; a clock that does not move within a frame (a stepped test clock) never runs it out.
/// </summary>
internal sealed class FrameBudget
{
    /// <summary>
    /// A third of a 60 Hz frame: room for the game's own frame step and drawing beside it, and still a few
    /// hundred renames a frame.
    /// </summary>
    public const double DefaultSeconds = 0.005;

    private readonly IClock _clock;
    private readonly double _seconds;
    private double _frameStart;

    public FrameBudget(IClock clock, double seconds = DefaultSeconds)
    {
        _clock = clock;
        _seconds = seconds;
        _frameStart = clock.NowSeconds;
    }

    /// <summary>The frame's share starts anew: call it when the work resumes in a new frame.</summary>
    public void Restart() => _frameStart = _clock.NowSeconds;

    /// <summary>True once this frame's share is used up; the caller yields and calls <see cref="Restart"/> after.</summary>
    public bool Spent => _clock.NowSeconds - _frameStart >= _seconds;
}
