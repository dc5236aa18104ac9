using System.Diagnostics;

namespace HotBag.WindowBench;

/// <summary>
/// One side's frames of a round: the median and 95th percentile frame time, the mean, and the bytes the frames
/// allocated.
/// </summary>
internal readonly record struct FrameTimes(double Median, double P95, double Mean, long Allocated)
{
    /// <summary>
    /// Times <paramref name="frames"/> calls of <paramref name="frame"/>, each on its own; <paramref name="between"/>
    /// runs before each, neither timed nor counted (the bench's own scripting and counting).
    /// </summary>
    public static FrameTimes Of(Action frame, int frames, Action? between = null)
    {
        var times = new double[frames];
        var allocated = 0L;
        for (var i = 0; i < frames; i++)
        {
            between?.Invoke();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalSeconds;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Array.Sort(times);
        return new FrameTimes(Percentile(times, 0.5), Percentile(times, 0.95), times.Average(), allocated);
    }

    /// <summary>The sample at <paramref name="share"/> of sorted samples (0.95: the 95th percentile).</summary>
    public static double Percentile(double[] sorted, double share) =>
        sorted[Math.Clamp((int)Math.Ceiling(share * sorted.Length) - 1, 0, sorted.Length - 1)];
}
