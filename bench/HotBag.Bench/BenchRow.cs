namespace HotBag.Bench;

/// <summary>One printed result: what we measured against which peer. A ratio below 1 means we are faster.</summary>
internal sealed record BenchRow(string Name, string Ours, string Peer, double Ratio, string Note = "")
{
    public static string Header => $"{"benchmark",-44} {"ours",-22} {"peer",-22} {"ratio",7}  note";

    public override string ToString() => $"{Name,-44} {Ours,-22} {Peer,-22} {Ratio,7:0.00}  {Note}";

    public static string Time(double seconds) => seconds switch
    {
        < 1e-6 => $"{seconds * 1e9:0.0} ns",
        < 1e-3 => $"{seconds * 1e6:0.0} µs",
        < 1 => $"{seconds * 1e3:0.00} ms",
        _ => $"{seconds:0.00} s",
    };
}
