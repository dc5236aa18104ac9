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
    private long[] _sortedKeys = new long[256];
    private int[] _sortedItems = new int[256];
    private int[] _bucketStart = new int[512];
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

        var buckets = BucketEntries(count);
        for (var bucket = 0; bucket < buckets; bucket++)
        {
            int first = _bucketStart[bucket], end = _bucketStart[bucket + 1];
            for (var p = first; p < end; p++)
            {
                var key = _sortedKeys[p];
                var a = _sortedItems[p];
                var ba = boxes[a];
                for (var q = p + 1; q < end; q++)
                {
                    // A bucket may hold several cells whose hashes collide.
                    if (_sortedKeys[q] != key)
                    {
                        continue;
                    }

                    var b = _sortedItems[q];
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

    // A counting sort of the entries into hash buckets: linear in the entries, where a full sort is not.
    private int BucketEntries(int count)
    {
        var buckets = 64;
        while (buckets < count * 2)
        {
            buckets <<= 1;
        }

        var mask = buckets - 1;
        Grow(ref _bucketStart, buckets + 1);
        Grow(ref _sortedKeys, count);
        Grow(ref _sortedItems, count);
        Array.Clear(_bucketStart, 0, buckets + 1);
        for (var i = 0; i < count; i++)
        {
            _bucketStart[Hash(_keys[i], mask) + 1]++;
        }

        for (var b = 0; b < buckets; b++)
        {
            _bucketStart[b + 1] += _bucketStart[b];
        }

        // After the sums, slot h + 1 holds the end of bucket h; filling from the back walks it down to the start.
        for (var i = count - 1; i >= 0; i--)
        {
            var slot = --_bucketStart[Hash(_keys[i], mask) + 1];
            _sortedKeys[slot] = _keys[i];
            _sortedItems[slot] = _items[i];
        }

        // Shift so that bucket b spans [start[b], start[b + 1]).
        for (var b = 0; b < buckets; b++)
        {
            _bucketStart[b] = _bucketStart[b + 1];
        }

        _bucketStart[buckets] = count;
        return buckets;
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

    private static int Hash(long key, int mask)
    {
        var h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 40) & mask;
    }

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}
