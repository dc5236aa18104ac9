using System.Diagnostics;
using HotBag.Engine.Hosting;
using Xunit;

namespace HotBag.Testing;

/// <summary>Stepping a headless game's frames until something happens.</summary>
public static class Stepping
{
    public static readonly TimeSpan DefaultRealTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs frames of <paramref name="frameSeconds"/> until <paramref name="condition"/> holds, or fails the test
    /// saying what was awaited (<paramref name="what"/>), what <paramref name="state"/> tells, and the game's
    /// errors. Work on other threads (web requests, SDK threads, child processes) takes real time, so each frame
    /// that finds the condition unmet waits a moment, for at most <paramref name="realTimeout"/> in all.
    /// </summary>
    public static void RunUntil(this HeadlessHost host, Func<bool> condition, string what, Func<string>? state = null,
        double frameSeconds = HeadlessHost.DefaultFrameSeconds, TimeSpan? realTimeout = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(condition);
        var limit = realTimeout ?? DefaultRealTimeout;
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (!condition())
        {
            if (clock.Elapsed > limit)
            {
                var told = state is null ? string.Empty : "; " + state();
                var logged = host.Capture.Errors;
                var errors = logged.Count == 0 ? string.Empty : "; errors: " + string.Join(" | ", logged);
                Assert.Fail($"never happened in {frames} frames ({limit.TotalSeconds:0.#} s): {what}{told}{errors}");
            }

            host.RunFrame(frameSeconds);
            frames++;
            if (!condition())
            {
                Thread.Sleep(1);
            }
        }
    }
}
