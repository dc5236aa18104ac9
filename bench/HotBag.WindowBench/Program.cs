using HotBag.Bench;
using HotBag.Window;
using HotBag.WindowBench;

// The benchmarks that need a real window; run under xvfb-run where there is no display.
if (DisplayCheck.Problem() is { } problem)
{
    Console.Error.WriteLine($"hotbag-window-bench: {problem}");
    return 4;
}

Console.WriteLine(BenchRow.Header);
var row = WindowFrameBench.Run();
Console.WriteLine(row);
Console.WriteLine();
Console.WriteLine(BenchRow.Closing([row]));
return row.Missed ? 1 : 0;
