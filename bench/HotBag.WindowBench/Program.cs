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

BenchList.Run(
    args.Length > 0 ? args[0] : null,
    ("frame", () => [WindowFrameBench.Run()]),
    ("start", PlayerStartBench.Run));
return 0;
