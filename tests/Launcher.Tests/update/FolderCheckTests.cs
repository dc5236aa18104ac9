/*
 * Tests how the lines of a manifest are compared with a data folder: which files exist, which have
 * the listed digest, which paths are skipped and which part files go. Most tests call
 * FolderCheck.Run straight on a temporary folder that the constructor fills. Two of them first
 * take a survey with FolderCheck.Take, change the disk, and hand the survey to Run, to see which
 * answers come from it and which from the disk. The last two run a whole update in an UpdateWorld
 * and follow its state code to 105.
 */
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// The tests that build an UpdateWorld reset the launcher's state and set the static
/// HotBagConfig.ServerPath, so this class must not run beside others that use them.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class FolderCheckTests : IDisposable
{
    /// <summary>
    /// Content seeds its bytes from the name's hash code, which .NET varies from process to
    /// process: expected digests must be computed with Md5, never written down as constants.
    /// </summary>
    private static readonly byte[] A = UpdateWorld.Content("a");
    /// <summary>
    /// Ends in a slash because paths are appended to it as plain strings.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("hotbag-check-").FullName.Replace('\\', '/') + "/";

    public FolderCheckTests()
    {
        UpdateWorld.Write(_data, "a.bin", A);
        UpdateWorld.Write(_data, "sub/a.bin", A);
        // A directory under a listed name: the path is there, but not as a file, so it must count
        // as missing.
        Directory.CreateDirectory(_data + "folder");
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    public enum Digest
    {
        Listed,
        Other,
        UpperCase,
        None,
    }

    [Theory]
    [InlineData("a.bin", Digest.Listed, true, true)]
    [InlineData("a.bin", Digest.Other, true, false)]
    [InlineData("a.bin", Digest.UpperCase, true, false)]
    [InlineData("a.bin", Digest.None, true, false)]
    [InlineData("sub/a.bin", Digest.Listed, true, true)]
    [InlineData("sub/./a.bin", Digest.Listed, true, true)]
    [InlineData("sub//a.bin", Digest.Listed, true, true)]
    [InlineData("a.bin \r", Digest.Listed, true, true)]
    [InlineData("missing.bin", Digest.Listed, false, false)]
    [InlineData("nowhere/a.bin", Digest.Listed, false, false)]
    [InlineData("folder", Digest.Listed, false, false)]
    [InlineData("sub/", Digest.Listed, false, false)]
    public void A_listed_file_is_there_and_current_only_when_its_content_has_the_listed_digest_exactly(string path, Digest digest, bool exists, bool current)
    {
        var listed = digest switch
        {
            Digest.Listed => UpdateWorld.Md5(A),
            Digest.Other => UpdateWorld.Md5(UpdateWorld.Content("b")),
            Digest.UpperCase => UpdateWorld.Md5(A).ToUpperInvariant(),
            _ => null,
        };

        var line = Assert.Single(FolderCheck.Run(_data, [new ManifestLine(path, listed)]));

        // Comparing the whole tuple also pins Owner and Error to null: a missing file, a missing
        // parent or a directory is a plain "not there", not an error.
        Assert.Equal((FileManifest.LocalPath(_data, path), (string?)null, exists, current, (IOException?)null), (line.Local, line.Owner, line.Exists, line.Current, line.Error));
    }

    [Theory]
    [InlineData("../a.bin", null)]
    [InlineData(".vscode/a.bin", null)]
    [InlineData("gamesave.txt", "gamesave.txt")]
    [InlineData("./files.txt", "files.txt")]
    [InlineData("sub/a.bin.partial", "*.partial")]
    public void Lines_outside_the_folder_are_skipped_and_the_launchers_own_names_are_told(string path, string? owner)
    {
        var line = Assert.Single(FolderCheck.Run(_data, [new ManifestLine(path, UpdateWorld.Md5(A))]));

        // The two kinds of skipped line differ here: a path outside the folder gets no local path
        // at all, while a launcher's own name keeps its local path and is reported with the
        // pattern that claimed it.
        Assert.Equal(owner is null ? null : FileManifest.LocalPath(_data, path), line.Local);
        Assert.Equal(owner, line.Owner);
        Assert.False(line.Exists);
    }

    [Fact]
    public void A_survey_hashes_the_listed_files_that_are_there_and_deletes_nothing()
    {
        UpdateWorld.Write(_data, LauncherFiles.PartPathFor("a.bin"), [1, 2, 3]);
        // The digest x matches nothing, which is fine because a survey records what it hashes
        // without comparing. The last line has no digest field.
        var text = string.Join('\n', "a.bin|x", "sub/./a.bin|x", "missing.bin|x", "folder|x", "../a.bin|x", "gamesave.txt|x", "sub/a.bin");

        var survey = FolderCheck.Take(_data, text);

        Assert.Equal(text, survey.Text);
        // One entry for each line, in the text's order. Entries 0 and 1 are the same content under
        // two paths; the last is null although sub/a.bin exists, since its line lists no digest.
        Assert.Equal<string?>([UpdateWorld.Md5(A), UpdateWorld.Md5(A), null, null, null, null, null], survey.Digests.AsEnumerable());
        // Part files are the check's to clear, once the server has said which files it lists.
        Assert.True(File.Exists(_data + LauncherFiles.PartPathFor("a.bin")));
    }

    [Fact]
    public void When_the_server_lists_what_the_survey_read_the_check_takes_its_digests_and_still_clears_part_files()
    {
        UpdateWorld.Write(_data, LauncherFiles.PartPathFor("sub/a.bin"), [1, 2, 3]);
        var text = $"a.bin|{UpdateWorld.Md5(A)}\nsub/a.bin|{UpdateWorld.Md5(A)}";
        var survey = FolderCheck.Take(_data, text);
        // Changed behind the survey's back: the check does not read the file again.
        UpdateWorld.Write(_data, "a.bin", UpdateWorld.Content("b"));

        // The lines are the survey's own, so its digests stand: a.bin still counts as current
        // although the disk now holds other bytes.
        var lines = FolderCheck.Run(_data, survey.Lines, survey);

        Assert.Equal([(true, true), (true, true)], lines.Select(l => (l.Exists, l.Current)));
        Assert.False(File.Exists(_data + LauncherFiles.PartPathFor("sub/a.bin")));
    }

    [Fact]
    public void When_the_server_lists_other_lines_the_survey_gives_only_its_digests_and_the_disk_the_rest()
    {
        var b = UpdateWorld.Content("b");
        UpdateWorld.Write(_data, "gone.bin", b);
        var survey = FolderCheck.Take(_data, $"a.bin|x\ngone.bin|x");
        File.Delete(_data + "gone.bin");
        UpdateWorld.Write(_data, "new.bin", b);

        // Each line takes another route: a.bin has a surveyed digest, gone.bin was surveyed but
        // has since been deleted, new.bin was never surveyed and must be hashed now, and sub/a.bin
        // exists with a digest that does not match.
        var lines = FolderCheck.Run(_data, [new("a.bin", UpdateWorld.Md5(A)), new("gone.bin", UpdateWorld.Md5(b)), new("new.bin", UpdateWorld.Md5(b)), new("sub/a.bin", "y")], survey);

        Assert.Equal([(true, true), (false, false), (true, true), (true, false)], lines.Select(l => (l.Exists, l.Current)));
    }

    [Fact]
    public void Part_files_beside_listed_files_go_and_every_other_stays()
    {
        string[] parts = ["a.bin", "sub/a.bin", "missing.bin", "unlisted.bin"];
        foreach (var path in parts)
        {
            UpdateWorld.Write(_data, LauncherFiles.PartPathFor(path), [1, 2, 3]);
        }

        // A directory sitting where a part file would be must neither be deleted nor make the
        // check fail.
        Directory.CreateDirectory(_data + LauncherFiles.PartPathFor("sub/other.bin"));

        var lines = FolderCheck.Run(_data, [new("a.bin", UpdateWorld.Md5(A)), new("sub/a.bin", null), new("missing.bin", "x"), new("sub/other.bin", "x")]);

        Assert.Equal([true, true, false, false], lines.Select(l => l.Exists));
        // Only the part file of unlisted.bin stays. The one of missing.bin goes although that file
        // does not exist, because being listed is what counts.
        Assert.Equal(
            [false, false, false, true],
            parts.Select(p => File.Exists(_data + LauncherFiles.PartPathFor(p))));
        Assert.True(Directory.Exists(_data + LauncherFiles.PartPathFor("sub/other.bin")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_manifest_is_written_again_only_when_the_servers_differs_from_the_folders(bool serverChanged)
    {
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Server, serverChanged ? [("a.bin", A), ("b.bin", A)] : [("a.bin", A)]);
        UpdateWorld.WriteFolder(world.Data, [("a.bin", A)]);
        var manifest = world.Data + HotBagConfig.ConfigName;
        var before = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Backdated so that a rewrite shows in the time stamp even when the text written is the
        // same.
        File.SetLastWriteTimeUtc(manifest, before);
        world.ServeFake();
        world.Start(hotupdate: true);

        // Waiting for 105 or more lets a higher code end the wait at once; the exact comparison
        // below then fails with that code.
        world.Host.RunUntil(() => world.Info.state >= 105, "the update ends");

        Assert.Equal(105, world.Info.state);
        Assert.Equal(File.ReadAllText(world.Server + HotBagConfig.ConfigName), File.ReadAllText(manifest));
        Assert.Equal(serverChanged, File.GetLastWriteTimeUtc(manifest) != before);
    }

    [Fact]
    public void A_current_folder_completes_in_the_frame_its_check_ends()
    {
        // With nothing to move or flush, no worker is asked to do it: each would hold the update for a frame.
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Server, [("a.bin", A), ("sub/a.bin", A)]);
        UpdateWorld.WriteFolder(world.Data, [("a.bin", A), ("sub/a.bin", A)]);
        world.ServeFake();
        world.Start(hotupdate: true);

        // The list of work is replaced when the manifest has arrived, again when the check has found what is
        // to fetch, and once more at 105: frames at 103 see the first list and the one of the manifest, never
        // the check's, which would stay while workers moved and flushed nothing.
        var seenAt103 = new HashSet<object>(ReferenceEqualityComparer.Instance);
        world.Host.RunUntil(
            () =>
            {
                // The condition doubles as the probe: it samples the list each time the host
                // evaluates it.
                if (world.Info.state == 103)
                {
                    seenAt103.Add(world.Updater!.WaitLoadList);
                }

                return world.Info.state >= 105;
            },
            "the check ends");

        Assert.Equal(105, world.Info.state);
        Assert.Equal(2, seenAt103.Count);
    }
}
