/*
 * Runs whole updates and checks the state codes, the requests made, the files on disk and the
 * texts shown. Tests fill the Server and Data folders of an UpdateWorld, point
 * HotBagConfig.ServerPath at a local server or a FakeSource, and call Run, or Start when they need
 * to control the frames themselves. In these runs 103 is the check against the manifest, 104
 * appears when files have to be fetched, 105 and 200 close a success, and 999 is a failure. The
 * tests with firstRunCopy also cover the copy out of the Package folder.
 */
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class ServerUpdateTests
{
    private static readonly byte[] A = UpdateWorld.Content("a");
    private static readonly byte[] C = UpdateWorld.Content("c");

    [Fact]
    public async Task A_current_folder_goes_from_103_to_105_to_200_without_downloads()
    {
        using var world = new UpdateWorld();
        // WriteFolder also writes a files.txt that matches the files, and returns its text.
        var manifest = UpdateWorld.WriteFolder(world.Server, [("a.bin", A), ("sub/c.bin", C)]);
        UpdateWorld.WriteFolder(world.Data, [("a.bin", A), ("sub/c.bin", C)]);
        await using var server = await FaultServer.StartAsync(world.Server);
        HotBagConfig.ServerPath = server.BaseUrl;

        world.Run(hotupdate: true);

        // No 104 here, as nothing differs and so nothing is fetched.
        Assert.Equal([103, 105, 200], world.Codes);
        Assert.Equal((0, 0), (world.Info.indexcount, world.Info.maxcount));
        Assert.Equal(["files.txt"], server.Requests.ToArray());
        Assert.Equal("资源加载完成", world.Info.msg);
        Assert.Equal(manifest, File.ReadAllText(world.Data + "files.txt"));
    }

    [Fact]
    public async Task Only_listed_missing_or_changed_files_inside_the_folder_are_fetched_and_unlisted_files_survive()
    {
        using var world = new UpdateWorld();
        // Where both escape.bin entries of the manifest would land if their paths were followed.
        var outside = world.Data + "../escape.bin";
        // Mixes both line endings, a third field and a blank line, which must not disturb the
        // parsing. Of the entries, a.bin is current, new/c.bin is missing, and the others lie in
        // editor folders or point outside the data folder.
        var manifest =
            $"a.bin|{UpdateWorld.Md5(A)}\r\n" +
            $"new/c.bin|{UpdateWorld.Md5(C)}|extra field\r\n" +
            $".vscode/settings.json|{UpdateWorld.Md5(C)}\n" +
            $"tools/.idea/x|{UpdateWorld.Md5(C)}\n" +
            $"../escape.bin|{UpdateWorld.Md5(C)}\n" +
            $"sub/../../escape.bin|{UpdateWorld.Md5(C)}\n" +
            $"/abs.bin|{UpdateWorld.Md5(C)}\n" +
            "\n";
        // The editor files and abs.bin are really there to be served, so the absence of a request
        // for them shows that the entry was skipped.
        UpdateWorld.WriteFolder(world.Server, [("a.bin", A), ("new/c.bin", C), (".vscode/settings.json", C), ("tools/.idea/x", C), ("abs.bin", C)], withManifest: false);
        UpdateWorld.WriteText(world.Server, "files.txt", manifest);
        UpdateWorld.WriteFolder(world.Data, [("a.bin", A), ("keep.txt", C)]);
        await using var server = await FaultServer.StartAsync(world.Server);
        HotBagConfig.ServerPath = server.BaseUrl;

        world.Run(hotupdate: true);

        Assert.Equal([103, 104, 105, 200], world.Codes);
        Assert.Equal(["files.txt", "new/c.bin"], server.Requests.ToArray());
        Assert.Equal(["a.bin", "files.txt", "keep.txt", "new/c.bin"], world.DataFiles());
        Assert.False(File.Exists(outside));
        // The server's manifest is stored as it came, skipped entries and line endings included.
        Assert.Equal(manifest, File.ReadAllText(world.Data + "files.txt"));
        Assert.Equal((1, 1), (world.Info.indexcount, world.Info.maxcount));
    }

    [Fact]
    public void Entries_that_name_the_launchers_own_files_are_refused_with_a_logged_reason()
    {
        using var world = new UpdateWorld();
        var save = UpdateWorld.Content("save");
        UpdateWorld.WriteFolder(world.Data, [("a.bin", UpdateWorld.Content("a-old"))]);
        UpdateWorld.Write(world.Data, LauncherFiles.Save, save);
        // Names the launcher keeps for itself: the save and its side files, the manifest and its
        // signature, the staging folder, and the endings of unfinished files. The "./" spelling
        // must be caught as well, so comparing the raw text would not be enough.
        string[] refused =
        [
            "gamesave.txt", "./gamesave.txt", "gamesave.txt.bak", "gamesave.txt.damaged", "files.txt", "files.txt.sig",
            ".hotbag-staging/x.bin", "a.bin.partial", "sub/b.bin.tmp",
        ];
        UpdateWorld.WriteFolder(world.Server, [("a.bin", A), .. refused.Select(p => (p, C))], withManifest: false);
        var manifest = $"a.bin|{UpdateWorld.Md5(A)}\n" + string.Concat(refused.Select(p => $"{p}|{UpdateWorld.Md5(C)}\n"));
        UpdateWorld.WriteText(world.Server, "files.txt", manifest);
        var source = new FakeSource(world.Server);
        world.Source = source;
        HotBagConfig.ServerPath = source.BaseUrl;

        world.Run(hotupdate: true);

        Assert.Equal([103, 104, 105, 200], world.Codes);
        Assert.Equal(["files.txt", "a.bin"], source.Requests.ToArray());
        // Refused entries do not enter the totals: ten are listed, one is counted.
        Assert.Equal((1, 1), (world.Info.indexcount, world.Info.maxcount));
        Assert.Equal(save, File.ReadAllBytes(world.Data + LauncherFiles.Save));
        Assert.Equal(manifest, File.ReadAllText(world.Data + "files.txt"));
        Assert.Equal(["a.bin", "files.txt", LauncherFiles.Save], world.DataFiles());
        // The error quotes the entry as the manifest spells it, so "./gamesave.txt" keeps its
        // prefix.
        Assert.All(refused, p => Assert.Single(world.Host.Capture.Errors, e => e.StartsWith($"{source.BaseUrl}files.txt: the entry {p} is skipped: the launcher keeps ", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_digest_that_cannot_match_fails_at_999_and_leaves_the_old_file(bool upperCase)
    {
        using var world = new UpdateWorld();
        var old = UpdateWorld.Content("old");
        UpdateWorld.WriteFolder(world.Server, [("a.bin", A)], withManifest: false);
        // Digests are compared with case, so upper-case hex does not match even the right bytes.
        // The other case lists a.bin with no digest at all.
        UpdateWorld.WriteText(world.Server, "files.txt", upperCase ? $"a.bin|{UpdateWorld.Md5(A).ToUpperInvariant()}\n" : "a.bin\n");
        var localManifest = UpdateWorld.WriteFolder(world.Data, [("a.bin", old)]);
        // Without a digest the local file must be absent for the download to start; a present one
        // would end the update at the check, as the next test shows. The upper-case case puts the
        // old file back to prove that it survives.
        File.Delete(world.Data + "a.bin");
        if (upperCase)
        {
            UpdateWorld.Write(world.Data, "a.bin", old);
        }

        await using var server = await FaultServer.StartAsync(world.Server);
        HotBagConfig.ServerPath = server.BaseUrl;

        world.Run(hotupdate: true);

        Assert.Equal([103, 104, 999], world.Codes);
        Assert.Equal(server.BaseUrl + "a.bin", world.Info.err);
        Assert.Equal("正在更新", world.Info.msg);
        Assert.Equal(upperCase, File.Exists(world.Data + "a.bin"));
        if (upperCase)
        {
            Assert.Equal(old, File.ReadAllBytes(world.Data + "a.bin"));
        }

        // A failed update leaves the local manifest alone, so it still describes the files that
        // are there.
        Assert.Equal(localManifest, File.ReadAllText(world.Data + "files.txt"));
        Assert.Empty(world.Callbacks);
        // A file is counted after its digest has matched, not when its bytes arrive.
        Assert.Equal(0, world.Info.indexcount);
        Assert.DoesNotContain(world.DataFiles(), f => f.EndsWith(LauncherFiles.PartSuffix, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("a.bin\n", "has no digest")]
    [InlineData("b.bin|{0}\nb.bin|{0}\n", "more than once")]
    public async Task A_manifest_the_update_cannot_act_on_ends_it_with_a_logged_error_and_no_callback(string lines, string error)
    {
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Server, [("b.bin", C)], withManifest: false);
        // The first case has no placeholder, so Format returns it unchanged. Its a.bin exists
        // locally and needs a digest to be compared with; b.bin in the second case is missing
        // locally and would be fetched twice.
        UpdateWorld.WriteText(world.Server, "files.txt", string.Format(lines, UpdateWorld.Md5(C)));
        UpdateWorld.WriteFolder(world.Data, [("a.bin", A)]);
        await using var server = await FaultServer.StartAsync(world.Server);
        HotBagConfig.ServerPath = server.BaseUrl;

        world.Run(hotupdate: true);

        // The run stops at the check with neither 200 nor 999, so the log is where the cause can
        // be found.
        Assert.Equal([103], world.Codes);
        Assert.Empty(world.Callbacks);
        Assert.Contains(world.Host.Capture.Errors, e => e.Contains(error, StringComparison.Ordinal));
        Assert.Equal(A, File.ReadAllBytes(world.Data + "a.bin"));
    }

    [Fact]
    public async Task A_repeated_line_of_a_current_file_is_harmless()
    {
        using var world = new UpdateWorld();
        // The same repetition as in the test above, but the file is current, so neither line leads
        // to a download.
        UpdateWorld.WriteText(world.Server, "files.txt", $"a.bin|{UpdateWorld.Md5(A)}\na.bin|{UpdateWorld.Md5(A)}\n");
        UpdateWorld.WriteFolder(world.Data, [("a.bin", A)]);
        await using var server = await FaultServer.StartAsync(world.Server);
        HotBagConfig.ServerPath = server.BaseUrl;

        world.Run(hotupdate: true);

        Assert.Equal([103, 105, 200], world.Codes);
    }

    [Fact]
    public async Task A_failed_manifest_request_stores_its_address_and_error_joined_by_two_dashes()
    {
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Data, [("a.bin", A)]);
        await using var server = await FaultServer.StartAsync(world.Server);
        server.Faults["files.txt"] = Fault.ServerError;
        HotBagConfig.ServerPath = server.BaseUrl;

        world.Run(hotupdate: true);

        Assert.Equal([103, 999], world.Codes);
        // The stored error joins address and reason with "--", while the log line below carries
        // the reason alone.
        Assert.Equal(server.BaseUrl + "files.txt--HTTP/1.1 500 Internal Server Error", world.Info.err);
        Assert.Contains("error:HTTP/1.1 500 Internal Server Error", world.LogLines);
        Assert.Equal("正在校验资源", world.Info.msg);
        Assert.Equal(A, File.ReadAllBytes(world.Data + "a.bin"));
    }

    [Fact]
    public void A_server_that_refuses_the_connection_fails_the_manifest_request_as_a_network_error()
    {
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Data, [("a.bin", A)]);
        // A free port has no listener, so the connection is refused.
        HotBagConfig.ServerPath = $"http://127.0.0.1:{Loopback.FreePort()}/assets/";

        world.Run(hotupdate: true);

        Assert.Equal([103, 999], world.Codes);
        // The wording of a refused connection depends on the platform, so it is taken from the log
        // and then compared with the stored error.
        var logged = Assert.Single(world.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal(HotBagConfig.ServerPath + "files.txt--" + logged["error:".Length..], world.Info.err);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public async Task Every_changed_file_arrives_with_counts_and_byte_totals_whatever_the_number_of_downloads_at_once(int parallel)
    {
        using var world = new UpdateWorld();
        // Sizes run from 1,000 to 116,000 bytes, so parallel downloads finish at different times;
        // two-digit names keep list order and name order the same.
        var files = Enumerable.Range(0, 24).Select(i => ($"f/{i:00}.bin", UpdateWorld.Content("f" + i, 1000 + (i * 5000)))).ToArray();
        UpdateWorld.WriteFolder(world.Server, files);
        // Four files are present with other content and twenty are absent, so all 24 have to be
        // fetched.
        UpdateWorld.WriteFolder(world.Data, files.Take(4).Select(f => (f.Item1, UpdateWorld.Content("stale" + f.Item1))));
        await using var server = await FaultServer.StartAsync(world.Server);
        HotBagConfig.ServerPath = server.BaseUrl;
        HotBagConfig.ParallelDownloads = parallel;

        world.Run(hotupdate: true);

        Assert.Equal([103, 104, 105, 200], world.Codes);
        Assert.Equal((24, 24), (world.Info.indexcount, world.Info.maxcount));
        Assert.Equal(25, server.Requests.Count);
        // The order of requests is fixed only when one download runs at a time.
        if (parallel == 1)
        {
            Assert.Equal(["files.txt", .. files.Select(f => f.Item1)], server.Requests.ToArray());
        }

        foreach (var (path, bytes) in files)
        {
            Assert.Equal(bytes, File.ReadAllBytes(world.Data + path));
        }

        // 24 × 1,000 + 5,000 × 276 = 1,404,000 bytes; the manifest's own size is not part of the
        // totals.
        var total = files.Sum(f => (long)f.Item2.Length);
        Assert.Equal((total, total), (world.Info.bytesExpected, world.Info.bytesReceived));
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 4)]
    [InlineData(true, 1)]
    public void Files_go_on_arriving_between_frames_so_a_low_frame_rate_does_not_hold_up_the_update(bool firstRunCopy, int parallel)
    {
        using var world = new UpdateWorld();
        var files = StartUntilEveryFileIsAskedFor(world, firstRunCopy, parallel, i => ($"{i:00}.bin", UpdateWorld.Content("slow" + i, 2000 + (i * 3000))));
        // By now all thirty files have been asked for while no frame ran; the remaining frames
        // take them over and finish.
        world.RunToEnd();

        Assert.Equal(200, world.Info.state);
        // A copy from the package leaves these two counters at zero.
        Assert.Equal(firstRunCopy ? (0, 0) : (30, 30), (world.Info.indexcount, world.Info.maxcount));
        Assert.All(files, f => Assert.Equal(f.Item2, File.ReadAllBytes(world.Data + f.Item1)));
    }

    // Between two frames most of the files finish; each frame may hand over (and, on a first run, move into place)
    // only what fits in its budget, here one file, and the counts, totals and files still come out whole.
    [Theory]
    [InlineData(false, 4)]
    [InlineData(true, 1)]
    public void A_frame_takes_and_moves_only_what_fits_in_its_budget_and_every_file_still_arrives(bool firstRunCopy, int parallel)
    {
        using var world = new UpdateWorld();
        // A step of twice the budget uses up a frame's allowance after a single file. It is set
        // before the update starts.
        world.FrameClock = new TickingClock(2 * FrameBudget.DefaultSeconds);
        var files = StartUntilEveryFileIsAskedFor(world, firstRunCopy, parallel, i => ($"d{i % 3}/{i:00}.bin", UpdateWorld.Content("budget" + i, 1000 + (i * 700))));
        var seen = new List<(int Taken, int Placed)>();
        // The condition doubles as a probe: it notes the progress each time it is evaluated, and
        // stops once no routine is left.
        world.Host.RunUntil(() =>
        {
            seen.Add((world.Info.indexcount, firstRunCopy ? world.Updater!.downloadFiles.Count : 0));
            return world.Host.Game.Routines.Count == 0;
        }, realTimeout: TimeSpan.FromSeconds(20));

        Assert.Equal(200, world.Info.state);
        // Compares neighbouring samples: 3, 4, 4, 5 passes and 3, 5 fails. The count of files
        // taken may not fall either, while the placed count has just an upper bound.
        Assert.All(seen.Zip(seen.Skip(1)), step =>
        {
            Assert.InRange(step.Second.Taken - step.First.Taken, 0, 1);
            Assert.True(step.Second.Placed - step.First.Placed <= 1, $"{step.Second.Placed - step.First.Placed} files placed in one frame");
        });
        Assert.Equal(firstRunCopy ? (0, 0) : (30, 30), (world.Info.indexcount, world.Info.maxcount));
        Assert.All(files, f => Assert.Equal(f.Item2, File.ReadAllBytes(world.Data + f.Item1)));
        if (!firstRunCopy)
        {
            var total = files.Sum(f => (long)f.Item2.Length);
            Assert.Equal((total, total), (world.Info.bytesExpected, world.Info.bytesReceived));
        }
    }

    // Thirty files where the run takes them from; frames run until the first file is asked for, and from then on
    // none runs, and every file must still be asked for.
    private static (string Path, byte[] Bytes)[] StartUntilEveryFileIsAskedFor(UpdateWorld world, bool firstRunCopy, int parallel, Func<int, (string, byte[])> file)
    {
        var files = Enumerable.Range(0, 30).Select(file).ToArray();
        // A first run takes its files from the package folder, an update from the server.
        UpdateWorld.WriteFolder(firstRunCopy ? world.Package : world.Server, files);
        if (!firstRunCopy)
        {
            // Gives the data folder a manifest that lists nothing, so the run is an update in
            // which all thirty files are missing.
            UpdateWorld.WriteFolder(world.Data, []);
        }

        var source = new FakeSource(world.Server);
        world.Source = source;
        HotBagConfig.ServerPath = source.BaseUrl;
        HotBagConfig.ParallelDownloads = parallel;
        // Leaves files.txt out of the count, so the numbers below concern the thirty files alone.
        static bool IsFile(string name) => name.EndsWith(".bin", StringComparison.Ordinal);

        world.Start(hotupdate: !firstRunCopy);
        Assert.True(world.Host.RunUntil(() => source.RequestCount(IsFile) > 0));
        // Blocks the thread that would run the frames, so the remaining requests must come from
        // work that does not wait for a frame. The limit of 20 seconds turns a stall into a
        // failure with a count.
        Assert.True(
            SpinWait.SpinUntil(() => source.RequestCount(IsFile) == files.Length, TimeSpan.FromSeconds(20)),
            $"without frames only {source.RequestCount(IsFile)} of {files.Length} files were asked for");
        return files;
    }
}
