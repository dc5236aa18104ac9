/*
 * Runs the launcher's update on real folders and checks that a data folder serves one player at a
 * time. Two tests keep an update in mid-work with a FakeSource that holds a request open, then
 * start another update on the same folder. One works on lock paths and locks directly, and one
 * puts the first player in a child process and kills it. UpdateWorld supplies the folders and
 * records state codes, callbacks and messages; ClearRecords parts one run from the next, while
 * settings go through the static HotBagConfig.
 */
using HotBag.Engine;
using HotBag.Engine.Platform;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

/// <summary>One player at a time updates a data folder; a second one stops and leaves the folder alone.</summary>
[Collection(UpdateCollection.Name)]
public sealed class DataFolderLockTests
{
    private static readonly (string Path, byte[] Bytes)[] Files =
        [("a.bin", UpdateWorld.Content("a", 5000)), ("b.bin", UpdateWorld.Content("b", 5000)), ("c.bin", UpdateWorld.Content("c", 5000))];

    [Fact]
    public void A_second_update_of_a_folder_being_copied_stops_at_999_without_touching_it()
    {
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Package, Files);
        var save = UpdateWorld.Content("save");
        UpdateWorld.Write(world.Data, LauncherFiles.Save, save);
        var source = new FakeSource(world.Server);
        // Package files lie outside BaseUrl, so FakeSource knows them by their whole path and not
        // as "b.bin".
        source.Answers[world.Package + "b.bin"] = FakeSource.Answer.Held;
        world.Source = source;
        world.Start(hotupdate: false);
        var part = world.Data + "b.bin" + LauncherFiles.PartSuffix;
        // The temporary file shows that the copy has reached b.bin. It cannot finish there,
        // because the held request gives no byte before Release.
        Assert.True(world.Host.RunUntil(() => File.Exists(part)));
        var before = world.DataFiles();

        // A second player on the same folder finds no local manifest: without the lock it would clear the folder.
        var second = new GameObject(world.Host.Game, "second").AddComponent<HotUpDate>();
        second.Source = source;
        var called = false;
        second.HotStart(_ => called = true, hotupdate: true);

        // No frame has run since HotStart, so the refusal has to come inside the call itself,
        // without invoking the callback.
        Assert.Equal(999, second.info.state);
        Assert.Contains("another player is updating the data folder " + world.Data, second.info.err, StringComparison.Ordinal);
        Assert.False(called);
        Assert.Single(world.Host.Capture.Errors, e => e.Contains("another player is updating", StringComparison.Ordinal));
        Assert.Contains(HotUpDate.FolderBusyText, world.Messages);
        Assert.Equal(before, world.DataFiles());

        source.Release(world.Package + "b.bin");
        world.RunToEnd();
        Assert.Equal([200], world.Callbacks);
        Assert.Equal(["a.bin", "b.bin", "c.bin", "files.txt", LauncherFiles.Save], world.DataFiles());
        Assert.Equal(save, File.ReadAllBytes(world.Data + LauncherFiles.Save));

        // The lock went with the finished update.
        world.ClearRecords();
        // With the lock still held, this start would end at 999 like the second player's and the
        // callback would not come.
        world.Run(hotupdate: false);
        Assert.Equal([200], world.Callbacks);
    }

    [Fact]
    public void The_lock_goes_with_a_failed_update_and_with_its_component()
    {
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Data, Files);
        // The server lists a.bin with other content than the data folder has, so each run here has
        // one file to request.
        UpdateWorld.WriteFolder(world.Server, [("a.bin", UpdateWorld.Content("a2"))]);
        var source = new FakeSource(world.Server);
        source.Answers["a.bin"] = FakeSource.Answer.NotFound;
        world.Source = source;
        HotBagConfig.ServerPath = source.BaseUrl;
        world.Run(hotupdate: true);
        Assert.Equal(999, world.Info.state);
        Assert.DoesNotContain(world.Host.Capture.Errors, e => e.Contains("another player", StringComparison.Ordinal));

        source.Answers["a.bin"] = FakeSource.Answer.Held;
        world.ClearRecords();
        world.Start(hotupdate: true);
        // The source's list of requests spans both runs: the first is the one answered 404, the
        // second the one now held.
        Assert.True(world.Host.RunUntil(() => source.RequestCount(n => n == "a.bin") == 2));
        // The gate of a.bin is not released, so the update cannot end by itself; the lock has to
        // go with the destroyed component.
        world.Updater!.GameObject.Destroy();
        world.Host.RunFrame();

        source.Answers.Clear();
        world.ClearRecords();
        world.Run(hotupdate: true);
        // A lock left behind would give 999 here instead of the full sequence.
        Assert.Equal([103, 104, 105, 200], world.Codes);
    }

    [Fact]
    public void Each_data_folder_has_its_own_lock_outside_it()
    {
        using var world = new UpdateWorld();
        var path = DataFolderLock.PathFor(world.Runtime, world.Data);

        // Another spelling of the same folder, with "/./" at its end, must give the same lock
        // path, or two players could each hold a lock of their own.
        Assert.Equal(path, DataFolderLock.PathFor(world.Runtime, world.Data.TrimEnd('/') + "/./"));
        Assert.NotEqual(path, DataFolderLock.PathFor(world.Runtime, world.Data + "other/"));
        Assert.StartsWith(world.Runtime, path, StringComparison.Ordinal);
        using var held = DataFolderLock.TryTake(path);
        Assert.NotNull(held);
        // A taken lock answers null rather than throwing or waiting, even when the same process
        // asks again.
        Assert.Null(DataFolderLock.TryTake(path));
        using var other = DataFolderLock.TryTake(DataFolderLock.PathFor(world.Runtime, world.Data + "other/"));
        Assert.NotNull(other);
    }

    [Fact]
    public async Task A_player_in_another_process_keeps_the_folder_until_it_is_killed_and_leaves_no_stale_lock()
    {
        using var world = new UpdateWorld();
        // The local manifest lists a.bin alone while the server has three files, so the child has
        // b.bin and c.bin to fetch.
        var manifest = UpdateWorld.WriteFolder(world.Data, Files.Take(1));
        var served = UpdateWorld.WriteFolder(world.Server, Files);
        await using var server = await FaultServer.StartAsync(world.Server);
        server.Faults["b.bin"] = Fault.Stall;
        HotBagConfig.ServerPath = server.BaseUrl;

        using var child = UpdateChildProcess.Start(world, server.BaseUrl, 1, RuntimePlatform.Desktop, _ => { });
        try
        {
            // The child runs in its own process, so this waits in real time and not in frames of
            // the host. Its request for b.bin shows that it is past the manifest and in the middle
            // of the update.
            Assert.True(SpinWait.SpinUntil(() => server.RequestCount("b.bin") == 1 || child.HasExited, TimeSpan.FromSeconds(30)), "the child never asked for b.bin");
            Assert.False(child.HasExited, "the child ended before it was killed");

            world.Run(hotupdate: true);

            Assert.Equal([999], world.Codes);
            Assert.Contains("another player is updating", world.Info.err, StringComparison.Ordinal);
            // The one request for the manifest is the child's: this player stopped before asking
            // the server for anything.
            Assert.Equal(1, server.RequestCount("files.txt"));
        }
        finally
        {
            child.Kill(entireProcessTree: true);
            // Kill returns before the process has ended, and until then the child may still hold
            // the lock.
            child.WaitForExit(10_000);
        }

        Assert.Equal(manifest, File.ReadAllText(world.Data + "files.txt"));
        server.Faults.Clear();
        world.ClearRecords();
        world.Run(hotupdate: true);
        Assert.Equal([103, 104, 105, 200], world.Codes);
        Assert.Equal(served, File.ReadAllText(world.Data + "files.txt"));
    }
}
