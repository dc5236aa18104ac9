using HotBag.Engine.Physics2D;

namespace HotBag.Bench;

/// <summary>
/// The broad phase a developer would write instead of a grid: sort the boxes by their left edge, then sweep,
/// comparing each box only with those that start before it ends. The order is kept between steps, so moving
/// boxes are re-sorted by insertion, which is nearly linear when they move a little each step; the sorted
/// boxes are copied into one array so the sweep reads memory in order.
/// </summary>
internal sealed class SortAndSweep
{
    private int[] _order = [];
    private Bounds2D[] _sorted = [];

    public void FindPairs(ReadOnlySpan<Bounds2D> boxes, Action<int, int> pair)
    {
        var n = boxes.Length;
        if (_order.Length != n)
        {
            _order = [.. Enumerable.Range(0, n)];
            _sorted = new Bounds2D[n];
        }

        var order = _order;
        var sorted = _sorted;
        for (var i = 0; i < n; i++)
        {
            sorted[i] = boxes[order[i]];
        }

        for (var i = 1; i < n; i++)
        {
            var box = sorted[i];
            var index = order[i];
            var j = i - 1;
            while (j >= 0 && sorted[j].Min.X > box.Min.X)
            {
                sorted[j + 1] = sorted[j];
                order[j + 1] = order[j];
                j--;
            }

            sorted[j + 1] = box;
            order[j + 1] = index;
        }

        for (var i = 0; i < n; i++)
        {
            var a = sorted[i];
            for (var j = i + 1; j < n && sorted[j].Min.X <= a.Max.X; j++)
            {
                var b = sorted[j];
                if (a.Min.Y <= b.Max.Y && b.Min.Y <= a.Max.Y)
                {
                    int p = order[i], q = order[j];
                    pair(Math.Min(p, q), Math.Max(p, q));
                }
            }
        }
    }
}
