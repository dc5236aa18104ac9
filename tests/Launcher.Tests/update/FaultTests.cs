/*
 * Runs whole updates against a local FaultServer that serves one folder and misbehaves on chosen
 * paths, then checks the state codes, the error text and the files left on disk. Each test fills
 * the world's data folder as the installed version and its server folder as the new one, points
 * HotBagConfig at the server and calls Run. The configuration is static, so it must be set before
 * Run, and the tests share the update collection. The recurring rule is that checked downloads
 * wait in the staging folder and the real names and manifest stay as they were until the whole
 * update succeeds.
 */
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

/// <summary>Whatever a server does wrong, the update ends at 999 and nothing good on disk is lost.</summary>
[Collection(UpdateCollection.Name)]
public sealed class FaultTests
{
    private const string Staged = LauncherFiles.StagingFolder + "/";

    /// <summary>
    /// The same three paths as New with different bytes, so all three count as outdated and must be
    /// downloaded.
    /// </summary>
    private static readonly (string Path, byte[] Bytes)[] Old =
        [("a.bin", UpdateWorld.Content("a-old")), ("b.bin", UpdateWorld.Content("b-old")), ("c.bin", UpdateWorld.Content("c-old"))];

    private static readonly (string Path, byte[] Bytes)[] New =
        [("a.bin", UpdateWorld.Content("a-new", 200_000)), ("b.bin", UpdateWorld.Content("b-new", 200_000)), ("c.bin", UpdateWorld.Content("c-new", 200_000))];

    /// <summary>
    /// The flag is true where the request itself fails, which logs one error and stops further
    /// requests. WrongBody is the exception: its transfer succeeds and only the digest check
    /// rejects it, so nothing is logged as an error.
    /// </summary>
    [Theory]
    [InlineData(Fault.NotFound, true)]
    [InlineData(Fault.ServerError, true)]
    [InlineData(Fault.ResetMidBody, true)]
    [InlineData(Fault.TruncatedBody, true)]
    [InlineData(Fault.WrongBody, false)]
    [InlineData(Fault.Stall, true)]
    [InlineData(Fault.EndlessBody, true)]
    [InlineData(Fault.HugeLength, true)]
    public async Task A_faulty_download_ends_at_999_keeping_the_old_file_and_the_old_manifest(Fault fault, bool failedRequest)
    {
        using var world = new UpdateWorld();
        var oldManifest = UpdateWorld.WriteFolder(world.Data, Old);
        UpdateWorld.WriteFolder(world.Server, New);
        await using var server = await FaultServer.StartAsync(world.Server);
        server.Faults["b.bin"] = fault;
        HotBagConfig.ServerPath = server.BaseUrl;
        // Keeps the Stall case short, since the silent connection is given up after one second.
        HotBagConfig.IdleTimeout = TimeSpan.FromSeconds(1);
        // 1,048,576 bytes leaves room for the healthy 200,000-byte files while still bounding an
        // endless body.
        HotBagConfig.MaxDownloadBytes = 1 << 20;

        world.Run(hotupdate: true);

        // A successful run would go on to 105 and 200; here the failure follows 104 directly.
        Assert.Equal([103, 104, 999], world.Codes);
        Assert.Empty(world.Callbacks);
        var address = server.BaseUrl + "b.bin";
        if (fault == Fault.HugeLength)
        {
            Assert.StartsWith(address + "--not enough disk space", world.Info.err, StringComparison.Ordinal);
        }
        else
        {
            Assert.Equal(address, world.Info.err);
        }

        Assert.Equal(failedRequest ? 1 : 0, world.LogLines.Count(l => l.StartsWith("error:", StringComparison.Ordinal)));
        // A wrong body arrives whole, so the next request may already be out before its digest is known; the
        // next file is then dropped with everything after it, unless it has arrived checked by then.
        string[] requested = failedRequest ? ["files.txt", "a.bin", "b.bin"] : ["files.txt", "a.bin", "b.bin", "c.bin"];
        // Taking only as many expected names as were requested checks the order while letting
        // c.bin be absent. The range check below then demands exactly 3 requests for a failed
        // request and accepts 3 or 4 for a wrong body.
        Assert.Equal(requested.Take(server.Requests.Count), server.Requests);
        Assert.InRange(server.Requests.Count, 3, requested.Length);
        // Nothing moves until every file has arrived: the checked a.bin waits in staging for the next start.
        Assert.All(Old, f => Assert.Equal(f.Bytes, File.ReadAllBytes(world.Data + f.Path)));
        Assert.Equal(New[0].Bytes, File.ReadAllBytes(world.Data + Staged + "a.bin"));
        Assert.Equal(oldManifest, File.ReadAllText(world.Data + "files.txt"));
        // Part files may still be disappearing when Run returns, so this polls for up to five
        // seconds. Its result is ignored because the exact file list below fails if one remains.
        SpinWait.SpinUntil(() => !world.DataFiles().Any(f => f.EndsWith(LauncherFiles.PartSuffix, StringComparison.Ordinal)), TimeSpan.FromSeconds(5));
        var files = world.DataFiles();
        // The staged c.bin is filtered out because its presence depends on timing; the block below
        // checks it when it exists.
        Assert.Equal([Staged + "a.bin", "a.bin", "b.bin", "c.bin", "files.txt"], files.Where(f => f != Staged + "c.bin"));
        if (files.Contains(Staged + "c.bin"))
        {
            // Checked while the failure was being found, it waits in staging for the next start as a.bin does.
            Assert.False(failedRequest);
            Assert.Equal(New[2].Bytes, File.ReadAllBytes(world.Data + Staged + "c.bin"));
        }

        // Only a.bin counts as done out of three, even when c.bin also reached staging.
        Assert.Equal((1, 3), (world.Info.indexcount, world.Info.maxcount));
    }

    [Fact]
    public async Task A_file_that_cannot_be_put_in_place_ends_the_update_with_a_logged_error_and_nothing_half_done()
    {
        using var world = new UpdateWorld();
        var oldManifest = UpdateWorld.WriteFolder(world.Data, [("keep.bin", UpdateWorld.Content("keep"))]);
        // Writing this file makes a.bin a directory, so the downloaded a.bin cannot be moved to
        // that name.
        UpdateWorld.Write(world.Data, "a.bin/blocker.txt", UpdateWorld.Content("blocker"));
        UpdateWorld.WriteFolder(world.Server, New);
        await using var server = await FaultServer.StartAsync(world.Server);
        HotBagConfig.ServerPath = server.BaseUrl;

        world.Run(hotupdate: true);

        Assert.Equal([103, 104, 999], world.Codes);
        Assert.Equal(server.BaseUrl + "a.bin", world.Info.err);
        Assert.Empty(world.Callbacks);
        Assert.Contains(world.Host.Capture.Errors, e => e.Contains("a.bin: the checked file could not take its place", StringComparison.Ordinal));
        // All three downloads were counted, which places the failure in the later move and not in
        // a transfer.
        Assert.Equal((3, 3), (world.Info.indexcount, world.Info.maxcount));
        SpinWait.SpinUntil(() => !world.DataFiles().Any(f => f.EndsWith(LauncherFiles.PartSuffix, StringComparison.Ordinal)), TimeSpan.FromSeconds(5));
        // The move of a.bin fails first, so b.bin and c.bin stay staged too and the blocker is
        // untouched.
        Assert.Equal([Staged + "a.bin", Staged + "b.bin", Staged + "c.bin", "a.bin/blocker.txt", "files.txt", "keep.bin"], world.DataFiles());
        Assert.Equal(oldManifest, File.ReadAllText(world.Data + "files.txt"));
    }

    [Fact]
    public async Task A_stalled_request_names_the_silence_in_its_error()
    {
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Data, Old);
        UpdateWorld.WriteFolder(world.Server, New);
        await using var server = await FaultServer.StartAsync(world.Server);
        // Stalling the manifest itself makes the update fail before any content file is requested.
        server.Faults["files.txt"] = Fault.Stall;
        HotBagConfig.ServerPath = server.BaseUrl;
        HotBagConfig.IdleTimeout = TimeSpan.FromSeconds(1);

        world.Run(hotupdate: true);

        // The number of seconds in the message comes from the IdleTimeout set above.
        Assert.Equal(server.BaseUrl + "files.txt--no data received for 1 seconds", world.Info.err);
    }

    [Fact]
    public async Task After_a_failed_update_the_next_start_fetches_what_is_still_outdated()
    {
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Data, Old);
        var newManifest = UpdateWorld.WriteFolder(world.Server, New);
        await using var server = await FaultServer.StartAsync(world.Server);
        // The first run gets a.bin into staging, breaks on b.bin and never reaches c.bin.
        server.Faults["b.bin"] = Fault.ResetMidBody;
        HotBagConfig.ServerPath = server.BaseUrl;
        world.Run(hotupdate: true);
        Assert.Equal(999, world.Info.state);

        // The server and the world keep their records across runs, so they are emptied to let the
        // assertions below see the second run alone.
        server.Faults.Clear();
        server.Requests.Clear();
        world.ClearRecords();
        world.Run(hotupdate: true);

        Assert.Equal([103, 104, 105, 200], world.Codes);
        // a.bin is still old under its real name, yet it is not requested again: the copy staged
        // by the first run is used.
        Assert.Equal(["files.txt", "b.bin", "c.bin"], server.Requests.ToArray());
        Assert.All(New, f => Assert.Equal(f.Bytes, File.ReadAllBytes(world.Data + f.Path)));
        Assert.Equal(newManifest, File.ReadAllText(world.Data + "files.txt"));
    }

    [Fact]
    public async Task A_failure_among_parallel_downloads_leaves_no_transfer_and_no_temporary_file_behind()
    {
        using var world = new UpdateWorld();
        var files = Enumerable.Range(0, 12).Select(i => ($"{i:00}.bin", UpdateWorld.Content("p" + i, 300_000))).ToArray();
        UpdateWorld.WriteFolder(world.Server, files);
        UpdateWorld.WriteFolder(world.Data, [("keep.bin", UpdateWorld.Content("keep"))]);
        await using var server = await FaultServer.StartAsync(world.Server);
        // With four downloads at once, 02.bin fails while 03.bin hangs beside it, so the failure
        // has to end a transfer that would not finish by itself. The reported error must name
        // 02.bin, not the stalled file.
        server.Faults["02.bin"] = Fault.NotFound;
        server.Faults["03.bin"] = Fault.Stall;
        HotBagConfig.ServerPath = server.BaseUrl;
        HotBagConfig.ParallelDownloads = 4;

        world.Run(hotupdate: true);

        Assert.Equal(999, world.Info.state);
        Assert.Equal(server.BaseUrl + "02.bin", world.Info.err);
        SpinWait.SpinUntil(() => !world.DataFiles().Any(f => f.EndsWith(LauncherFiles.PartSuffix, StringComparison.Ordinal)), TimeSpan.FromSeconds(5));
        Assert.Equal([], world.DataFiles().Where(f => f.EndsWith(LauncherFiles.PartSuffix, StringComparison.Ordinal)));
        // Among .bin files outside staging only the installed one may remain, so none of the
        // twelve has taken its real name.
        Assert.Equal(["keep.bin"], world.DataFiles().Where(f => f.EndsWith(".bin", StringComparison.Ordinal) && !f.StartsWith(Staged, StringComparison.Ordinal)));
        // How many files were staged before the failure depends on timing, so the loop expects no
        // fixed number and checks that each one found matches the served bytes.
        foreach (var file in world.DataFiles().Where(f => f.StartsWith(Staged, StringComparison.Ordinal)))
        {
            Assert.Equal(UpdateWorld.Md5(files.Single(x => Staged + x.Item1 == file).Item2), HotBagConfig.md5file(world.Data + file));
        }
    }
}
