using HotBag.Bench;

// Runs every benchmark (or those whose name contains one of the comma-separated words of the first argument),
// prints one row each and a closing line that names every row missing its goal.
var filter = args.Length > 0 ? args[0].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries) : null;
var benchmarks = new (string Name, Func<IEnumerable<BenchRow>> Run)[]
{
    ("frame", () => [FrameLoopBench.Run()]),
    ("broadphase", () => [BroadPhaseBench.Run()]),
    ("hotfix", () => [HotFixTickBench.Run()]),
    ("bundle", BundleLoadBench.Run),
    ("save", SaveFileBench.Run),
    ("update", UpdateBench.Run),
};

Console.WriteLine(BenchRow.Header);
var rows = new List<BenchRow>();
foreach (var (name, run) in benchmarks)
{
    if (filter is null || filter.Any(word => name.Contains(word, StringComparison.OrdinalIgnoreCase)))
    {
        foreach (var row in run())
        {
            Console.WriteLine(row);
            rows.Add(row);
        }
    }
}

Console.WriteLine();
Console.WriteLine(BenchRow.Closing(rows));
return rows.Any(r => r.Missed) ? 1 : 0;
