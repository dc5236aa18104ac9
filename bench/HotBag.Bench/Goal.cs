using System.Globalization;

namespace HotBag.Bench;

/// <summary>
/// What a row's compared value must reach: a ratio of ours to the peer (below 1 we are faster), or a figure of
/// its own such as megabytes above a baseline or frames per second.
/// </summary>
internal sealed record Goal(string Unit, double Limit, bool Inclusive, bool AtLeast = false)
{
    public static Goal RatioAtMost(double limit) => new("ratio", limit, Inclusive: true);

    public static Goal RatioBelow(double limit) => new("ratio", limit, Inclusive: false);

    /// <summary>A figure reported beside the others with nothing to reach, such as a published player's size.</summary>
    public static Goal ReportOnly { get; } = new("report", double.PositiveInfinity, Inclusive: true);

    public bool MetBy(double value) => double.IsPositiveInfinity(Limit) || double.IsFinite(value) && (AtLeast
        ? (Inclusive ? value >= Limit : value > Limit)
        : (Inclusive ? value <= Limit : value < Limit));

    public string Format(double value) => double.IsFinite(value) ? value.ToString(Limit >= 10 ? "0.0" : "0.00", CultureInfo.InvariantCulture) : "-";

    public override string ToString() => double.IsPositiveInfinity(Limit) ? "(no goal)" :
        $"{Unit} {(AtLeast ? (Inclusive ? ">=" : ">") : (Inclusive ? "<=" : "<"))} {Limit.ToString(CultureInfo.InvariantCulture)}";
}
