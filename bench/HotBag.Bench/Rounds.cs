namespace HotBag.Bench;

/// <summary>Per-round times of ours and the peer, taken side by side; round i of each belongs together.</summary>
internal sealed record Rounds(IReadOnlyList<double> Ours, IReadOnlyList<double> Peer)
{
    public double OursMedian => Spread.MedianOf(Ours);

    public double PeerMedian => Spread.MedianOf(Peer);

    /// <summary>Ours over the peer's, round by round.</summary>
    public Spread Ratio => Spread.Of(Ours.Zip(Peer, (o, p) => o / p));

    /// <summary>The row of a ratio goal: medians of both sides and the ratio's spread.</summary>
    public BenchRow Row(string name, string peer, Goal goal, string note = "") =>
        new(name, BenchRow.Time(OursMedian), $"{BenchRow.Time(PeerMedian)} {peer}", Ratio, goal, note);
}
