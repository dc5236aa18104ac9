namespace HotBag.Engine.Physics2D;

/// <summary>
/// The broad phase: boxes go into the cells of a uniform grid they cover, and only boxes sharing a cell are
/// compared. A pair sharing several cells is reported once, from the cell that holds the lower-left corner of
/// their overlap. The buffers are kept between calls, so a steady scene allocates nothing.
/// </summary>
public sealed class SpatialHash
{
    // A box covering more cells than this is compared with everything instead: one huge trigger must not
    // fill the grid with thousands of entries.
    private const int MaxCellsPerBox = 64;

    private long[] _keys = new long[256];
    private int[] _items = new int[256];
    private int[] _big = new int[16];

    /// <summary>Side of one grid cell in world units, chosen per call from the boxes' sizes.</summary>
    public float CellSize { get; private set; }

    /// <summary>Calls <paramref name="pair"/> once for each two boxes whose rectangles overlap, lower index first.</summary>
    public void FindPairs(ReadOnlySpan<Bounds2D> boxes, Action<int, int> pair)
    {
        ArgumentNullException.ThrowIfNull(pair);
        if (boxes.Length < 2)
        {
            return;
        }

        CellSize = ChooseCellSize(boxes);
        var inv = 1f / CellSize;
        var count = 0;
        var bigCount = 0;
        for (var i = 0; i < boxes.Length; i++)
        {
            var b = boxes[i];
            int x0 = Cell(b.Min.X, inv), x1 = Cell(b.Max.X, inv), y0 = Cell(b.Min.Y, inv), y1 = Cell(b.Max.Y, inv);
            var cells = (long)(x1 - x0 + 1) * (y1 - y0 + 1);
            if (cells > MaxCellsPerBox)
            {
                Grow(ref _big, bigCount + 1);
                _big[bigCount++] = i;
                continue;
            }

            Grow(ref _keys, count + (int)cells);
            Grow(ref _items, count + (int)cells);
            for (var x = x0; x <= x1; x++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    _keys[count] = Key(x, y);
                    _items[count++] = i;
                }
            }
        }

        Array.Sort(_keys, _items, 0, count);
        var start = 0;
        while (start < count)
        {
            var end = start + 1;
            while (end < count && _keys[end] == _keys[start])
            {
                end++;
            }

            var key = _keys[start];
            for (var p = start; p < end; p++)
            {
                for (var q = p + 1; q < end; q++)
                {
                    int a = _items[p], b = _items[q];
                    var ba = boxes[a];
                    var bb = boxes[b];
                    if (!ba.Intersects(bb))
                    {
                        continue;
                    }

                    var cornerX = Cell(MathF.Max(ba.Min.X, bb.Min.X), inv);
                    var cornerY = Cell(MathF.Max(ba.Min.Y, bb.Min.Y), inv);
                    if (Key(cornerX, cornerY) == key)
                    {
                        pair(Math.Min(a, b), Math.Max(a, b));
                    }
                }
            }

            start = end;
        }

        for (var k = 0; k < bigCount; k++)
        {
            var big = _big[k];
            for (var i = 0; i < boxes.Length; i++)
            {
                // Two big boxes meet once: from the lower index.
                if (i == big || (IsBig(i, bigCount) && i < big))
                {
                    continue;
                }

                if (boxes[big].Intersects(boxes[i]))
                {
                    pair(Math.Min(big, i), Math.Max(big, i));
                }
            }
        }
    }

    /// <summary>The plain way, every box against every other: what the grid saves.</summary>
    public static void FindPairsAllPairs(ReadOnlySpan<Bounds2D> boxes, Action<int, int> pair)
    {
        ArgumentNullException.ThrowIfNull(pair);
        for (var a = 0; a < boxes.Length; a++)
        {
            for (var b = a + 1; b < boxes.Length; b++)
            {
                if (boxes[a].Intersects(boxes[b]))
                {
                    pair(a, b);
                }
            }
        }
    }

    private bool IsBig(int index, int bigCount) => Array.IndexOf(_big, index, 0, bigCount) >= 0;

    // Twice the mean box side: most boxes then cover one to four cells.
    private static float ChooseCellSize(ReadOnlySpan<Bounds2D> boxes)
    {
        double sum = 0;
        foreach (var b in boxes)
        {
            sum += MathF.Max(b.Max.X - b.Min.X, b.Max.Y - b.Min.Y);
        }

        var mean = (float)(sum / boxes.Length);
        return float.IsFinite(mean) && mean > 1e-4f ? mean * 2f : 1f;
    }

    private static int Cell(float v, float inv) => (int)Math.Clamp(MathF.Floor(v * inv), int.MinValue / 2, int.MaxValue / 2);

    private static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
