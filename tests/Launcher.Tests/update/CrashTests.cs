using System.Diagnostics;
using HotBag.Engine.Platform;
using HotBag.Launcher.Settings;
using HotBag.Launcher.Update;
using Xunit.Abstractions;

namespace HotBag.Launcher.Tests.Update;

/// <summary>
/// A child process runs the update and is killed at random points, several times over. After every kill no file
/// under its real name differs from the manifest it came with, the save file is intact, and a last start completes.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class CrashTests(ITestOutputHelper output)
{
    private const int Kills = 6;

    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _childOutput = new();

    [Theory]
    [InlineData(RuntimePlatform.Desktop, 1)]
    [InlineData(RuntimePlatform.Android, 3)]
    public async Task Killing_the_update_anywhere_loses_nothing_and_the_next_start_completes(RuntimePlatform platform, int parallel)
    {
        using var world = new UpdateWorld(platform);
        var packaged = Enumerable.Range(0, 40).Select(i => ($"b/{i % 5}/p{i:00}.bin", UpdateWorld.Content("v1-" + i, 20_000 + (i * 7_000)))).ToArray();
        var served = packaged.Select((f, i) => i % 2 == 0 ? (f.Item1, UpdateWorld.Content("v2-" + i, 30_000 + (i * 9_000))) : f)
            .Concat(Enumerable.Range(0, 20).Select(i => ($"new/n{i:00}.bin", UpdateWorld.Content("new-" + i, 50_000))))
            .ToArray();
        var packageManifest = UpdateWorld.WriteFolder(world.Package, packaged);
        var serverManifest = UpdateWorld.WriteFolder(world.Server, served);
        var save = UpdateWorld.Content("save", 4096);
        UpdateWorld.Write(world.Data, LauncherFiles.Save, save);
        var allowed = packaged.Concat(served).ToLookup(f => f.Item1, f => UpdateWorld.Md5(f.Item2));

        await using var server = await FaultServer.StartAsync(world.Server);
        server.SlowPieceBytes = 4096;
        var random = new Random(1234);
        for (var kill = 0; kill < Kills; kill++)
        {
            using var child = StartChild(world, server.BaseUrl, parallel, platform);
            // The first kill tends to land in the first-run copy, the later ones in the server update.
            var delay = kill == 0 ? random.Next(50, 350) : random.Next(100, 900);
            var exited = child.WaitForExit(delay);
            if (!exited)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit(10_000);
            }

            output.WriteLine($"run {kill}: {(exited ? "finished" : "killed")} after {delay} ms, {server.Requests.Count} requests so far, local manifest {(File.Exists(world.Data + "files.txt") ? "present" : "absent")}");

            Assert.Equal(save, File.ReadAllBytes(world.Data + LauncherFiles.Save));
            foreach (var file in world.DataFiles())
            {
                if (IsWorkingFile(file) || file == LauncherFiles.Save)
                {
                    continue;
                }

                if (file == "files.txt")
                {
                    Assert.Contains(File.ReadAllText(world.Data + file), new[] { packageManifest, serverManifest });
                    continue;
                }

                // A staged file is a checked copy of the server's, waiting for the rest of the update.
                var name = file.StartsWith(Staged, StringComparison.Ordinal) ? file[Staged.Length..] : file;
                Assert.True(allowed[name].Contains(HotBagConfig.md5file(world.Data + file)), $"{file} holds neither the packaged nor the served bytes");
            }
        }

        using (var last = StartChild(world, server.BaseUrl, parallel, platform))
        {
            Assert.True(last.WaitForExit(60_000), "the last start did not end");
            last.WaitForExit();
            Assert.True(last.ExitCode == 0, string.Join("\n", _childOutput));
        }

        Assert.Equal(serverManifest, File.ReadAllText(world.Data + "files.txt"));
        Assert.DoesNotContain(world.DataFiles(), IsWorkingFile);
        Assert.DoesNotContain(world.DataFiles(), f => f.StartsWith(Staged, StringComparison.Ordinal));
        Assert.All(served, f => Assert.Equal(f.Item2, File.ReadAllBytes(world.Data + f.Item1)));
        Assert.Equal(save, File.ReadAllBytes(world.Data + LauncherFiles.Save));
    }

    private const string Staged = LauncherFiles.StagingFolder + "/";

    // A file on its way: a download's part file, or the atomic writer's temporary file.
    private static bool IsWorkingFile(string file) =>
        file.EndsWith(LauncherFiles.PartSuffix, StringComparison.Ordinal) || file.EndsWith(LauncherFiles.TempSuffix, StringComparison.Ordinal);

    private Process StartChild(UpdateWorld world, string serverUrl, int parallel, RuntimePlatform platform) =>
        UpdateChildProcess.Start(world, serverUrl, parallel, platform, _childOutput.Enqueue);
}
