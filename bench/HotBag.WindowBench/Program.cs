using HotBag.Bench;
using HotBag.Window;
using HotBag.WindowBench;

// The benchmarks that need a real window (or those whose name contains the first argument: frame, start);
// run under xvfb-run where there is no display.
if (DisplayCheck.Problem() is { } problem)
{
    Console.Error.WriteLine($"hotbag-window-bench: {problem}");
    return 4;
}

var filter = args.Length > 0 ? args[0] : null;
var benchmarks = new (string Name, Func<IEnumerable<BenchRow>> Run)[]
{
    ("frame", () => [WindowFrameBench.Run()]),
    ("start", PlayerStartBench.Run),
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

return 0;
