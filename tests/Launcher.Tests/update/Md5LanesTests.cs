/*
 * Tests Md5Lanes, which hashes many files side by side, against the platform's own MD5. The local
 * Drain helper feeds it paths through a callback and returns two arrays indexed by file: digests
 * packed 16 bytes apiece, and errors that are null where reading worked. A separate test checks
 * Spread, the step that lays the lanes' blocks out in vectors, without any files.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Security.Cryptography;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

public sealed class Md5LanesTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-md5-lanes-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Lengths at the edges of a block, of the padding's second block, of a lane's read chunk (64 KB), and past
    // the size hashed alone; more files than lanes, so lanes take new files mid-way; and every lane on a file of
    // several chunks, more than a thread keeps open, so most lanes open their file again for each read.
    [Theory]
    [InlineData(new[] { 0, 1, 55, 56, 63, 64, 65, 119, 120, 127, 128, 1000 })]
    [InlineData(new[] { (64 << 10) - 1, 64 << 10, (64 << 10) + 1, (64 << 10) + 56, 100_000, 3 })]
    [InlineData(new[] { (8 << 20) + 1, 5, 70_000 })]
    [InlineData(new[] { 300_000 })]
    public void Every_file_gets_the_digest_md5_gives_it_whatever_its_length(int[] lengths)
    {
        // A fixed seed, so a failure comes back with the same bytes.
        var random = new Random(7);
        // Lengths repeat in turn over three times as many files as lanes: with three lengths, file
        // 4 gets lengths[1].
        var sizes = Enumerable.Range(0, Md5Lanes.LaneCount * 3).Select(i => lengths[i % lengths.Length]).ToArray();
        var contents = sizes.Select(size =>
        {
            var bytes = new byte[size];
            random.NextBytes(bytes);
            return bytes;
        }).ToArray();
        var paths = contents.Select((bytes, i) =>
        {
            var path = Path.Combine(_folder, $"{i}.bin");
            File.WriteAllBytes(path, bytes);
            return path;
        }).ToArray();

        var (digests, errors) = Drain(paths);

        Assert.All(errors, Assert.Null);
        for (var i = 0; i < paths.Length; i++)
        {
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(contents[i])), Convert.ToHexStringLower(digests.AsSpan(i * 16, 16)));
        }
    }

    [Fact]
    public void A_file_that_cannot_be_read_gets_its_error_and_the_lanes_go_on_with_the_rest()
    {
        File.WriteAllText(Path.Combine(_folder, "a.txt"), "a");
        File.WriteAllText(Path.Combine(_folder, "b.txt"), "b");
        Directory.CreateDirectory(Path.Combine(_folder, "folder"));
        // The unreadable paths stand between the readable ones, so b.txt gets its digest only if
        // work goes on after both errors.
        string[] paths = [Path.Combine(_folder, "a.txt"), Path.Combine(_folder, "missing.txt"), Path.Combine(_folder, "folder"), Path.Combine(_folder, "b.txt")];

        var (digests, errors) = Drain(paths);

        Assert.StartsWith("md5file() fail, error:", errors[1]!.Message, StringComparison.Ordinal);
        Assert.StartsWith("md5file() fail, error:", errors[2]!.Message, StringComparison.Ordinal);
        Assert.Null(errors[0]);
        Assert.Null(errors[3]);
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData("a"u8)), Convert.ToHexStringLower(digests.AsSpan(0, 16)));
        // File 3 starts at byte 3 * 16 = 48; failed files keep their slots, so later digests do
        // not shift.
        Assert.Equal(Convert.ToHexStringLower(MD5.HashData("b"u8)), Convert.ToHexStringLower(digests.AsSpan(48, 16)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_blocks_words_go_to_their_lanes_places_with_or_without_shuffles(bool shuffles)
    {
        // Shuffles are asked for only where Md5Lanes reports them; elsewhere this case ends here.
        if (shuffles && !Md5Lanes.Shuffles)
        {
            return;
        }

        var width = Vector<uint>.Count;
        var rows = new byte[Md5Lanes.LaneCount * 64];
        new Random(3).NextBytes(rows);
        // Each group of width lanes takes 16 vectors, one for each word of a block, so 32 hold two
        // groups.
        var words = new Vector<uint>[32];

        Md5Lanes.Spread(rows, words, shuffles);

        for (var lane = 0; lane < Md5Lanes.LaneCount; lane++)
        {
            for (var w = 0; w < 16; w++)
            {
                // With a width of 4, word 3 of lane 5 comes from byte 5 * 64 + 12 = 332 and
                // belongs in words[19], element 1.
                Assert.Equal(BitConverter.ToUInt32(rows, (lane * 64) + (w * 4)), words[((lane / width) * 16) + w][lane % width]);
            }
        }
    }

    private static (byte[] Digests, IOException?[] Errors) Drain(string[] paths)
    {
        var digests = new byte[paths.Length * 16];
        var errors = new IOException?[paths.Length];
        // Starts at -1 because Next increments before it reads, making the first index 0.
        var next = -1;
        // Disposed before Drain returns, and so before the test's folder is deleted.
        using var lanes = new Md5Lanes();
        // Hands out each path once, in order, then returns false with a null path. The counter is
        // not synchronized, so it suits one draining thread.
        bool Next(out int index, [NotNullWhen(true)] out string? path)
        {
            index = ++next;
            path = index < paths.Length ? paths[index] : null;
            return path is not null;
        }

        lanes.Drain(Next, digests, errors);
        return (digests, errors);
    }
}
