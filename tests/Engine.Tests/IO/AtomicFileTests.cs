/*
 * Checks that AtomicFile puts a file in place whole or not at all, and that LocalDisk can flush
 * files written that way. The tests look at two things after a call: the content of the target and
 * the names left in the folder, where a stray temporary file would show. Replace and ReplaceText
 * overwrite an existing target, while CreateOnly leaves it alone and reports false.
 */
using HotBag.Engine.IO;

namespace HotBag.Engine.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a folder of its own, and listing
    /// the folder shows just what that case left behind.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-atomic-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(Durability.Deferred)]
    [InlineData(Durability.Flushed)]
    public void Replace_puts_the_new_content_in_place_and_leaves_no_temporary_file(Durability durability)
    {
        var target = Path.Combine(_folder, "a.txt");
        File.WriteAllText(target, "old content, longer than the new");

        AtomicFile.ReplaceText(target, "new", durability);

        Assert.Equal("new", File.ReadAllText(target));
        Assert.Equal(["a.txt"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_that_fails_half_way_keeps_the_old_file_whole()
    {
        var target = Path.Combine(_folder, "a.txt");
        File.WriteAllText(target, "old");

        // The callback fails after part of the content is written. The exception must reach the
        // caller, the target must stay as it was and the half-written temporary file must be gone.
        Assert.Throws<IOException>(() => AtomicFile.Replace(target, stream =>
        {
            stream.Write("half of the new"u8);
            throw new IOException("the disk is full");
        }));

        Assert.Equal("old", File.ReadAllText(target));
        Assert.False(File.Exists(AtomicFile.TempPathFor(target)));
    }

    [Fact]
    public void A_temporary_file_another_writer_holds_is_not_deleted()
    {
        var target = Path.Combine(_folder, "a.txt");
        // Holds the very path that ReplaceText needs for its temporary file, with no sharing, so
        // opening it fails. Cleaning up after that failure must not delete the file, since the
        // failed call did not create it.
        using var other = new FileStream(AtomicFile.TempPathFor(target), FileMode.Create, FileAccess.Write, FileShare.None);

        Assert.Throws<IOException>(() => AtomicFile.ReplaceText(target, "mine"));

        Assert.True(File.Exists(AtomicFile.TempPathFor(target)));
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void Create_only_never_replaces_an_existing_file()
    {
        var target = Path.Combine(_folder, "key.pem");
        File.WriteAllText(target, "the first key");

        // A name already taken is an ordinary result and not an exception: the call returns false.
        Assert.False(AtomicFile.CreateOnly(target, "a second key"u8));

        Assert.Equal("the first key", File.ReadAllText(target));
        Assert.Equal(["key.pem"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Create_only_makes_a_file_for_the_user_alone()
    {
        var target = Path.Combine(_folder, "key.pem");

        Assert.True(AtomicFile.CreateOnly(target, "secret"u8));

        Assert.Equal("secret", File.ReadAllText(target));
        Assert.Equal(["key.pem"], Directory.GetFiles(_folder).Select(Path.GetFileName));
        // Unix file modes are not supported on Windows, where asking for one throws. Elsewhere the
        // mode must be read and write for the owner and nothing for the group or others.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(target));
        }
    }

    [Fact]
    public void Of_creators_racing_for_one_name_exactly_one_wins_and_its_content_stays()
    {
        var target = Path.Combine(_folder, "key.pem");
        // Holds the creators until all eight have arrived, so that they call CreateOnly as close
        // together as possible.
        var start = new Barrier(8);
        var won = new bool[8];

        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            start.SignalAndWait();
            // Each creator writes its own slot, so the array needs no lock, and its own content,
            // so the file tells who won.
            won[i] = AtomicFile.CreateOnly(target, System.Text.Encoding.UTF8.GetBytes("creator " + i));
        });

        // Single fails on no winner as well as on two, and returns the one index found. The file
        // must then hold that creator's text, not a later loser's.
        var winner = Assert.Single(Enumerable.Range(0, 8), i => won[i]);
        Assert.Equal("creator " + winner, File.ReadAllText(target));
        Assert.Equal(["key.pem"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void The_real_disk_flushes_a_batch_of_files()
    {
        var files = Enumerable.Range(0, 3).Select(i => Path.Combine(_folder, $"{i}.bin")).ToArray();
        foreach (var file in files)
        {
            AtomicFile.Replace(file, [1, 2, 3]);
        }

        // The files are in place before the flush. Flushing must finish without an error and leave
        // their content unchanged.
        LocalDisk.Instance.Flush(_folder, files);

        Assert.All(files, f => Assert.Equal([1, 2, 3], File.ReadAllBytes(f)));
    }
}
