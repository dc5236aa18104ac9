namespace HotBag.Bench;

/// <summary>
/// Runs the named benchmarks (or those whose name contains one of the comma-separated words of the filter),
/// prints one row each and a closing line that names every row missing its goal.
/// </summary>
internal static class BenchList
{
    /// <summary>Returns the exit code: 1 when a row missed its goal.</summary>
    public static int Run(string? filter, params (string Name, Func<IEnumerable<BenchRow>> Run)[] benchmarks)
    {
        var words = filter?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Console.WriteLine(BenchRow.Header);
        var rows = new List<BenchRow>();
        foreach (var (name, run) in benchmarks)
        {
            if (words is null || words.Any(word => name.Contains(word, StringComparison.OrdinalIgnoreCase)))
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
    }
}
