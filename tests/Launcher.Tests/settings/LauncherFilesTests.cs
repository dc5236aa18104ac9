/*
 * Checks which files LauncherFiles counts as the launcher's own and that clearing a data folder
 * spares them. The first two theories give OwnerOf a relative path and a comparison; the third
 * gives it the folder and a full local path, which it resolves before matching. The answer is the
 * rule that matched, or null. The last test runs ClearExceptOwn on a real folder tree.
 */
using HotBag.Launcher.Settings;

namespace HotBag.Launcher.Tests.Settings;

public sealed class LauncherFilesTests : IDisposable
{
    /// <summary>
    /// Kept with forward slashes and a closing slash, because the tests build paths by plain
    /// concatenation.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-own-").FullName.Replace('\\', '/') + "/";

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// Fixed names match on the first segment of the path, so "sub/gamesave.txt" is nobody's while
    /// "gamesave.txt/inside.bin" still belongs to "gamesave.txt". The two suffixes match on a
    /// segment at any depth, as "x.partial/a.bin" shows.
    /// </summary>
    [Theory]
    [InlineData("gamesave.txt", "gamesave.txt")]
    [InlineData("gamesave.txt.bak", "gamesave.txt.bak")]
    [InlineData("gamesave.txt.damaged", "gamesave.txt.damaged")]
    [InlineData("files.txt", "files.txt")]
    [InlineData("files.txt.sig", "files.txt.sig")]
    [InlineData(".hotbag-staging/a.bin", ".hotbag-staging")]
    [InlineData("./gamesave.txt", "gamesave.txt")]
    [InlineData("gamesave.txt/inside.bin", "gamesave.txt")]
    [InlineData("bundles/a.vexil3d.partial", "*.partial")]
    [InlineData("bundles/a.vexil3d.tmp", "*.tmp")]
    [InlineData("x.partial/a.bin", "*.partial")]
    [InlineData("sub/gamesave.txt", null)]
    [InlineData("sub/files.txt", null)]
    [InlineData("gamesave.txt.old", null)]
    [InlineData("partial.bin", null)]
    [InlineData("GameSave.TXT", null)]
    public void A_name_is_the_launchers_only_where_it_keeps_its_own_files(string path, string? owner) =>
        Assert.Equal(owner, LauncherFiles.OwnerOf(path, StringComparison.Ordinal));

    [Theory]
    [InlineData("GameSave.TXT", "gamesave.txt")]
    [InlineData("Files.Txt.SIG", "files.txt.sig")]
    [InlineData("a.bin.PARTIAL", "*.partial")]
    [InlineData("sub/GAMESAVE.txt", null)]
    public void Where_the_file_system_ignores_case_so_does_the_match(string path, string? owner) =>
        Assert.Equal(owner, LauncherFiles.OwnerOf(path, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Dots and doubled slashes are resolved first: "sub/../gamesave.txt" ends at the root and
    /// matches, "sub/./gamesave.txt" stays in sub and does not. A path that climbs out of the
    /// folder has no owner.
    /// </summary>
    [Theory]
    [InlineData("gamesave.txt", "gamesave.txt")]
    [InlineData("sub/../gamesave.txt", "gamesave.txt")]
    [InlineData("sub/./gamesave.txt", null)]
    [InlineData("a.bin", null)]
    [InlineData("../gamesave.txt", null)]
    [InlineData(".//files.txt", "files.txt")]
    [InlineData("sub//b.bin.partial", "*.partial")]
    [InlineData("sub/..", null)]
    [InlineData("sub/../../x/gamesave.txt", null)]
    [InlineData("", null)]
    public void A_local_path_is_matched_as_the_file_it_finally_names(string path, string? owner) =>
        Assert.Equal(owner, LauncherFiles.OwnerOf(_folder, _folder + path));

    [Fact]
    public void Clearing_a_data_folder_spares_the_launchers_own_files_and_the_folders_that_hold_them()
    {
        string[] own =
        [
            "gamesave.txt", "gamesave.txt.bak", "gamesave.txt.damaged", "files.txt.sig", ".hotbag-staging/deep/a.bin",
            "bundles/b.vexil3d.partial", "files.txt.tmp",
        ];
        // "bundles/b.vexil3d" lies beside a spared part file, so the folder has to stay while this
        // file goes.
        string[] others = ["a.bin", "bundles/b.vexil3d", "sub/gamesave.txt", "empty/deeper/x.bin"];
        foreach (var path in own.Concat(others))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_folder + path)!);
            File.WriteAllText(_folder + path, path);
        }

        var outside = Directory.CreateTempSubdirectory("hotbag-outside-").FullName;
        File.WriteAllText(Path.Combine(outside, "keep.bin"), "x");
        // The link must be removed without being followed; otherwise keep.bin in the outside
        // folder would be deleted with the rest.
        Directory.CreateSymbolicLink(_folder + "link", outside);
        try
        {
            LauncherFiles.ClearExceptOwn(_folder);

            var left = Directory.GetFiles(_folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(_folder, f).Replace('\\', '/'));
            Assert.Equal(own.Order(StringComparer.Ordinal), left.Order(StringComparer.Ordinal));
            // Descending ordinal order puts "bundles" before ".hotbag-staging", since a dot sorts
            // below letters. The link and the folders sub and empty must be gone.
            Assert.Equal(["bundles", ".hotbag-staging"], Directory.GetDirectories(_folder).Select(Path.GetFileName).OrderDescending(StringComparer.Ordinal));
            Assert.True(File.Exists(Path.Combine(outside, "keep.bin")));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
