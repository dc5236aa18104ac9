using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;

namespace HotBag.Launcher.Update;

/// <summary>
/// MD5 of many files at once on one thread. Each file takes a lane of two SIMD vectors, and all lanes go through
/// their next 64-byte block together. MD5 of a single stream keeps a core's vector unit nearly idle: each of its 64
/// steps waits for the one before. Files are independent, so one core hashes several times the bytes in lanes
/// (here, with AVX-512, the 2,000 files of a 491 MB folder in 19 ms on 14 cores instead of 48). A lane whose file
/// ends takes the next at once. A file larger than <see cref="AloneAboveBytes"/> is hashed on its own, the usual
/// way, so that a thread is not left stepping one huge file through lanes with nothing else to do. Each thread
/// reads through 64 KB per lane, 1 MB in all, given back when it is done.
/// </summary>
internal sealed unsafe class Md5Lanes : IDisposable
{
    // What a lane reads of its file at once.
    private const int ChunkBytes = 64 << 10;

    private const long AloneAboveBytes = 8L << 20;

    private const int BlockBytes = 64;

    // Files one thread keeps open between reads. Were every lane to keep its file open, a dozen threads would hold
    // a few hundred descriptors at once, and growing the process's table of them holds up every thread that opens
    // a file for as long as the kernel takes to retire the old table (25 ms here). A lane beyond these opens its
    // file again for each read.
    private const int MaxHeld = 4;

    private static readonly int Width = Vector<uint>.Count;

    private static int _prepared;

    private readonly Lane[] _lanes;
    private readonly Vector<uint>[] _state = new Vector<uint>[8];
    private readonly Vector<uint>[] _words = new Vector<uint>[32];
    private readonly byte[] _rows = new byte[2 * Vector<uint>.Count * BlockBytes];

    // The lanes' chunks, outside the collected heap: a dozen threads taking a megabyte each from it at once would
    // wait on its allocator's lock, and the pool would keep the memory once the check is over.
    private readonly byte* _chunks;
    private int _held;

    public Md5Lanes()
    {
        _chunks = (byte*)NativeMemory.Alloc((nuint)(LaneCount * ChunkBytes));
        _lanes = new Lane[LaneCount];
        for (var l = 0; l < _lanes.Length; l++)
        {
            _lanes[l] = new Lane();
        }
    }

    /// <summary>Hands out the next file to hash and its index, or false when there is none left.</summary>
    public delegate bool NextFile(out int index, [NotNullWhen(true)] out string? path);

    /// <summary>Whether lanes beat one file at a time here: the vectors are the hardware's, and the byte order is MD5's.</summary>
    public static bool Pays => Vector.IsHardwareAccelerated && BitConverter.IsLittleEndian && Width >= 4;

    /// <summary>How many files one thread hashes at once.</summary>
    public static int LaneCount => 2 * Width;

    /// <summary>
    /// Compiles the lanes' code on a pool thread, once per process, so that a caller with other work to do first
    /// does not wait for the compiler when it starts hashing.
    /// </summary>
    public static void Prepare()
    {
        if (Pays && Interlocked.Exchange(ref _prepared, 1) == 0)
        {
            // The block function takes the compiler longest; the rest is compiled beside it.
            _ = Task.Run(() => Compile(typeof(Md5Lanes), nameof(Compress)));
            _ = Task.Run(() =>
            {
                foreach (var name in (string[])[nameof(Drain), nameof(Spread), nameof(Begin), nameof(TryNextBlock), nameof(Refill), nameof(Finish)])
                {
                    Compile(typeof(Md5Lanes), name);
                }

                Compile(typeof(Lane), nameof(Lane.Fill));
            });
        }
    }

    private static void Compile(Type type, string method) =>
        RuntimeHelpers.PrepareMethod(type.GetMethod(method, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)!.MethodHandle);

    /// <summary>
    /// Hashes every file <paramref name="next"/> hands out, until it hands out none. A file's digest goes to the
    /// 16 bytes of <paramref name="digests"/> at 16 × its index; a file that cannot be read gets its error in
    /// <paramref name="errors"/> instead, worded as <see cref="HotBagConfig.md5file(string)"/> words it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Drain(NextFile next, byte[] digests, IOException?[] errors)
    {
        for (var l = 0; l < _lanes.Length; l++)
        {
            Begin(l, next, digests, errors);
        }

        while (true)
        {
            var busy = false;
            for (var l = 0; l < _lanes.Length; l++)
            {
                var lane = _lanes[l];
                Span<byte> block = default;
                while (lane.Index >= 0 && !TryNextBlock(lane, Chunk(l), out block, errors))
                {
                    Begin(l, next, digests, errors);
                }

                // An idle lane keeps whatever its row last held: its sums are never read.
                if (lane.Index >= 0)
                {
                    busy = true;
                    block.CopyTo(_rows.AsSpan(l * BlockBytes, BlockBytes));
                }
            }

            if (!busy)
            {
                return;
            }

            Spread(_rows, _words, Shuffles);
            Compress(_state, _words);
            for (var l = 0; l < _lanes.Length; l++)
            {
                var lane = _lanes[l];
                if (lane.Index >= 0 && lane.Padded && lane.PadAt == lane.PadBlocks)
                {
                    Finish(l, digests);
                    Begin(l, next, digests, errors);
                }
            }
        }
    }

    public void Dispose()
    {
        foreach (var lane in _lanes)
        {
            Close(lane);
        }

        NativeMemory.Free(_chunks);
    }

    private Span<uint> StateOf => MemoryMarshal.Cast<Vector<uint>, uint>(_state.AsSpan());

    // Where lane l's first state word lies in StateOf: its group's four vectors, at its place in each.
    private static int StateAt(int l) => ((l / Width) * 4 * Width) + (l % Width);

    // Gives the lane its next file, opened and with its first chunk read, or leaves it idle when none is left.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Begin(int l, NextFile next, byte[] digests, IOException?[] errors)
    {
        var lane = _lanes[l];
        while (next(out var index, out var path))
        {
            try
            {
                lane.Open(index, path);
                if (Refill(lane, Chunk(l)) > AloneAboveBytes)
                {
                    Close(lane);
                    HashAlone(index, path, digests, errors);
                    continue;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Close(lane);
                errors[index] = HotBagConfig.Md5Failure(e);
                continue;
            }

            var state = StateOf;
            var at = StateAt(l);
            state[at] = 0x67452301;
            state[at + Width] = 0xefcdab89;
            state[at + (2 * Width)] = 0x98badcfe;
            state[at + (3 * Width)] = 0x10325476;
            return;
        }
    }

    /// <summary>Hashes one file the usual way, its digest or its error going where <see cref="Drain"/> puts them.</summary>
    internal static void HashAlone(int index, string path, byte[] digests, IOException?[] errors)
    {
        try
        {
            HotBagConfig.md5file(path, digests.AsSpan(index * MD5.HashSizeInBytes, MD5.HashSizeInBytes));
        }
        catch (IOException e)
        {
            errors[index] = e;
        }
    }

    // The lane's next block: from its chunk, read further when it runs short, and at the file's end the padding
    // with the length. False when the file could not be read; the lane is then closed.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool TryNextBlock(Lane lane, Span<byte> chunk, out Span<byte> block, IOException?[] errors)
    {
        if (lane.Padded)
        {
            block = lane.Pad.AsSpan(lane.PadAt++ * BlockBytes, BlockBytes);
            return true;
        }

        try
        {
            if (lane.End - lane.Start < BlockBytes && !lane.Ended)
            {
                Refill(lane, chunk);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors[lane.Index] = HotBagConfig.Md5Failure(e);
            Close(lane);
            block = default;
            return false;
        }

        if (lane.End - lane.Start >= BlockBytes)
        {
            block = chunk.Slice(lane.Start, BlockBytes);
            lane.Start += BlockBytes;
            return true;
        }

        // The rest, a one bit, zeros, and the length in bits: one block, or two when the length no longer fits.
        var rest = lane.End - lane.Start;
        var pad = lane.Pad.AsSpan();
        pad.Clear();
        chunk.Slice(lane.Start, rest).CopyTo(pad);
        pad[rest] = 0x80;
        lane.PadBlocks = rest < BlockBytes - 8 ? 1 : 2;
        BinaryPrimitives.WriteUInt64LittleEndian(pad.Slice((lane.PadBlocks * BlockBytes) - 8), (ulong)lane.Read * 8);
        lane.Padded = true;
        lane.PadAt = 1;
        block = pad[..BlockBytes];
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Finish(int l, byte[] digests)
    {
        var lane = _lanes[l];
        var state = StateOf;
        var at = StateAt(l);
        var digest = digests.AsSpan(lane.Index * MD5.HashSizeInBytes, MD5.HashSizeInBytes);
        for (var j = 0; j < 4; j++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(digest.Slice(j * 4), state[at + (j * Width)]);
        }

        Close(lane);
    }

    // Reads the lane's file on into its chunk, through its own handle or one opened for this read alone. On the
    // first read of a file that goes on past the chunk, the file's length; otherwise 0.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private long Refill(Lane lane, Span<byte> chunk)
    {
        var first = lane.Read == 0;
        var handle = lane.Handle ?? File.OpenHandle(lane.Path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
        try
        {
            lane.Fill(handle, chunk);
            return first && !lane.Ended ? RandomAccess.GetLength(handle) : 0;
        }
        finally
        {
            if (lane.Handle is null && !lane.Ended && _held < MaxHeld)
            {
                lane.Handle = handle;
                _held++;
            }
            else if (lane.Handle is null)
            {
                handle.Dispose();
            }
            else if (lane.Ended)
            {
                Release(lane);
            }
        }
    }

    private Span<byte> Chunk(int lane) => new(_chunks + ((long)lane * ChunkBytes), ChunkBytes);

    private void Release(Lane lane)
    {
        if (lane.Handle is { } handle)
        {
            handle.Dispose();
            lane.Handle = null;
            _held--;
        }
    }

    private void Close(Lane lane)
    {
        Release(lane);
        lane.Index = -1;
    }

    /// <summary>Whether <see cref="Spread"/> can move eight by eight words at once: the vectors are AVX2's.</summary>
    internal static bool Shuffles => Avx2.IsSupported && Width == 8;

    /// <summary>
    /// Turns the lanes' blocks, a row of sixteen words each in <paramref name="rows"/>, into the words of the two
    /// vector groups: word w of every lane of a group side by side. With <paramref name="shuffles"/>, eight by
    /// eight words at a time.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Spread(ReadOnlySpan<byte> rows, Span<Vector<uint>> words, bool shuffles)
    {
        if (shuffles)
        {
            var from = MemoryMarshal.Cast<byte, Vector256<uint>>(rows);
            var to = MemoryMarshal.Cast<Vector<uint>, Vector256<uint>>(words);
            for (var group = 0; group < 2; group++)
            {
                for (var half = 0; half < 2; half++)
                {
                    Transpose(from, (group * 16) + half, to.Slice((group * 16) + (half * 8), 8));
                }
            }

            return;
        }

        var source = MemoryMarshal.Cast<byte, uint>(rows);
        var target = MemoryMarshal.Cast<Vector<uint>, uint>(words);
        for (var l = 0; l < 2 * Width; l++)
        {
            var at = ((l / Width) * 16 * Width) + (l % Width);
            for (var w = 0; w < 16; w++)
            {
                target[at + (w * Width)] = source[(l * 16) + w];
            }
        }
    }

    // Eight rows of eight words (rows first, first + 2, ...; each lane's block is two rows) into eight columns.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Transpose(ReadOnlySpan<Vector256<uint>> rows, int first, Span<Vector256<uint>> columns)
    {
        var t0 = Avx2.UnpackLow(rows[first], rows[first + 2]).AsUInt64();
        var t1 = Avx2.UnpackHigh(rows[first], rows[first + 2]).AsUInt64();
        var t2 = Avx2.UnpackLow(rows[first + 4], rows[first + 6]).AsUInt64();
        var t3 = Avx2.UnpackHigh(rows[first + 4], rows[first + 6]).AsUInt64();
        var t4 = Avx2.UnpackLow(rows[first + 8], rows[first + 10]).AsUInt64();
        var t5 = Avx2.UnpackHigh(rows[first + 8], rows[first + 10]).AsUInt64();
        var t6 = Avx2.UnpackLow(rows[first + 12], rows[first + 14]).AsUInt64();
        var t7 = Avx2.UnpackHigh(rows[first + 12], rows[first + 14]).AsUInt64();
        var u0 = Avx2.UnpackLow(t0, t2).AsUInt32();
        var u1 = Avx2.UnpackHigh(t0, t2).AsUInt32();
        var u2 = Avx2.UnpackLow(t1, t3).AsUInt32();
        var u3 = Avx2.UnpackHigh(t1, t3).AsUInt32();
        var u4 = Avx2.UnpackLow(t4, t6).AsUInt32();
        var u5 = Avx2.UnpackHigh(t4, t6).AsUInt32();
        var u6 = Avx2.UnpackLow(t5, t7).AsUInt32();
        var u7 = Avx2.UnpackHigh(t5, t7).AsUInt32();
        columns[0] = Avx2.Permute2x128(u0, u4, 0x20);
        columns[1] = Avx2.Permute2x128(u1, u5, 0x20);
        columns[2] = Avx2.Permute2x128(u2, u6, 0x20);
        columns[3] = Avx2.Permute2x128(u3, u7, 0x20);
        columns[4] = Avx2.Permute2x128(u0, u4, 0x31);
        columns[5] = Avx2.Permute2x128(u1, u5, 0x31);
        columns[6] = Avx2.Permute2x128(u2, u6, 0x31);
        columns[7] = Avx2.Permute2x128(u3, u7, 0x31);
    }

    // One block of every lane: two groups of vectors stepped side by side, so each step of one group runs while
    // the other's waits on the step before. Code over Vector<T> is not compiled ahead (its width is the machine's),
    // and the first, unoptimised compilation of it would be many times slower than the hash itself.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Compress(Span<Vector<uint>> state, ReadOnlySpan<Vector<uint>> x)
    {
        var a = state[0];
        var b = state[1];
        var c = state[2];
        var d = state[3];
        var a2 = state[4];
        var b2 = state[5];
        var c2 = state[6];
        var d2 = state[7];
        var k = Constants;
        for (var i = 0; i < 16; i += 4)
        {
            a = FF(a, b, c, d, x[i], k[i], 7);
            a2 = FF(a2, b2, c2, d2, x[16 + i], k[i], 7);
            d = FF(d, a, b, c, x[i + 1], k[i + 1], 12);
            d2 = FF(d2, a2, b2, c2, x[16 + i + 1], k[i + 1], 12);
            c = FF(c, d, a, b, x[i + 2], k[i + 2], 17);
            c2 = FF(c2, d2, a2, b2, x[16 + i + 2], k[i + 2], 17);
            b = FF(b, c, d, a, x[i + 3], k[i + 3], 22);
            b2 = FF(b2, c2, d2, a2, x[16 + i + 3], k[i + 3], 22);
        }

        for (var i = 16; i < 32; i += 4)
        {
            a = GG(a, b, c, d, x[((5 * i) + 1) & 15], k[i], 5);
            a2 = GG(a2, b2, c2, d2, x[16 + (((5 * i) + 1) & 15)], k[i], 5);
            d = GG(d, a, b, c, x[((5 * (i + 1)) + 1) & 15], k[i + 1], 9);
            d2 = GG(d2, a2, b2, c2, x[16 + (((5 * (i + 1)) + 1) & 15)], k[i + 1], 9);
            c = GG(c, d, a, b, x[((5 * (i + 2)) + 1) & 15], k[i + 2], 14);
            c2 = GG(c2, d2, a2, b2, x[16 + (((5 * (i + 2)) + 1) & 15)], k[i + 2], 14);
            b = GG(b, c, d, a, x[((5 * (i + 3)) + 1) & 15], k[i + 3], 20);
            b2 = GG(b2, c2, d2, a2, x[16 + (((5 * (i + 3)) + 1) & 15)], k[i + 3], 20);
        }

        for (var i = 32; i < 48; i += 4)
        {
            a = HH(a, b, c, d, x[((3 * i) + 5) & 15], k[i], 4);
            a2 = HH(a2, b2, c2, d2, x[16 + (((3 * i) + 5) & 15)], k[i], 4);
            d = HH(d, a, b, c, x[((3 * (i + 1)) + 5) & 15], k[i + 1], 11);
            d2 = HH(d2, a2, b2, c2, x[16 + (((3 * (i + 1)) + 5) & 15)], k[i + 1], 11);
            c = HH(c, d, a, b, x[((3 * (i + 2)) + 5) & 15], k[i + 2], 16);
            c2 = HH(c2, d2, a2, b2, x[16 + (((3 * (i + 2)) + 5) & 15)], k[i + 2], 16);
            b = HH(b, c, d, a, x[((3 * (i + 3)) + 5) & 15], k[i + 3], 23);
            b2 = HH(b2, c2, d2, a2, x[16 + (((3 * (i + 3)) + 5) & 15)], k[i + 3], 23);
        }

        for (var i = 48; i < 64; i += 4)
        {
            a = II(a, b, c, d, x[(7 * i) & 15], k[i], 6);
            a2 = II(a2, b2, c2, d2, x[16 + ((7 * i) & 15)], k[i], 6);
            d = II(d, a, b, c, x[(7 * (i + 1)) & 15], k[i + 1], 10);
            d2 = II(d2, a2, b2, c2, x[16 + ((7 * (i + 1)) & 15)], k[i + 1], 10);
            c = II(c, d, a, b, x[(7 * (i + 2)) & 15], k[i + 2], 15);
            c2 = II(c2, d2, a2, b2, x[16 + ((7 * (i + 2)) & 15)], k[i + 2], 15);
            b = II(b, c, d, a, x[(7 * (i + 3)) & 15], k[i + 3], 21);
            b2 = II(b2, c2, d2, a2, x[16 + ((7 * (i + 3)) & 15)], k[i + 3], 21);
        }

        state[0] += a;
        state[1] += b;
        state[2] += c;
        state[3] += d;
        state[4] += a2;
        state[5] += b2;
        state[6] += c2;
        state[7] += d2;
    }

    // The constants of the 64 steps, and in each round the step's shift repeats every four steps.
    private static ReadOnlySpan<uint> Constants =>
    [
        0xd76aa478, 0xe8c7b756, 0x242070db, 0xc1bdceee, 0xf57c0faf, 0x4787c62a, 0xa8304613, 0xfd469501,
        0x698098d8, 0x8b44f7af, 0xffff5bb1, 0x895cd7be, 0x6b901122, 0xfd987193, 0xa679438e, 0x49b40821,
        0xf61e2562, 0xc040b340, 0x265e5a51, 0xe9b6c7aa, 0xd62f105d, 0x02441453, 0xd8a1e681, 0xe7d3fbc8,
        0x21e1cde6, 0xc33707d6, 0xf4d50d87, 0x455a14ed, 0xa9e3e905, 0xfcefa3f8, 0x676f02d9, 0x8d2a4c8a,
        0xfffa3942, 0x8771f681, 0x6d9d6122, 0xfde5380c, 0xa4beea44, 0x4bdecfa9, 0xf6bb4b60, 0xbebfbc70,
        0x289b7ec6, 0xeaa127fa, 0xd4ef3085, 0x04881d05, 0xd9d4d039, 0xe6db99e5, 0x1fa27cf8, 0xc4ac5665,
        0xf4292244, 0x432aff97, 0xab9423a7, 0xfc93a039, 0x655b59c3, 0x8f0ccc92, 0xffeff47d, 0x85845dd1,
        0x6fa87e4f, 0xfe2ce6e0, 0xa3014314, 0x4e0811a1, 0xf7537e82, 0xbd3af235, 0x2ad7d2bb, 0xeb86d391,
    ];

    // The four rounds' steps; the message word and the constant are added first, while the round's function still
    // waits on the step before.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<uint> FF(Vector<uint> a, Vector<uint> b, Vector<uint> c, Vector<uint> d, Vector<uint> x, uint k, [ConstantExpected] byte s) =>
        b + RotateLeft(a + x + new Vector<uint>(k) + Vector.ConditionalSelect(b, c, d), s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<uint> GG(Vector<uint> a, Vector<uint> b, Vector<uint> c, Vector<uint> d, Vector<uint> x, uint k, [ConstantExpected] byte s) =>
        b + RotateLeft(a + x + new Vector<uint>(k) + Vector.ConditionalSelect(d, b, c), s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<uint> HH(Vector<uint> a, Vector<uint> b, Vector<uint> c, Vector<uint> d, Vector<uint> x, uint k, [ConstantExpected] byte s) =>
        b + RotateLeft(a + x + new Vector<uint>(k) + (b ^ c ^ d), s);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<uint> II(Vector<uint> a, Vector<uint> b, Vector<uint> c, Vector<uint> d, Vector<uint> x, uint k, [ConstantExpected] byte s) =>
        b + RotateLeft(a + x + new Vector<uint>(k) + (c ^ (b | ~d)), s);

    // One instruction where the processor rotates vectors, two shifts and an or elsewhere.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector<uint> RotateLeft(Vector<uint> v, [ConstantExpected] byte s) =>
        Avx512F.VL.IsSupported && Vector<uint>.Count == 8
            ? Avx512F.VL.RotateLeft(v.AsVector256(), s).AsVector()
            : Vector.ShiftLeft(v, s) | Vector.ShiftRightLogical(v, 32 - s);

    private sealed class Lane
    {
        public readonly byte[] Pad = new byte[2 * BlockBytes];

        /// <summary>The file's index; -1 while the lane is idle.</summary>
        public int Index = -1;

        public string Path = string.Empty;

        /// <summary>The file's handle while the lane keeps it open between reads.</summary>
        public SafeFileHandle? Handle;

        /// <summary>Bytes read of the file so far: its length, once it has ended.</summary>
        public long Read;

        /// <summary>Where the bytes not yet hashed start and end in the lane's chunk.</summary>
        public int Start;

        public int End;

        public bool Ended;

        public bool Padded;

        public int PadBlocks;

        public int PadAt;

        public void Open(int index, string path)
        {
            Index = index;
            Path = path;
            Read = 0;
            Start = 0;
            End = 0;
            Ended = false;
            Padded = false;
        }

        // Moves what is left to the chunk's start and reads until the chunk is full or the file ends.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Fill(SafeFileHandle handle, Span<byte> chunk)
        {
            var rest = End - Start;
            chunk.Slice(Start, rest).CopyTo(chunk);
            Start = 0;
            End = rest;
            while (End < chunk.Length)
            {
                var n = RandomAccess.Read(handle, chunk[End..], Read);
                if (n == 0)
                {
                    Ended = true;
                    return;
                }

                End += n;
                Read += n;
            }
        }
    }
}
