using HotBag.Engine.Logging;
using HotBag.Engine.Platform;
using HotBag.Engine.Timing;

namespace HotBag.Engine.Hosting;

/// <summary>
/// Runs the real engine loop without a window: a stepped clock and a recording backend.
/// Tests and the player's headless mode drive it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameSeconds = 1.0 / 60.0;

    public HeadlessHost(EngineOptions? options = null)
    {
        Clock = new SteppedClock();
        Backend = new RecordingBackend();
        Capture = new CaptureLogSink();
        Game = new Game(options ?? new EngineOptions(), Clock, Backend);
        Game.Log.AddSink(Capture);
        Game.MakeCurrent();
    }

    public Game Game { get; }

    public SteppedClock Clock { get; }

    public RecordingBackend Backend { get; }

    /// <summary>Every log line of this game.</summary>
    public CaptureLogSink Capture { get; }

    public void RunFrame(double frameSeconds = DefaultFrameSeconds)
    {
        Clock.Advance(frameSeconds);
        Game.Frame();
    }

    public void RunFrames(int count, double frameSeconds = DefaultFrameSeconds)
    {
        for (var i = 0; i < count; i++)
        {
            RunFrame(frameSeconds);
        }
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames and at most
    /// <paramref name="realTimeout"/> of wall time (work on other threads, such as web requests, takes real time).
    /// </summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000, double frameSeconds = DefaultFrameSeconds, TimeSpan? realTimeout = null)
    {
        var deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)((realTimeout ?? TimeSpan.FromSeconds(20)).TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            if (System.Diagnostics.Stopwatch.GetTimestamp() > deadline)
            {
                return false;
            }

            RunFrame(frameSeconds);
            if (Game.WaitingOnOtherThreads)
            {
                // Give workers a moment instead of spinning through thousands of empty frames.
                Thread.Sleep(1);
            }
        }

        return condition();
    }

    public void Dispose() => Game.Dispose();
}
