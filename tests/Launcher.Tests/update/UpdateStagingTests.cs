/*
 * Tests how downloaded files leave the staging folder for their place in the data folder. The
 * constructor stages files under new, which the data folder lacks, and under old, where it already
 * holds a file. MoveFolderOf is given a file's final path and the set of final paths the update
 * will move, and returns the final paths of what it moved as a whole folder, or nothing.
 */
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

public sealed class UpdateStagingTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("hotbag-staging-").FullName.Replace('\\', '/') + "/";
    private readonly UpdateStaging _staging;

    public UpdateStagingTests()
    {
        _staging = new UpdateStaging(_data);
        foreach (var path in new[] { "new/a.bin", "new/deep/b.bin", "old/c.bin", "old/fresh/d.bin" })
        {
            UpdateWorld.Write(_staging.Folder, path, UpdateWorld.Content(path));
        }

        // This file keeps old from being replaced whole, as that would lose it.
        UpdateWorld.Write(_data, "old/kept.bin", UpdateWorld.Content("kept"));
    }

    public enum Place
    {
        Missing,
        Empty,
    }

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Theory]
    [InlineData(Place.Missing)]
    [InlineData(Place.Empty)]
    public void A_staged_folder_whose_place_is_missing_or_empty_moves_whole(Place place)
    {
        if (place == Place.Empty)
        {
            Directory.CreateDirectory(_data + "new");
        }

        var moved = _staging.MoveFolderOf(_data + "new/a.bin", Targets());

        // Sorted first, so the test does not depend on the order in which moved files are
        // returned.
        Assert.Equal(Local("new/a.bin", "new/deep/b.bin"), moved.Order(StringComparer.Ordinal));
        // Cutting off the data folder gives back the relative path that seeded the content.
        Assert.All(moved, f => Assert.Equal(UpdateWorld.Content(f[_data.Length..]), File.ReadAllBytes(f)));
        Assert.False(Directory.Exists(_staging.Folder + "new"));
        // The first call already took this file along, so asking for it again moves nothing.
        Assert.Empty(_staging.MoveFolderOf(_data + "new/deep/b.bin", Targets()));
    }

    [Fact]
    public void Below_a_folder_that_holds_files_only_a_folder_with_an_empty_place_moves_whole()
    {
        Assert.Empty(_staging.MoveFolderOf(_data + "old/c.bin", Targets()));
        var moved = _staging.MoveFolderOf(_data + "old/fresh/d.bin", Targets());

        Assert.Equal(Local("old/fresh/d.bin"), moved);
        Assert.True(File.Exists(_staging.Folder + "old/c.bin"));
        Assert.Equal(UpdateWorld.Content("kept"), File.ReadAllBytes(_data + "old/kept.bin"));
    }

    [Fact]
    public void A_staged_folder_holding_anything_the_update_does_not_move_stays_for_the_file_by_file_move()
    {
        // The part file is not among the targets, and it blocks both new/deep and new above it.
        UpdateWorld.Write(_staging.Folder, "new/deep/b.bin" + LauncherFiles.PartSuffix, UpdateWorld.Content("half"));

        Assert.Empty(_staging.MoveFolderOf(_data + "new/a.bin", Targets()));
        Assert.Empty(_staging.MoveFolderOf(_data + "new/deep/b.bin", Targets()));
        // A refused move must not leave an empty folder behind either.
        Assert.False(Directory.Exists(_data + "new"));
        Assert.True(File.Exists(_staging.Folder + "new/a.bin"));
    }

    [Theory]
    [InlineData("a/b.bin", "a/b.bin")]
    [InlineData("a/./b.bin", "a/b.bin")]
    [InlineData("a//b.bin", "a/b.bin")]
    [InlineData("./a/b.bin", "a/b.bin")]
    [InlineData("a/c/../b.bin", "a/b.bin")]
    [InlineData("a/.b.bin", "a/.b.bin")]
    public void A_file_waits_in_staging_under_its_path_in_the_data_folder_however_the_manifest_spells_it(string listed, string staged)
    {
        // All spellings of a path must meet in one staged file, while the leading dot of .b.bin is
        // part of its name.
        Assert.Equal(_staging.Folder + staged, _staging.PathFor(_data + listed));
    }

    private HashSet<string> Targets() => [.. Local("new/a.bin", "new/deep/b.bin", "old/c.bin", "old/fresh/d.bin")];

    private string[] Local(params string[] paths) => [.. paths.Select(p => _data + p)];
}
