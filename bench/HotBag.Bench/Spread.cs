/*
 * Reduces a sequence to its extremes and median by sorting it once.
 */
namespace HotBag.Bench;

/// <summary>The lowest, middle and highest of a row's per-round values.</summary>
internal readonly record struct Spread(double Min, double Median, double Max, int Count)
{
    public static Spread Of(IEnumerable<double> values)
    {
        // Infinite and NaN values, such as a ratio over zero, are dropped, so Count can be lower
        // than the number of inputs.
        var sorted = values.Where(double.IsFinite).Order().ToArray();
        return sorted.Length == 0
            ? new Spread(double.NaN, double.NaN, double.NaN, 0)
            : new Spread(sorted[0], MedianOfSorted(sorted), sorted[^1], sorted.Length);
    }

    public static double MedianOf(IEnumerable<double> values) => Of(values).Median;

    /// <summary>
    /// An even count averages the middle two: 1, 2, 4, 9 gives 3.
    /// </summary>
    private static double MedianOfSorted(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
}
