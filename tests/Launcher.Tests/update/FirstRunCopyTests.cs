/*
 * Runs the launcher's start against temporary package and data folders in which the data folder
 * has no manifest yet, so that it clears the data folder and copies the package into it. Each test
 * fills the folders through UpdateWorld, calls Run, and then reads the recorded codes, messages,
 * logged errors and files. A complete copy ends at 200; a failed one either ends at 999 or stops
 * at its last code with a logged error. The local files.txt decides whether the next start copies
 * again, so several tests check whether it is there.
 */
using HotBag.Engine.Platform;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// HotBagConfig is static and shared, and xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class FirstRunCopyTests
{
    private static readonly byte[] A = UpdateWorld.Content("a");
    private static readonly byte[] B = UpdateWorld.Content("b");
    private static readonly byte[] Save = UpdateWorld.Content("save");

    /// <summary>
    /// The editor is left out because its package folder is its data folder, so there is nothing to
    /// copy between.
    /// </summary>
    public static TheoryData<RuntimePlatform> Platforms => [RuntimePlatform.Desktop, RuntimePlatform.Android, RuntimePlatform.IOS];

    [Theory]
    [MemberData(nameof(Platforms))]
    public void The_clearing_keeps_only_the_launchers_own_files_and_the_count_takes_only_top_level_files(RuntimePlatform platform)
    {
        using var world = new UpdateWorld(platform);
        UpdateWorld.WriteFolder(world.Package, [("a.bin", A), ("sub/deep/b.bin", B)]);
        UpdateWorld.Write(world.Data, LauncherFiles.Save, Save);
        UpdateWorld.Write(world.Data, LauncherFiles.SaveBackup, Save);
        // The staged file, the save and its backup must survive the clearing, while stale.bin and
        // the whole old folder must go.
        UpdateWorld.Write(world.Data, LauncherFiles.StagingFolder + "/staged.bin", B);
        UpdateWorld.Write(world.Data, "stale.bin", B);
        UpdateWorld.Write(world.Data, "old/folder/x.bin", B);

        world.Run(hotupdate: false);

        Assert.Equal([101, 102, 200], world.Codes);
        Assert.Equal(
            [LauncherFiles.StagingFolder + "/staged.bin", "a.bin", "files.txt", LauncherFiles.Save, LauncherFiles.SaveBackup, "sub/deep/b.bin"],
            world.DataFiles());
        Assert.Equal(Save, File.ReadAllBytes(world.Data + LauncherFiles.Save));
        // The four are a.bin, files.txt, the save and its backup. The staged file and
        // sub/deep/b.bin lie in subfolders and are not counted, although both are in the data
        // folder.
        Assert.Contains("文件数量：4", world.Messages);
        Assert.Equal(File.ReadAllText(world.Package + "files.txt"), File.ReadAllText(world.Data + "files.txt"));
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void The_copy_takes_editor_folders_but_skips_paths_outside_the_folder(RuntimePlatform platform)
    {
        using var world = new UpdateWorld(platform);
        UpdateWorld.WriteFolder(world.Package, [(".vscode/settings.json", A), ("a.bin", B)], withManifest: false);
        // The file really exists beside the package, so its absence from the data side shows that
        // the entry was skipped and not merely that its source was missing.
        UpdateWorld.Write(world.Package, "../outside.bin", A);
        // The entry for a.bin has no digest and is copied all the same: the first run needs the
        // path alone. The editor folder is copied here too, although IsEditorFolder recognises it.
        UpdateWorld.WriteText(world.Package, "files.txt", $".vscode/settings.json|x\n../outside.bin|x\n/etc/hostname|x\na.bin\n");

        world.Run(hotupdate: false);

        Assert.Equal([101, 102, 200], world.Codes);
        Assert.Equal([".vscode/settings.json", "a.bin", "files.txt"], world.DataFiles());
        Assert.False(File.Exists(world.Data + "../outside.bin"));
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void A_packaged_entry_that_names_the_save_never_replaces_it(RuntimePlatform platform)
    {
        using var world = new UpdateWorld(platform);
        // The package lists its own save with other content, so a plain copy would overwrite the
        // player's bytes.
        UpdateWorld.WriteFolder(world.Package, [("a.bin", A), (LauncherFiles.Save, B)]);
        UpdateWorld.Write(world.Data, LauncherFiles.Save, Save);

        world.Run(hotupdate: false);

        Assert.Equal([101, 102, 200], world.Codes);
        Assert.Equal(Save, File.ReadAllBytes(world.Data + LauncherFiles.Save));
        Assert.Equal(["a.bin", "files.txt", LauncherFiles.Save], world.DataFiles());
        // Skipping the entry is logged once as an error but does not stop the copy, which still
        // reaches 200.
        Assert.Single(world.Host.Capture.Errors, e => e.Contains($"the entry {LauncherFiles.Save} is skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_packaged_file_that_cannot_be_put_in_place_ends_the_copy_with_a_logged_error_and_no_temporary_file()
    {
        using var world = new UpdateWorld();

        // Listing a file below a.bin makes a folder of that name before a.bin itself is copied.
        UpdateWorld.WriteFolder(world.Package, [("a.bin", A)], withManifest: false);
        UpdateWorld.WriteText(world.Package, "files.txt", "a.bin|x\na.bin/b.bin|x\n");

        world.Run(hotupdate: false);

        // The start stays at 102 and reaches neither 200 nor 999, so the logged error is the sign
        // of this failure.
        Assert.Equal([101, 102], world.Codes);
        Assert.Contains(world.Host.Capture.Errors, e => e.Contains("a.bin", StringComparison.Ordinal));
        Assert.DoesNotContain(world.DataFiles(), f => f.EndsWith(LauncherFiles.PartSuffix, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop, true)]
    [InlineData(RuntimePlatform.Android, false)]
    [InlineData(RuntimePlatform.IOS, false)]
    public void An_empty_packaged_manifest_copies_nothing_and_only_the_desktop_keeps_it(RuntimePlatform platform, bool keptLocally)
    {
        using var world = new UpdateWorld(platform);
        UpdateWorld.WriteText(world.Package, "files.txt", "");

        world.Run(hotupdate: false);

        // Code 102 is missing because there is no file to copy.
        Assert.Equal([101, 200], world.Codes);
        Assert.Equal(keptLocally, File.Exists(world.Data + "files.txt"));
        Assert.Contains("文件数量：" + (keptLocally ? 1 : 0), world.Messages);

        world.ClearRecords();
        world.Run(hotupdate: false);
        // The desktop now finds its local files.txt, empty as it is, and goes straight to 200. The
        // phones have none and go through the first run again.
        Assert.Equal(keptLocally ? [200] : [101, 200], world.Codes);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IOS)]
    public void On_phones_a_packaged_manifest_that_cannot_be_read_fails_at_999_with_its_path(RuntimePlatform platform)
    {
        // The package folder gets no files.txt at all, so reading the manifest is the first thing
        // to fail.
        using var world = new UpdateWorld(platform);

        world.Run(hotupdate: true);

        Assert.Equal([101, 999], world.Codes);
        Assert.Equal(world.Package + "files.txt", world.Info.err);
        Assert.Single(world.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        // The callback does not come on failure; a caller learns of it from the state and from
        // err.
        Assert.Empty(world.Callbacks);
    }

    [Fact]
    public void On_the_desktop_a_packaged_manifest_that_cannot_be_read_ends_the_copy_with_a_logged_error()
    {
        using var world = new UpdateWorld();

        world.Run(hotupdate: true);

        // Unlike the phones, the desktop does not store 999 here: the state stays at 101.
        Assert.Equal([101], world.Codes);
        Assert.Contains(world.Host.Capture.Errors, e => e.Contains("files.txt", StringComparison.Ordinal));
        Assert.Empty(world.Callbacks);
    }

    [Theory]
    [MemberData(nameof(Platforms))]
    public void A_missing_packaged_file_fails_at_999_with_its_package_path_and_the_next_start_copies_again(RuntimePlatform platform)
    {
        using var world = new UpdateWorld(platform);
        UpdateWorld.WriteFolder(world.Package, [("a.bin", A), ("b.bin", B)]);
        // The manifest still lists b.bin, so the copy puts a.bin in place and then fails on the
        // second entry.
        File.Delete(world.Package + "b.bin");

        world.Run(hotupdate: false);

        Assert.Equal([101, 102, 999], world.Codes);
        Assert.Equal(world.Package + "b.bin", world.Info.err);
        Assert.Equal("正在解压资源", world.Info.msg);
        // No files.txt may be left after a failed copy. With one in place the next start would
        // take the half-filled folder for a complete one and never fetch b.bin.
        Assert.Equal(["a.bin"], world.DataFiles());

        UpdateWorld.Write(world.Package, "b.bin", B);
        world.ClearRecords();
        world.Run(hotupdate: false);
        Assert.Equal([101, 102, 200], world.Codes);
        // The second run began without a local manifest, so it went through the whole first run
        // and finished it.
        Assert.Equal(["a.bin", "b.bin", "files.txt"], world.DataFiles());
    }

    [Fact]
    public void A_packaged_manifest_that_repeats_a_path_stops_the_copy_with_a_logged_error()
    {
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Package, [("a.bin", A)], withManifest: false);
        // Both lines name a.bin, and the repeat is an error even though the two are identical.
        UpdateWorld.WriteText(world.Package, "files.txt", "a.bin|x\na.bin|x\n");

        world.Run(hotupdate: false);

        Assert.Equal([101, 102], world.Codes);
        Assert.Contains(world.Host.Capture.Errors, e => e.Contains("more than once", StringComparison.Ordinal));
        // Without a local manifest the next start counts as a first run again.
        Assert.False(File.Exists(world.Data + "files.txt"));
    }

    [Fact]
    public void In_the_editor_the_package_folder_is_the_data_folder_and_the_first_run_never_clears_it()
    {
        using var world = new UpdateWorld(RuntimePlatform.Editor);
        Assert.Equal(world.Package, HotBagConfigDataPath(world));
        // No manifest is written, so the start takes the first-run way. Clearing the data folder
        // here would delete the package itself.
        UpdateWorld.WriteFolder(world.Package, [("a.bin", A), ("sub/b.bin", B)], withManifest: false);

        world.Run(hotupdate: false);

        // The start stops at 101 without copying and without completing.
        Assert.Equal([101], world.Codes);
        Assert.Equal(["a.bin", "sub/b.bin"], world.DataFiles());
        Assert.Equal(A, File.ReadAllBytes(world.Package + "a.bin"));
    }

    [Fact]
    public async Task In_the_editor_a_filled_package_folder_counts_as_the_data_folder()
    {
        using var world = new UpdateWorld(RuntimePlatform.Editor);
        var manifest = UpdateWorld.WriteFolder(world.Package, [("a.bin", A)]);
        UpdateWorld.WriteFolder(world.Server, [("a.bin", A)]);
        await using var server = await FaultServer.StartAsync(world.Server);
        HotBagConfig.ServerPath = server.BaseUrl;

        world.Run(hotupdate: true);

        // The manifest in the package folder counts as the local one, so 101 and 102 do not occur.
        // Code 104 is missing because the server lists the same content and nothing has to be
        // fetched.
        Assert.Equal([103, 105, 200], world.Codes);
        Assert.Equal(manifest, File.ReadAllText(world.Package + "files.txt"));
    }

    private static string HotBagConfigDataPath(UpdateWorld world)
    {
        // DataPath follows the current game, so this world's game has to be made current before it
        // is read.
        world.Host.Game.MakeCurrent();
        return HotBagConfig.DataPath;
    }
}
