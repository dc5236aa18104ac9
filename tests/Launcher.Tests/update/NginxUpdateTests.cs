/*
 * Runs whole updates against a real nginx: a first fill, a partial update with a missing file, and
 * a large transfer that is cut. Each test writes an assets folder, lets md5sum list it, points the
 * static ServerPath at the server and calls Run. The results are read from the recorded codes, the
 * data folder and, for the cut transfer, the server's own log of what it sent.
 */
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

/// <summary>The update against nginx serving a folder whose manifest md5sum wrote.</summary>
[Collection(UpdateCollection.Name)]
public sealed class NginxUpdateTests
{
    /// <summary>
    /// The list is built anew at each access, so the comparisons need Content to give the same
    /// bytes for the same name and size. The sizes run from 500 to 117500 bytes, spread over four
    /// folders.
    /// </summary>
    private static (string Path, byte[] Bytes)[] Files =>
        [.. Enumerable.Range(0, 40).Select(i => ($"bundles/{i % 4}/f{i:00}.vexil3d", UpdateWorld.Content("n" + i, 500 + (i * 3000))))];

    [Fact]
    public void An_empty_data_folder_is_filled_and_a_second_start_finds_it_current()
    {
        using var world = new UpdateWorld();
        var assets = world.Server + "assets/";
        UpdateWorld.WriteFolder(assets, Files, withManifest: false);
        LoopbackNginx.WriteManifestWithMd5sum(assets);
        // An empty packaged manifest makes the first run copy nothing, which is why 102 is missing
        // below and all 40 files come from the server.
        UpdateWorld.WriteText(world.Package, "files.txt", "");
        using var nginx = LoopbackNginx.Start(world.Server);
        HotBagConfig.ServerPath = nginx.BaseUrl + "assets/";

        world.Run(hotupdate: true);

        Assert.Equal([101, 103, 104, 105, 200], world.Codes);
        Assert.Equal((40, 40), (world.Info.indexcount, world.Info.maxcount));
        Assert.All(Files, f => Assert.Equal(f.Bytes, File.ReadAllBytes(world.Data + f.Path)));
        Assert.Equal(File.ReadAllText(assets + "files.txt"), File.ReadAllText(world.Data + "files.txt"));

        world.ClearRecords();
        world.Run(hotupdate: true);
        // The stored manifest and files match the server, so the second start fetches nothing and
        // skips 104.
        Assert.Equal([103, 105, 200], world.Codes);
    }

    [Fact]
    public void Parallel_downloads_from_nginx_replace_only_what_changed_and_a_missing_file_ends_at_999()
    {
        using var world = new UpdateWorld();
        var assets = world.Server + "assets/";
        UpdateWorld.WriteFolder(assets, Files, withManifest: false);
        LoopbackNginx.WriteManifestWithMd5sum(assets);
        // Of the 30 files present, every third is stale, which makes 10. With the 10 that are
        // missing, 20 have to be fetched, the maxcount expected below.
        UpdateWorld.WriteFolder(world.Data, Files.Take(30).Select((f, i) => (f.Path, i % 3 == 0 ? UpdateWorld.Content("stale" + i) : f.Bytes)));
        // Deleting the file after the manifest was written leaves it listed, so its request is
        // answered with 404.
        File.Delete(assets + Files[35].Path);
        using var nginx = LoopbackNginx.Start(world.Server);
        HotBagConfig.ServerPath = nginx.BaseUrl + "assets/";
        HotBagConfig.ParallelDownloads = 3;

        world.Run(hotupdate: true);

        Assert.Equal(999, world.Info.state);
        Assert.Equal(HotBagConfig.ServerPath + Files[35].Path, world.Info.err);
        Assert.Contains("error:HTTP/1.1 404 Not Found", world.LogLines);
        Assert.Equal(20, world.Info.maxcount);
        // Other downloads may still be running when the state turns to 999, so their part files
        // get a few seconds to disappear.
        Assert.True(SpinWait.SpinUntil(() => !world.DataFiles().Any(f => f.EndsWith(LauncherFiles.PartSuffix, StringComparison.Ordinal)), TimeSpan.FromSeconds(5)));
        for (var i = 0; i < Files.Length; i++)
        {
            var local = world.Data + Files[i].Path;
            if (!File.Exists(local))
            {
                Assert.True(i >= 30, Files[i].Path);
                continue;
            }

            // After a failure a file may be old or new but must be whole; half-written content
            // would match neither digest.
            Assert.Contains(HotBagConfig.md5file(local), new[] { UpdateWorld.Md5(Files[i].Bytes), UpdateWorld.Md5(UpdateWorld.Content("stale" + i)) });
        }
    }

    [Fact]
    public void A_200_MB_transfer_broken_at_90_percent_goes_on_with_a_range_request_and_well_under_one_and_a_half_times_its_bytes()
    {
        const long size = 200L << 20;
        using var world = new UpdateWorld();
        var assets = world.Server + "assets/";
        Directory.CreateDirectory(assets);
        // The block closes the file before md5sum reads it for the manifest.
        using (var big = File.Create(assets + "big.bin"))
        {
            var chunk = new byte[1 << 20];
            var random = new Random(200);
            for (var i = 0; i < size / chunk.Length; i++)
            {
                random.NextBytes(chunk);
                big.Write(chunk);
            }
        }

        UpdateWorld.Write(assets, "small.bin", UpdateWorld.Content("small"));
        LoopbackNginx.WriteManifestWithMd5sum(assets);
        UpdateWorld.WriteFolder(world.Data, [("small.bin", UpdateWorld.Content("small"))]);
        using var nginx = LoopbackNginx.Start(world.Server);
        // The connection breaks after 180 of the 200 MB.
        using var proxy = CuttingProxy.Start(nginx.Port, cutAfterBytes: size * 9 / 10);
        HotBagConfig.ServerPath = proxy.BaseUrl + "assets/";
        HotBagConfig.RetryDelay = TimeSpan.FromMilliseconds(50);

        world.Run(hotupdate: true, timeoutSeconds: 180);

        Assert.True(proxy.HasCut);
        Assert.Equal(200, world.Info.state);
        Assert.Equal(HotBagConfig.md5file(assets + "big.bin"), HotBagConfig.md5file(world.Data + "big.bin"));
        // nginx logs the cut answer once it notices the reset: by now, but not necessarily before the ranged one.
        NginxTransfer[] BigOnes() => [.. nginx.Transfers.Where(t => t.Path == "/assets/big.bin").OrderBy(t => t.Status)];
        Assert.True(SpinWait.SpinUntil(() => BigOnes().Length == 2, TimeSpan.FromSeconds(10)), string.Join(" | ", BigOnes().Select(t => t.ToString())));
        var transfers = BigOnes();
        Assert.Equal([200, 206], transfers.Select(t => t.Status));
        var served = transfers.Sum(t => t.BodyBytes);
        // Starting over after the cut would serve about 180 + 200 = 380 MB, above the limit of 300
        // MB; resuming stays close to 200 MB.
        Assert.True(served < size * 3 / 2, $"{served} bytes served for a file of {size}");
        // About 20 MB remain after the cut. The limit of 40 MB leaves room for bytes that were
        // sent but never reached the part file.
        Assert.InRange(transfers[1].BodyBytes, 1, size / 5);
    }
}
