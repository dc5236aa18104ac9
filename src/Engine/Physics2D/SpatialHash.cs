using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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

    // Cells stay well inside int, so that counting from a first to a last cell never overflows.
    private const float MinCell = int.MinValue / 2;
    private const float MaxCell = int.MaxValue / 2;

    // An entry's box index, and whether its cell is the first column and the first row its box covers.
    private const int IndexMask = (1 << 30) - 1;
    private const int FirstColumn = 1 << 30;
    private const int FirstRow = 1 << 31;

    private CellRange[] _ranges = new CellRange[64];
    private long[] _keys = new long[256];
    private int[] _items = new int[256];
    private long[] _sortedKeys = new long[256];
    private Entry[] _sorted = new Entry[256];
    private long[] _found = new long[256];
    private int[] _bucketStart = new int[512];
    private int[] _big = new int[16];
    private bool[] _isBig = new bool[64];

    /// <summary>Side of one grid cell in world units, chosen per call from the boxes' sizes.</summary>
    public float CellSize { get; private set; }

    /// <summary>Calls <paramref name="pair"/> once for each two boxes whose rectangles overlap, lower index first.</summary>
    public void FindPairs(ReadOnlySpan<Bounds2D> boxes, Action<int, int> pair)
    {
        ArgumentNullException.ThrowIfNull(pair);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(boxes.Length, IndexMask + 1, nameof(boxes));
        if (boxes.Length < 2)
        {
            return;
        }

        CellSize = ChooseCellSize(boxes);
        var (entries, bigCount, extent) = MeasureCells(boxes, 1f / CellSize);

        // Where the boxes cover a compact area, as a game's world does, the cells are counted out directly; a
        // few boxes spread far apart would need a huge array for that, so their cells are hashed instead.
        var cells = ((long)extent.X1 - extent.X0 + 1) * ((long)extent.Y1 - extent.Y0 + 1);
        if (entries > 0 && cells <= (4L * entries) + 1024)
        {
            Sweep(boxes, entries, new DenseCells(extent.X0, extent.Y0, extent.X1 - extent.X0 + 1, (int)cells), pair);
        }
        else if (entries > 0)
        {
            Sweep(boxes, entries, new HashedCells(entries), pair);
        }

        PairBigBoxes(boxes, bigCount, pair);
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

    // The cells each box covers, how many entries they make, which boxes are too big for the grid, and the
    // cells that the others span together. The four edges of a box become cells in one vector step.
    private (int Entries, int BigCount, CellRange Extent) MeasureCells(ReadOnlySpan<Bounds2D> boxes, float inv)
    {
        Grow(ref _ranges, boxes.Length);
        Grow(ref _isBig, boxes.Length);
        var edges = MemoryMarshal.Cast<Bounds2D, Vector128<float>>(boxes);
        var scale = Vector128.Create(inv);
        var low = Vector128.Create(MinCell);
        var high = Vector128.Create(MaxCell);
        var extentLow = Vector128.Create(int.MaxValue);
        var extentHigh = Vector128.Create(int.MinValue);
        var entries = 0;
        var bigCount = 0;
        for (var i = 0; i < edges.Length; i++)
        {
            // Clamped so that a box at infinity or NaN still has cells a loop can count to; NaN becomes cell 0.
            var cells = Vector128.ConvertToInt32(Vector128.Clamp(Vector128.Floor(edges[i] * scale), low, high));
            var range = Unsafe.BitCast<Vector128<int>, CellRange>(cells);
            _ranges[i] = range;
            var covered = ((long)range.X1 - range.X0 + 1) * ((long)range.Y1 - range.Y0 + 1);
            _isBig[i] = covered > MaxCellsPerBox;
            if (_isBig[i])
            {
                Grow(ref _big, bigCount + 1);
                _big[bigCount++] = i;
                continue;
            }

            entries += (int)covered;
            extentLow = Vector128.Min(extentLow, cells);
            extentHigh = Vector128.Max(extentHigh, cells);
        }

        var extent = new CellRange(extentLow[0], extentLow[1], extentHigh[2], extentHigh[3]);
        return (entries, bigCount, extent);
    }

    // Sorts the entries into buckets by cell, then compares the boxes within each bucket. The cell layout is a
    // type argument so that each layout's loops are compiled for it.
    private void Sweep<TCells>(ReadOnlySpan<Bounds2D> boxes, int entries, TCells cells, Action<int, int> pair)
        where TCells : struct, ICellLayout
    {
        // Most boxes cover at most two cells each way; their four candidate cells are written every time and the
        // count moves past those that are real, which a moving scene's changing shapes cannot mispredict.
        Grow(ref _keys, entries + 3);
        Grow(ref _items, entries + 3);
        var count = 0;
        for (var i = 0; i < boxes.Length; i++)
        {
            if (_isBig[i])
            {
                continue;
            }

            var r = _ranges[i];
            if (r.X1 - r.X0 <= 1 && r.Y1 - r.Y0 <= 1)
            {
                var wide = r.X1 != r.X0 ? 1 : 0;
                var tall = r.Y1 != r.Y0 ? 1 : 0;
                _keys[count] = cells.Key(r.X0, r.Y0);
                _items[count] = i | FirstColumn | FirstRow;
                count++;
                _keys[count] = cells.Key(r.X1, r.Y0);
                _items[count] = i | FirstRow;
                count += wide;
                _keys[count] = cells.Key(r.X0, r.Y1);
                _items[count] = i | FirstColumn;
                count += tall;
                _keys[count] = cells.Key(r.X1, r.Y1);
                _items[count] = i;
                count += wide & tall;
                continue;
            }

            for (var y = r.Y0; y <= r.Y1; y++)
            {
                for (var x = r.X0; x <= r.X1; x++)
                {
                    _keys[count] = cells.Key(x, y);
                    _items[count++] = i | (x == r.X0 ? FirstColumn : 0) | (y == r.Y0 ? FirstRow : 0);
                }
            }
        }

        var buckets = BucketEntries(boxes, count, cells);

        // Candidates are written out and kept or dropped by arithmetic, not by a branch on whether they overlap,
        // then handed over together. A pair sharing several cells is kept in one: the cell of its overlap's
        // lower-left corner, the one that is the first column of one of the two boxes and the first row of one.
        var found = 0;
        for (var bucket = 0; bucket < buckets; bucket++)
        {
            int first = _bucketStart[bucket], end = _bucketStart[bucket + 1];
            var n = end - first;
            var most = (long)n * (n - 1) / 2;
            if (found + most > _found.Length)
            {
                Deliver(found, pair);
                found = 0;
                Grow(ref _found, (int)Math.Min(most, Array.MaxLength));
            }

            // Most cells hold a few boxes: their pairs are tested without a loop, whose exits a moving scene's
            // changing counts would keep mispredicting.
            switch (n)
            {
                case < 2:
                    continue;
                case 2:
                    found += Keep(first, first + 1, found, cells);
                    continue;
                case 3:
                    found += Keep(first, first + 1, found, cells);
                    found += Keep(first, first + 2, found, cells);
                    found += Keep(first + 1, first + 2, found, cells);
                    continue;
                case 4:
                    found += Keep(first, first + 1, found, cells);
                    found += Keep(first, first + 2, found, cells);
                    found += Keep(first, first + 3, found, cells);
                    found += Keep(first + 1, first + 2, found, cells);
                    found += Keep(first + 1, first + 3, found, cells);
                    found += Keep(first + 2, first + 3, found, cells);
                    continue;
            }

            for (var p = first; p < end - 1; p++)
            {
                for (var q = p + 1; q < end; q++)
                {
                    found += Keep(p, q, found, cells);
                }
            }
        }

        Deliver(found, pair);
    }

    // Writes the candidate pair of sorted slots p and q at found, and says whether to keep it: the same cell,
    // overlapping, and this the cell of their overlap's lower-left corner.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Keep<TCells>(int p, int q, int found, TCells cells)
        where TCells : struct, ICellLayout
    {
        ref var a = ref _sorted[p];
        ref var b = ref _sorted[q];
        var either = a.Item | b.Item;
        var keep = (a.Box.Min.X <= b.Box.Max.X) & (b.Box.Min.X <= a.Box.Max.X) & (a.Box.Min.Y <= b.Box.Max.Y) & (b.Box.Min.Y <= a.Box.Max.Y)
            & ((either & (FirstColumn | FirstRow)) == (FirstColumn | FirstRow))
            & (!cells.StoresKeys || _sortedKeys[p] == _sortedKeys[q]);
        _found[found] = ((long)(a.Item & IndexMask) << 32) | (uint)(b.Item & IndexMask);
        return keep ? 1 : 0;
    }

    private void Deliver(int found, Action<int, int> pair)
    {
        for (var k = 0; k < found; k++)
        {
            int a = (int)(_found[k] >> 32), b = (int)_found[k];
            pair(Math.Min(a, b), Math.Max(a, b));
        }
    }

    // A counting sort of the entries into buckets: linear in the entries, where a full sort is not. Each sorted
    // entry carries a copy of its box, so the comparisons read memory in order.
    private int BucketEntries<TCells>(ReadOnlySpan<Bounds2D> boxes, int count, TCells cells)
        where TCells : struct, ICellLayout
    {
        var buckets = cells.Buckets;
        Grow(ref _bucketStart, buckets + 1);
        Grow(ref _sortedKeys, count);
        Grow(ref _sorted, count);
        Array.Clear(_bucketStart, 0, buckets + 1);
        for (var i = 0; i < count; i++)
        {
            _bucketStart[cells.Bucket(_keys[i]) + 1]++;
        }

        for (var b = 0; b < buckets; b++)
        {
            _bucketStart[b + 1] += _bucketStart[b];
        }

        // After the sums, slot h + 1 holds the end of bucket h; filling from the back walks it down to the start.
        for (var i = count - 1; i >= 0; i--)
        {
            var slot = --_bucketStart[cells.Bucket(_keys[i]) + 1];
            if (cells.StoresKeys)
            {
                _sortedKeys[slot] = _keys[i];
            }

            _sorted[slot] = new Entry(boxes[_items[i] & IndexMask], _items[i]);
        }

        // Shift so that bucket b spans [start[b], start[b + 1]).
        for (var b = 0; b < buckets; b++)
        {
            _bucketStart[b] = _bucketStart[b + 1];
        }

        _bucketStart[buckets] = count;
        return buckets;
    }

    private void PairBigBoxes(ReadOnlySpan<Bounds2D> boxes, int bigCount, Action<int, int> pair)
    {
        for (var k = 0; k < bigCount; k++)
        {
            var big = _big[k];
            for (var i = 0; i < boxes.Length; i++)
            {
                // Two big boxes meet once: from the lower index.
                if (i == big || (_isBig[i] && i < big))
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

    private static void Grow<T>(ref T[] array, int needed)
    {
        if (needed > array.Length)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }

    // The first and last cell a box covers on each axis, laid out as the box's edges are.
    [StructLayout(LayoutKind.Sequential)]
    private readonly record struct CellRange(int X0, int Y0, int X1, int Y1);

    private struct Entry(Bounds2D box, int item)
    {
        public Bounds2D Box = box;
        public int Item = item;
    }

    private interface ICellLayout
    {
        int Buckets { get; }

        long Key(int x, int y);

        int Bucket(long key);

        /// <summary>Whether a bucket may hold several cells, so that the keys must tell them apart.</summary>
        bool StoresKeys { get; }
    }

    // One bucket per cell of the boxes' extent: a cell's key is its bucket, and no two cells share one.
    private readonly struct DenseCells(int x0, int y0, int width, int cells) : ICellLayout
    {
        public int Buckets => cells;

        public long Key(int x, int y) => ((long)(y - y0) * width) + (x - x0);

        public int Bucket(long key) => (int)key;

        public bool StoresKeys => false;
    }

    // Cells of any coordinates hashed into twice as many buckets as entries; cells whose hashes collide share
    // a bucket, and their keys tell them apart.
    private readonly struct HashedCells : ICellLayout
    {
        private readonly int _mask;

        public HashedCells(int entries)
        {
            var buckets = 64;
            while (buckets < entries * 2)
            {
                buckets <<= 1;
            }

            _mask = buckets - 1;
        }

        public int Buckets => _mask + 1;

        public long Key(int x, int y) => ((long)x << 32) | (uint)y;

        public int Bucket(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> 40) & _mask;

        public bool StoresKeys => true;
    }
}
