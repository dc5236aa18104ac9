/*
 * Runs whole updates over a FakeDisk, which writes real files but can fill up and records flushes
 * instead of making them. The first two tests let the disk fill up during a download and during
 * the first-run copy, check what is left in the data folder, then lift the limit and start again.
 * The other two read the recorded flushes to check their number, the files they cover and their
 * place before the manifest is written. Source and disk have to be set on the world before Run.
 */
using HotBag.Engine.Platform;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

/// <summary>What the update does with the disk: a disk that fills up under it, and the flush that makes its files durable.</summary>
[Collection(UpdateCollection.Name)]
public sealed class DiskTests
{
    private static readonly (string Path, byte[] Bytes)[] Old =
        [("a.bin", UpdateWorld.Content("a-old")), ("b.bin", UpdateWorld.Content("b-old")), ("c.bin", UpdateWorld.Content("c-old"))];

    /// <summary>
    /// The size works with the limit of 300,000 bytes: a.bin takes 200,000, which leaves at most
    /// 100,000 for b.bin, so its write fails part way.
    /// </summary>
    private static readonly (string Path, byte[] Bytes)[] New =
        [("a.bin", UpdateWorld.Content("a-new", 200_000)), ("b.bin", UpdateWorld.Content("b-new", 200_000)), ("c.bin", UpdateWorld.Content("c-new", 200_000))];

    private static readonly byte[] Save = UpdateWorld.Content("save", 1000);

    [Fact]
    public void A_disk_that_fills_up_during_a_download_ends_the_update_at_999_and_loses_nothing_good()
    {
        using var world = new UpdateWorld();
        var oldManifest = UpdateWorld.WriteFolder(world.Data, Old);
        UpdateWorld.Write(world.Data, LauncherFiles.Save, Save);
        UpdateWorld.WriteFolder(world.Server, New);
        // FakeDisk counts bytes written and gives none back for deleted files, so the disk stays
        // full until the limit is lifted.
        var disk = new FakeDisk { FillsUpAfter = 300_000 };
        var source = new FakeSource(world.Server);
        (world.Source, world.Disk) = (source, disk);
        HotBagConfig.ServerPath = source.BaseUrl;

        world.Run(hotupdate: true);

        Assert.Equal([103, 104, 999], world.Codes);
        Assert.StartsWith(source.BaseUrl + "b.bin--the disk is full while writing", world.Info.err, StringComparison.Ordinal);
        Assert.Single(world.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Empty(world.Callbacks);
        // Downloads wait in staging until all have arrived, so the old files are untouched
        // although a.bin came through whole.
        Assert.All(Old, f => Assert.Equal(f.Bytes, File.ReadAllBytes(world.Data + f.Path)));
        Assert.Equal(Save, File.ReadAllBytes(world.Data + LauncherFiles.Save));
        Assert.Equal(oldManifest, File.ReadAllText(world.Data + "files.txt"));
        // The finished a.bin stays in staging for the next start, and the temporary file of b.bin
        // is gone.
        Assert.Equal([LauncherFiles.StagingFolder + "/a.bin", "a.bin", "b.bin", "c.bin", "files.txt", LauncherFiles.Save], world.DataFiles());
        // A flush belongs to the writing of a manifest, and this pass never got that far.
        Assert.Empty(disk.Flushes);

        // Once there is room again, the next start fetches what is still outdated.
        disk.FillsUpAfter = null;
        world.ClearRecords();
        world.Run(hotupdate: true);
        Assert.Equal([103, 104, 105, 200], world.Codes);
        Assert.All(New, f => Assert.Equal(f.Bytes, File.ReadAllBytes(world.Data + f.Path)));
    }

    [Theory]
    [InlineData(RuntimePlatform.Desktop)]
    [InlineData(RuntimePlatform.Android)]
    public void A_disk_that_fills_up_during_the_first_run_copy_ends_it_at_999_and_the_next_start_copies_again(RuntimePlatform platform)
    {
        using var world = new UpdateWorld(platform);
        UpdateWorld.WriteFolder(world.Package, New);
        UpdateWorld.Write(world.Data, LauncherFiles.Save, Save);
        var disk = new FakeDisk { FillsUpAfter = 300_000 };
        (world.Source, world.Disk) = (new FakeSource(world.Server), disk);

        world.Run(hotupdate: false);

        Assert.Equal([101, 102, 999], world.Codes);
        // For a failed copy the error is the bare path of the package file, without the reason
        // that a failed download adds.
        Assert.Equal(world.Package + "b.bin", world.Info.err);
        // The copy puts its files straight in place, so a.bin is there already. The missing
        // files.txt is what makes the next start copy again.
        Assert.Equal(["a.bin", LauncherFiles.Save], world.DataFiles());
        Assert.Equal(Save, File.ReadAllBytes(world.Data + LauncherFiles.Save));

        disk.FillsUpAfter = null;
        world.ClearRecords();
        world.Run(hotupdate: false);
        Assert.Equal([101, 102, 200], world.Codes);
        Assert.Equal(["a.bin", "b.bin", "c.bin", "files.txt", LauncherFiles.Save], world.DataFiles());
    }

    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 1)]
    public void The_files_of_a_pass_are_flushed_once_before_the_manifest_that_lists_them(bool firstRun, int parallel)
    {
        using var world = new UpdateWorld();
        // Two digits, "d/00.bin" to "d/39.bin", make ordinal order the same as numeric order,
        // which the comparison with sorted paths below needs.
        var files = Enumerable.Range(0, 40).Select(i => ($"d/{i:00}.bin", UpdateWorld.Content("f" + i, 500))).ToArray();
        // The package holds the first 10 of the 40 files, so 10 are copied or already present and
        // 30 are fetched.
        var packageManifest = UpdateWorld.WriteFolder(world.Package, files.Take(10));
        UpdateWorld.WriteFolder(world.Server, files);
        if (!firstRun)
        {
            UpdateWorld.WriteFolder(world.Data, files.Take(10));
        }

        var disk = new FakeDisk();
        var source = new FakeSource(world.Server);
        (world.Source, world.Disk) = (source, disk);
        HotBagConfig.ServerPath = source.BaseUrl;
        HotBagConfig.ParallelDownloads = parallel;

        world.Run(hotupdate: true);

        Assert.Equal(200, world.Info.state);
        var fetched = files.Skip(10).Select(f => world.Data + f.Item1).ToArray();
        var copied = files.Take(10).Select(f => world.Data + f.Item1).ToArray();

        // One flush per manifest written, each before its manifest names the files it covers.
        var flushes = disk.Flushes;
        // A first run writes two manifests, one after the copy and one after the download;
        // otherwise there is just the download's.
        Assert.Equal(firstRun ? 2 : 1, flushes.Count);
        if (firstRun)
        {
            Assert.Equal(copied, flushes[0].Files);
            // Null means that files.txt did not exist yet when the copied files were flushed.
            Assert.Null(flushes[0].ManifestThen);
        }

        // Sorted before comparing, because with four parallel downloads the files can finish in
        // any order.
        Assert.Equal(fetched, flushes[^1].Files.Order(StringComparer.Ordinal));
        // The local manifest still had the package's text at this flush, so the new one came after
        // it. Without a first run the text is the same, since the data folder was filled with the
        // same ten files.
        Assert.Equal(packageManifest, flushes[^1].ManifestThen);
        Assert.All(flushes, f => Assert.Equal(world.Data, f.Folder));
    }

    [Fact]
    public void An_update_with_nothing_to_fetch_flushes_nothing()
    {
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Server, Old);
        UpdateWorld.WriteFolder(world.Data, Old);
        var disk = new FakeDisk();
        var source = new FakeSource(world.Server);
        (world.Source, world.Disk) = (source, disk);
        HotBagConfig.ServerPath = source.BaseUrl;

        world.Run(hotupdate: true);

        // Both folders hold the same files, so 104, which the runs that download go through, does
        // not appear.
        Assert.Equal([103, 105, 200], world.Codes);
        Assert.Empty(disk.Flushes);
    }
}
