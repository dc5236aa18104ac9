using System.Diagnostics;

namespace HotBag.Bench;

/// <summary>Times an action: warm it up, then take the median of several timed batches.</summary>
internal static class Measure
{
    public static double MedianSeconds(Action action, int iterationsPerBatch, int batches = 15, int warmupBatches = 5)
    {
        var warmup = Stopwatch.GetTimestamp();
        for (var i = 0; i < warmupBatches || Stopwatch.GetElapsedTime(warmup) < TimeSpan.FromSeconds(1); i++)
        {
            Batch(action, iterationsPerBatch);
        }

        var samples = new double[batches];
        for (var b = 0; b < batches; b++)
        {
            var start = Stopwatch.GetTimestamp();
            for (var j = 0; j < iterationsPerBatch; j++)
            {
                action();
            }

            samples[b] = Stopwatch.GetElapsedTime(start).TotalSeconds / iterationsPerBatch;
        }

        Array.Sort(samples);
        return samples[batches / 2];
    }

    /// <summary>
    /// Times two actions in alternating batches, so that whatever else the machine does hits both alike,
    /// and returns the median seconds per call of each.
    /// </summary>
    public static (double Ours, double Peer) Compare(Action ours, Action peer, int iterationsPerBatch, int batches = 21)
    {
        var a = new double[batches];
        var b = new double[batches];
        // Tiered compilation recompiles hot code with profile data only after a quiet spell of about 100 ms,
        // so warm up for wall time, not for a count of calls.
        var warmup = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warmup) < TimeSpan.FromSeconds(1.5))
        {
            Batch(ours, iterationsPerBatch);
            Batch(peer, iterationsPerBatch);
        }

        for (var i = 0; i < batches; i++)
        {
            a[i] = Batch(ours, iterationsPerBatch);
            b[i] = Batch(peer, iterationsPerBatch);
        }

        Array.Sort(a);
        Array.Sort(b);
        return (a[batches / 2], b[batches / 2]);
    }

    private static double Batch(Action action, int iterations)
    {
        var start = Stopwatch.GetTimestamp();
        for (var j = 0; j < iterations; j++)
        {
            action();
        }

        return Stopwatch.GetElapsedTime(start).TotalSeconds / iterations;
    }

    /// <summary>Bytes allocated on this thread per call, once warmed up.</summary>
    public static double AllocatedBytesPerCall(Action action, int calls)
    {
        action();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++)
        {
            action();
        }

        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)calls;
    }
}
