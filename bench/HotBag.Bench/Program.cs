using HotBag.Bench;

// Runs every benchmark (or those whose name contains the first argument) and prints one row each.
var filter = args.Length > 0 ? args[0] : null;
var benchmarks = new (string Name, Func<IEnumerable<BenchRow>> Run)[]
{
    ("frame", () => [FrameLoopBench.Run()]),
    ("broadphase", () => [BroadPhaseBench.Run()]),
    ("hotfix", () => [HotFixTickBench.Run()]),
    ("bundle", () => [BundleLoadBench.Run()]),
    ("save", SaveFileBench.Run),
    ("update", UpdateBench.Run),
    ("loop", () => [AuthorLoopBench.Run()]),
};

Console.WriteLine(BenchRow.Header);
foreach (var (name, run) in benchmarks)
{
    if (filter is null || name.Contains(filter, StringComparison.OrdinalIgnoreCase))
    {
        foreach (var row in run())
        {
            Console.WriteLine(row);
        }
    }
}
