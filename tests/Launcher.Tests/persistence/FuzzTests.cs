/*
 * Checks that NrbfReader copes with random damage. Each seed starts one Random, which picks a good
 * stream from the corpus and has Mutate change a copy of it for the reader, many times over. A
 * case passes if it reads or throws SerializationException and stays within a memory limit; what
 * was read is not looked at. The draws come in a fixed order, so adding or removing one changes
 * the later cases of a seed.
 */
using System.Runtime.Serialization;
using HotBag.Launcher.Persistence;

namespace HotBag.Launcher.Tests.Persistence;

/// <summary>
/// Mutated good streams, from fixed seeds so CI sees the same cases every run. Set HOTBAG_FUZZ_ITERATIONS
/// (cases per seed) for a longer run on a developer's machine. Every case must read or fail with a
/// <see cref="SerializationException"/>, never anything else, and in memory bounded by the stream's size.
/// </summary>
[Collection(PersistenceCollection.Name)]
public sealed class FuzzTests : IDisposable
{
    /// <summary>
    /// A missing, unreadable, zero or negative setting falls back to 400, which over the eight
    /// seeds makes 3200 cases.
    /// </summary>
    private static readonly int Iterations =
        int.TryParse(Environment.GetEnvironmentVariable("HOTBAG_FUZZ_ITERATIONS"), out var n) && n > 0 ? n : 400;

    private static readonly int[] InterestingInts = [0, 1, -1, 2, 255, 256, int.MaxValue, int.MinValue, 0x7FFFFFF0, 1 << 20];

    private readonly SaveFolder _folder = new();

    public FuzzTests() => GameSaveData.registerType(typeof(Chain));

    public void Dispose() => _folder.Dispose();

    public static TheoryData<int> Seeds => [1, 2, 3, 4, 5, 6, 7, 8];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void MutatedStreamsReadOrFailCleanly(int seed)
    {
        var random = new Random(seed);
        var corpus = Corpus();
        for (var i = 0; i < Iterations; i++)
        {
            var good = corpus[random.Next(corpus.Length)];
            var bad = Mutate(good, random);
            var before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                NrbfReader.Read(bad);
            }
            catch (SerializationException)
            {
                // The only failure a damaged stream may cause.
            }
            catch (Exception e)
            {
                // The stream goes into the message as Base64, so a failing case can be replayed
                // without running those before it.
                Assert.Fail($"seed {seed}, case {i}: {e.GetType().Name}: {e.Message}\n{Convert.ToBase64String(bad)}");
            }

            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            // Allows 64 bytes for each byte of the stream plus 8 MiB, so a 1,000-byte stream may
            // use 64,000 + 8,388,608 bytes.
            Assert.True(allocated < (64L * bad.Length) + (8 << 20), $"seed {seed}, case {i}: {allocated} bytes for a {bad.Length}-byte stream");
        }
    }

    private static byte[][] Corpus()
    {
        var chain = SaveSamples.Chain(4);
        chain.numbers = [1, 2, 3];
        chain.texts = ["a", null, "a"];
        chain.weights = [0.5f];
        // The same object is reached through next and through children, which puts a shared
        // reference into the corpus.
        chain.children = [chain.next!];
        return [Bytes(SaveSamples.Full()), Bytes(SaveSamples.Tables(4)), Bytes(chain)];
    }

    private static byte[] Bytes(object data)
    {
        var stream = new MemoryStream();
        NrbfWriter.Write(stream, data);
        return stream.ToArray();
    }

    private static byte[] Mutate(byte[] good, Random random)
    {
        // Later cases use the corpus again, so the changes go to a copy.
        var bytes = (byte[])good.Clone();
        var mutations = random.Next(1, 4);
        for (var m = 0; m < mutations; m++)
        {
            switch (random.Next(5))
            {
                case 0:
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    break;
                // A stream of four bytes or fewer fails this guard and goes to the default case
                // instead.
                case 2 when bytes.Length > 4:
                    BitConverter.TryWriteBytes(bytes.AsSpan(random.Next(bytes.Length - 4)), InterestingInts[random.Next(InterestingInts.Length)]);
                    break;
                case 3:
                    // At least one byte stays, so a further mutation still has a position to pick.
                    bytes = bytes[..random.Next(1, bytes.Length)];
                    break;
                default:
                    var at = random.Next(bytes.Length);
                    // Repeats 1 to 64 bytes where they stand, without running past the end: with
                    // at 10 and length 5, bytes 10 to 14 appear twice and the stream grows by 5.
                    var length = random.Next(1, Math.Min(64, bytes.Length - at) + 1);
                    bytes = [.. bytes[..at], .. bytes.AsSpan(at, length), .. bytes[at..]];
                    break;
            }
        }

        return bytes;
    }
}
