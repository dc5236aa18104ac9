using System.Diagnostics;

namespace HotBag.Bench;

/// <summary>Times in-process work: ours and the peer in alternating batches, one ratio per round.</summary>
internal static class Measure
{
    /// <summary>
    /// Warms both sides up, then runs <paramref name="rounds"/> rounds of one batch each, swapping which side
    /// goes first every round so that whatever else the machine does, and any drift, meets both alike.
    /// Times are seconds per call.
    /// </summary>
    public static Rounds Alternate(Action ours, Action peer, int callsPerBatch, int rounds = 21, bool collectBetween = false)
    {
        // Tiered compilation recompiles hot code with profile data only after a quiet spell of about 100 ms,
        // so warm up for wall time, not for a count of calls.
        var warmup = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warmup) < TimeSpan.FromSeconds(1.5))
        {
            Batch(ours, callsPerBatch, collectBetween);
            Batch(peer, callsPerBatch, collectBetween);
        }

        var a = new double[rounds];
        var b = new double[rounds];
        for (var i = 0; i < rounds; i++)
        {
            if (i % 2 == 0)
            {
                a[i] = Batch(ours, callsPerBatch, collectBetween);
                b[i] = Batch(peer, callsPerBatch, collectBetween);
            }
            else
            {
                b[i] = Batch(peer, callsPerBatch, collectBetween);
                a[i] = Batch(ours, callsPerBatch, collectBetween);
            }
        }

        return new Rounds(a, b);
    }

    /// <summary>The median seconds per call of one action alone, for figures a note shows beside a row.</summary>
    public static double MedianSeconds(Action action, int callsPerBatch, int batches = 9)
    {
        var warmup = Stopwatch.GetTimestamp();
        while (Stopwatch.GetElapsedTime(warmup) < TimeSpan.FromSeconds(0.5))
        {
            Batch(action, callsPerBatch, collectFirst: false);
        }

        return Spread.MedianOf(Enumerable.Range(0, batches).Select(_ => Batch(action, callsPerBatch, collectFirst: false)).ToArray());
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

    // A side that allocates much leaves garbage that the next batch, perhaps the other side's, would pay for.
    private static double Batch(Action action, int calls, bool collectFirst)
    {
        if (collectFirst)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        var start = Stopwatch.GetTimestamp();
        for (var j = 0; j < calls; j++)
        {
            action();
        }

        return Stopwatch.GetElapsedTime(start).TotalSeconds / calls;
    }
}
