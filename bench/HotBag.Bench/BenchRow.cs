namespace HotBag.Bench;

/// <summary>
/// One printed result: our median, the peer's median, the spread of the compared value over the rounds and the
/// goal it must reach. A row whose median misses the goal says so.
/// </summary>
internal sealed record BenchRow(string Name, string Ours, string Peer, Spread Compared, Goal Goal, string Note = "")
{
    public static string Header =>
        $"{"benchmark",-46} {"ours",-11} {"peer",-32} {"min / median / max",-22} {"goal",-14} {"verdict",-11} note";

    public bool Skipped => Compared.Count == 0;

    public bool Missed => !Skipped && !Goal.MetBy(Compared.Median);

    /// <summary>A row that could not run here, and why.</summary>
    public static BenchRow Skip(string name, Goal goal, string why) => new(name, "-", "-", Spread.Of([]), goal, "skipped: " + why);

    public override string ToString()
    {
        var spread = Skipped ? "-" : $"{Goal.Format(Compared.Min)} / {Goal.Format(Compared.Median)} / {Goal.Format(Compared.Max)}";
        var verdict = Skipped ? "not run" : Goal == Goal.ReportOnly ? "reported" : Missed ? "MISSES GOAL" : "meets goal";
        return $"{Name,-46} {Ours,-11} {Peer,-32} {spread,-22} {Goal,-14} {verdict,-11} {Note}";
    }

    /// <summary>The closing line: which rows missed their goal, and which could not run.</summary>
    public static string Closing(IReadOnlyCollection<BenchRow> rows)
    {
        var missed = rows.Where(r => r.Missed).Select(r => r.Name).ToList();
        var skipped = rows.Where(r => r.Skipped).Select(r => r.Name).ToList();
        var verdict = missed.Count == 0
            ? $"every row run meets its goal ({rows.Count - skipped.Count} rows)"
            : $"{missed.Count} of {rows.Count - skipped.Count} rows MISS THEIR GOAL: {string.Join("; ", missed)}";
        return skipped.Count == 0 ? verdict : $"{verdict}. Not run: {string.Join("; ", skipped)}";
    }

    public static string Time(double seconds) => seconds switch
    {
        double.NaN => "-",
        < 1e-6 => $"{seconds * 1e9:0.0} ns",
        < 1e-3 => $"{seconds * 1e6:0.0} µs",
        < 1 => $"{seconds * 1e3:0.00} ms",
        _ => $"{seconds:0.00} s",
    };
}
