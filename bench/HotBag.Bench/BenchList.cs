namespace HotBag.Bench;

/// <summary>Runs the named benchmarks (or those whose name contains the filter) and prints one row each.</summary>
internal static class BenchList
{
    public static void Run(string? filter, params (string Name, Func<IEnumerable<BenchRow>> Run)[] benchmarks)
    {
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
    }
}
