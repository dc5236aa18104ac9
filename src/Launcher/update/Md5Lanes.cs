using System.Buffers;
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
/// steps waits for the one before. Files are independent, so the lanes compute 8 or 16 of them in little more than
/// the time of one, and a check of a folder is bound by reading it rather than by the hash. A lane whose file ends
/// takes the next at once. A file larger than <see cref="AloneAboveBytes"/> is hashed on its own, the usual way, so
/// a worker is not left stepping one huge file through lanes that have nothing else to do.
/// </summary>
internal sealed class Md5Lanes : IDisposable
{
    // What a lane reads of its file at once.
    private const int ChunkBytes = 32 << 10;

    private const long AloneAboveBytes = 8L << 20;

    private const int BlockBytes = 64;

    private static readonly int Width = Vector<uint>.Count;

    private static readonly byte[] Idle = new byte[BlockBytes];

    private static int _prepared;

    private readonly Lane[] _lanes;
    private readonly byte[] _chunks;
    private readonly Vector<uint>[] _state = new Vector<uint>[8];
    private readonly Vector<uint>[] _words = new Vector<uint>[32];

    public Md5Lanes()
    {
        _lanes = new Lane[LaneCount];
        for (var l = 0; l < _lanes.Length; l++)
        {
            _lanes[l] = new Lane();
        }

        _chunks = ArrayPool<byte>.Shared.Rent(LaneCount * ChunkBytes);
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
            _ = Task.Run(() =>
            {
                foreach (var name in (string[])[nameof(Drain), nameof(Compress), nameof(Spread)])
                {
                    RuntimeHelpers.PrepareMethod(typeof(Md5Lanes).GetMethod(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)!.MethodHandle);
                }
            });
        }
    }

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
                var block = Idle.AsSpan();
                while (lane.Index >= 0 && !TryNextBlock(lane, Chunk(l), out block, errors))
                {
                    Begin(l, next, digests, errors);
                }

                busy |= lane.Index >= 0;
                Spread(lane.Index >= 0 ? block : Idle, l);
            }

            if (!busy)
            {
                return;
            }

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
            lane.Close();
        }

        ArrayPool<byte>.Shared.Return(_chunks);
    }

    private Span<byte> Chunk(int lane) => _chunks.AsSpan(lane * ChunkBytes, ChunkBytes);

    private Span<uint> StateOf => MemoryMarshal.Cast<Vector<uint>, uint>(_state.AsSpan());

    // Gives the lane its next file, opened and with its first chunk read, or leaves it idle when none is left.
    private void Begin(int l, NextFile next, byte[] digests, IOException?[] errors)
    {
        var lane = _lanes[l];
        while (next(out var index, out var path))
        {
            try
            {
                lane.Open(index, File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan));
                lane.Fill(Chunk(l));
                if (!lane.Ended && RandomAccess.GetLength(lane.Handle!) > AloneAboveBytes)
                {
                    lane.Close();
                    HashAlone(index, path, digests, errors);
                    continue;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                lane.Close();
                errors[index] = HotBagConfig.Md5Failure(e);
                continue;
            }

            var state = StateOf;
            var at = ((l / Width) * 4 * Width) + (l % Width);
            state[at] = 0x67452301;
            state[at + Width] = 0xefcdab89;
            state[at + (2 * Width)] = 0x98badcfe;
            state[at + (3 * Width)] = 0x10325476;
            return;
        }
    }

    private static void HashAlone(int index, string path, byte[] digests, IOException?[] errors)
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
    private static bool TryNextBlock(Lane lane, Span<byte> chunk, out Span<byte> block, IOException?[] errors)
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
                lane.Fill(chunk);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors[lane.Index] = HotBagConfig.Md5Failure(e);
            lane.Close();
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

    private void Finish(int l, byte[] digests)
    {
        var lane = _lanes[l];
        var state = StateOf;
        var at = ((l / Width) * 4 * Width) + (l % Width);
        var digest = digests.AsSpan(lane.Index * MD5.HashSizeInBytes, MD5.HashSizeInBytes);
        for (var j = 0; j < 4; j++)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(digest.Slice(j * 4), state[at + (j * Width)]);
        }

        lane.Close();
    }

    // Puts the block's sixteen words into the lane's place in the words of its vector group.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Spread(ReadOnlySpan<byte> block, int l)
    {
        var words = MemoryMarshal.Cast<Vector<uint>, uint>(_words.AsSpan());
        var source = MemoryMarshal.Cast<byte, uint>(block);
        var at = ((l / Width) * 16 * Width) + (l % Width);
        for (var w = 0; w < 16; w++)
        {
            words[at + (w * Width)] = source[w];
        }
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

        a = FF(a, b, c, d, x[0], 0xd76aa478, 7); a2 = FF(a2, b2, c2, d2, x[16], 0xd76aa478, 7);
        d = FF(d, a, b, c, x[1], 0xe8c7b756, 12); d2 = FF(d2, a2, b2, c2, x[17], 0xe8c7b756, 12);
        c = FF(c, d, a, b, x[2], 0x242070db, 17); c2 = FF(c2, d2, a2, b2, x[18], 0x242070db, 17);
        b = FF(b, c, d, a, x[3], 0xc1bdceee, 22); b2 = FF(b2, c2, d2, a2, x[19], 0xc1bdceee, 22);
        a = FF(a, b, c, d, x[4], 0xf57c0faf, 7); a2 = FF(a2, b2, c2, d2, x[20], 0xf57c0faf, 7);
        d = FF(d, a, b, c, x[5], 0x4787c62a, 12); d2 = FF(d2, a2, b2, c2, x[21], 0x4787c62a, 12);
        c = FF(c, d, a, b, x[6], 0xa8304613, 17); c2 = FF(c2, d2, a2, b2, x[22], 0xa8304613, 17);
        b = FF(b, c, d, a, x[7], 0xfd469501, 22); b2 = FF(b2, c2, d2, a2, x[23], 0xfd469501, 22);
        a = FF(a, b, c, d, x[8], 0x698098d8, 7); a2 = FF(a2, b2, c2, d2, x[24], 0x698098d8, 7);
        d = FF(d, a, b, c, x[9], 0x8b44f7af, 12); d2 = FF(d2, a2, b2, c2, x[25], 0x8b44f7af, 12);
        c = FF(c, d, a, b, x[10], 0xffff5bb1, 17); c2 = FF(c2, d2, a2, b2, x[26], 0xffff5bb1, 17);
        b = FF(b, c, d, a, x[11], 0x895cd7be, 22); b2 = FF(b2, c2, d2, a2, x[27], 0x895cd7be, 22);
        a = FF(a, b, c, d, x[12], 0x6b901122, 7); a2 = FF(a2, b2, c2, d2, x[28], 0x6b901122, 7);
        d = FF(d, a, b, c, x[13], 0xfd987193, 12); d2 = FF(d2, a2, b2, c2, x[29], 0xfd987193, 12);
        c = FF(c, d, a, b, x[14], 0xa679438e, 17); c2 = FF(c2, d2, a2, b2, x[30], 0xa679438e, 17);
        b = FF(b, c, d, a, x[15], 0x49b40821, 22); b2 = FF(b2, c2, d2, a2, x[31], 0x49b40821, 22);

        a = GG(a, b, c, d, x[1], 0xf61e2562, 5); a2 = GG(a2, b2, c2, d2, x[17], 0xf61e2562, 5);
        d = GG(d, a, b, c, x[6], 0xc040b340, 9); d2 = GG(d2, a2, b2, c2, x[22], 0xc040b340, 9);
        c = GG(c, d, a, b, x[11], 0x265e5a51, 14); c2 = GG(c2, d2, a2, b2, x[27], 0x265e5a51, 14);
        b = GG(b, c, d, a, x[0], 0xe9b6c7aa, 20); b2 = GG(b2, c2, d2, a2, x[16], 0xe9b6c7aa, 20);
        a = GG(a, b, c, d, x[5], 0xd62f105d, 5); a2 = GG(a2, b2, c2, d2, x[21], 0xd62f105d, 5);
        d = GG(d, a, b, c, x[10], 0x02441453, 9); d2 = GG(d2, a2, b2, c2, x[26], 0x02441453, 9);
        c = GG(c, d, a, b, x[15], 0xd8a1e681, 14); c2 = GG(c2, d2, a2, b2, x[31], 0xd8a1e681, 14);
        b = GG(b, c, d, a, x[4], 0xe7d3fbc8, 20); b2 = GG(b2, c2, d2, a2, x[20], 0xe7d3fbc8, 20);
        a = GG(a, b, c, d, x[9], 0x21e1cde6, 5); a2 = GG(a2, b2, c2, d2, x[25], 0x21e1cde6, 5);
        d = GG(d, a, b, c, x[14], 0xc33707d6, 9); d2 = GG(d2, a2, b2, c2, x[30], 0xc33707d6, 9);
        c = GG(c, d, a, b, x[3], 0xf4d50d87, 14); c2 = GG(c2, d2, a2, b2, x[19], 0xf4d50d87, 14);
        b = GG(b, c, d, a, x[8], 0x455a14ed, 20); b2 = GG(b2, c2, d2, a2, x[24], 0x455a14ed, 20);
        a = GG(a, b, c, d, x[13], 0xa9e3e905, 5); a2 = GG(a2, b2, c2, d2, x[29], 0xa9e3e905, 5);
        d = GG(d, a, b, c, x[2], 0xfcefa3f8, 9); d2 = GG(d2, a2, b2, c2, x[18], 0xfcefa3f8, 9);
        c = GG(c, d, a, b, x[7], 0x676f02d9, 14); c2 = GG(c2, d2, a2, b2, x[23], 0x676f02d9, 14);
        b = GG(b, c, d, a, x[12], 0x8d2a4c8a, 20); b2 = GG(b2, c2, d2, a2, x[28], 0x8d2a4c8a, 20);

        a = HH(a, b, c, d, x[5], 0xfffa3942, 4); a2 = HH(a2, b2, c2, d2, x[21], 0xfffa3942, 4);
        d = HH(d, a, b, c, x[8], 0x8771f681, 11); d2 = HH(d2, a2, b2, c2, x[24], 0x8771f681, 11);
        c = HH(c, d, a, b, x[11], 0x6d9d6122, 16); c2 = HH(c2, d2, a2, b2, x[27], 0x6d9d6122, 16);
        b = HH(b, c, d, a, x[14], 0xfde5380c, 23); b2 = HH(b2, c2, d2, a2, x[30], 0xfde5380c, 23);
        a = HH(a, b, c, d, x[1], 0xa4beea44, 4); a2 = HH(a2, b2, c2, d2, x[17], 0xa4beea44, 4);
        d = HH(d, a, b, c, x[4], 0x4bdecfa9, 11); d2 = HH(d2, a2, b2, c2, x[20], 0x4bdecfa9, 11);
        c = HH(c, d, a, b, x[7], 0xf6bb4b60, 16); c2 = HH(c2, d2, a2, b2, x[23], 0xf6bb4b60, 16);
        b = HH(b, c, d, a, x[10], 0xbebfbc70, 23); b2 = HH(b2, c2, d2, a2, x[26], 0xbebfbc70, 23);
        a = HH(a, b, c, d, x[13], 0x289b7ec6, 4); a2 = HH(a2, b2, c2, d2, x[29], 0x289b7ec6, 4);
        d = HH(d, a, b, c, x[0], 0xeaa127fa, 11); d2 = HH(d2, a2, b2, c2, x[16], 0xeaa127fa, 11);
        c = HH(c, d, a, b, x[3], 0xd4ef3085, 16); c2 = HH(c2, d2, a2, b2, x[19], 0xd4ef3085, 16);
        b = HH(b, c, d, a, x[6], 0x04881d05, 23); b2 = HH(b2, c2, d2, a2, x[22], 0x04881d05, 23);
        a = HH(a, b, c, d, x[9], 0xd9d4d039, 4); a2 = HH(a2, b2, c2, d2, x[25], 0xd9d4d039, 4);
        d = HH(d, a, b, c, x[12], 0xe6db99e5, 11); d2 = HH(d2, a2, b2, c2, x[28], 0xe6db99e5, 11);
        c = HH(c, d, a, b, x[15], 0x1fa27cf8, 16); c2 = HH(c2, d2, a2, b2, x[31], 0x1fa27cf8, 16);
        b = HH(b, c, d, a, x[2], 0xc4ac5665, 23); b2 = HH(b2, c2, d2, a2, x[18], 0xc4ac5665, 23);

        a = II(a, b, c, d, x[0], 0xf4292244, 6); a2 = II(a2, b2, c2, d2, x[16], 0xf4292244, 6);
        d = II(d, a, b, c, x[7], 0x432aff97, 10); d2 = II(d2, a2, b2, c2, x[23], 0x432aff97, 10);
        c = II(c, d, a, b, x[14], 0xab9423a7, 15); c2 = II(c2, d2, a2, b2, x[30], 0xab9423a7, 15);
        b = II(b, c, d, a, x[5], 0xfc93a039, 21); b2 = II(b2, c2, d2, a2, x[21], 0xfc93a039, 21);
        a = II(a, b, c, d, x[12], 0x655b59c3, 6); a2 = II(a2, b2, c2, d2, x[28], 0x655b59c3, 6);
        d = II(d, a, b, c, x[3], 0x8f0ccc92, 10); d2 = II(d2, a2, b2, c2, x[19], 0x8f0ccc92, 10);
        c = II(c, d, a, b, x[10], 0xffeff47d, 15); c2 = II(c2, d2, a2, b2, x[26], 0xffeff47d, 15);
        b = II(b, c, d, a, x[1], 0x85845dd1, 21); b2 = II(b2, c2, d2, a2, x[17], 0x85845dd1, 21);
        a = II(a, b, c, d, x[8], 0x6fa87e4f, 6); a2 = II(a2, b2, c2, d2, x[24], 0x6fa87e4f, 6);
        d = II(d, a, b, c, x[15], 0xfe2ce6e0, 10); d2 = II(d2, a2, b2, c2, x[31], 0xfe2ce6e0, 10);
        c = II(c, d, a, b, x[6], 0xa3014314, 15); c2 = II(c2, d2, a2, b2, x[22], 0xa3014314, 15);
        b = II(b, c, d, a, x[13], 0x4e0811a1, 21); b2 = II(b2, c2, d2, a2, x[29], 0x4e0811a1, 21);
        a = II(a, b, c, d, x[4], 0xf7537e82, 6); a2 = II(a2, b2, c2, d2, x[20], 0xf7537e82, 6);
        d = II(d, a, b, c, x[11], 0xbd3af235, 10); d2 = II(d2, a2, b2, c2, x[27], 0xbd3af235, 10);
        c = II(c, d, a, b, x[2], 0x2ad7d2bb, 15); c2 = II(c2, d2, a2, b2, x[18], 0x2ad7d2bb, 15);
        b = II(b, c, d, a, x[9], 0xeb86d391, 21); b2 = II(b2, c2, d2, a2, x[25], 0xeb86d391, 21);

        state[0] += a;
        state[1] += b;
        state[2] += c;
        state[3] += d;
        state[4] += a2;
        state[5] += b2;
        state[6] += c2;
        state[7] += d2;
    }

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

        public void Open(int index, SafeFileHandle handle)
        {
            Index = index;
            Handle = handle;
            Read = 0;
            Start = 0;
            End = 0;
            Ended = false;
            Padded = false;
        }

        // Moves what is left to the chunk's start and reads until the chunk is full or the file ends.
        public void Fill(Span<byte> chunk)
        {
            var rest = End - Start;
            chunk.Slice(Start, rest).CopyTo(chunk);
            Start = 0;
            End = rest;
            while (End < chunk.Length)
            {
                var n = RandomAccess.Read(Handle!, chunk[End..], Read);
                if (n == 0)
                {
                    Ended = true;
                    return;
                }

                End += n;
                Read += n;
            }
        }

        public void Close()
        {
            Handle?.Dispose();
            Handle = null;
            Index = -1;
        }
    }
}
