namespace HotBag.Testing;

/// <summary>What a piece of work allocates on the calling thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Runs <paramref name="work"/> <paramref name="runs"/> times and returns the fewest bytes one run allocated on
    /// this thread. The runtime now and then allocates a few hundred bytes on a test's thread on its own account,
    /// once and at a moment of its choosing (one such run in about twenty failed a test that measured once); work
    /// that allocates does so on every run, so the least of a few is what the work itself allocates.
    /// </summary>
    public static long Least(Action work, int runs = 3)
    {
        ArgumentNullException.ThrowIfNull(work);
        var least = long.MaxValue;
        for (var i = 0; i < runs; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
