/*
 * Walks the four ways through HotStart, given by whether a local manifest is present and whether a
 * hot update is asked for, on desktop, Android and iOS. Each run gets a package, a server folder
 * and perhaps a filled data folder, and must then show the expected codes, messages, requests,
 * files and a single callback. A second test pins that the shortest way finishes inside the call
 * itself.
 */
using HotBag.Engine.Platform;
using HotBag.Launcher.Update;

namespace HotBag.Launcher.Tests.Update;

[Collection(UpdateCollection.Name)]
public sealed class HotStartWaysTests
{
    private const string Have = "已经拥有数据目录";
    private const string Missing = "数据目录不存在";
    private const string Init = "初始化资源，准备拷贝到读写目录";
    private const string Copy = "拷贝资源，所有文件拷贝到读写目录CopyAssetsFiles";
    private const string Copied = "资源拷贝完成";
    private const string Server = "开始热更新服务器的资源";
    private const string Done = "热更新结束了";

    /// <summary>
    /// The package and the server hold different bytes for a.bin and the same for sub/b.bin. The
    /// content of a.bin therefore tells which source won, and an update has exactly one file to
    /// fetch.
    /// </summary>
    private static readonly byte[] PackagedA = UpdateWorld.Content("a-packaged");
    private static readonly byte[] ServerA = UpdateWorld.Content("a-server");
    private static readonly byte[] B = UpdateWorld.Content("b");

    // The four ways through HotStart: local manifest present, hotupdate, the codes and the messages.
    public static TheoryData<bool, bool, int[], string[]> Ways => new()
    {
        { true, true, [103, 104, 105, 200], [Have, "热更新资源", Server, Done] },
        { true, false, [200], [Have, "不热更新资源", Done] },
        { false, true, [101, 102, 103, 104, 105, 200], [Missing, Init, Copy, Copied, "文件数量：2", Server, Done] },
        { false, false, [101, 102, 200], [Missing, Init, Copy, Copied, "文件数量：2", Done] },
    };

    public static TheoryData<RuntimePlatform, bool, bool, int[], string[]> WaysOnPlatforms()
    {
        var data = new TheoryData<RuntimePlatform, bool, bool, int[], string[]>();
        // Three platforms times four ways give twelve rows, and a way must look the same on each
        // platform.
        foreach (var platform in new[] { RuntimePlatform.Desktop, RuntimePlatform.Android, RuntimePlatform.IOS })
        {
            foreach (var way in Ways)
            {
                data.Add(platform, (bool)way[0], (bool)way[1], (int[])way[2], (string[])way[3]);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(WaysOnPlatforms))]
    public async Task Each_way_stores_its_codes_reports_its_texts_and_calls_back_once(RuntimePlatform platform, bool manifestPresent, bool hotupdate, int[] codes, string[] messages)
    {
        using var world = new UpdateWorld(platform);
        UpdateWorld.WriteFolder(world.Package, [("a.bin", PackagedA), ("sub/b.bin", B)]);
        UpdateWorld.WriteFolder(world.Server, [("a.bin", ServerA), ("sub/b.bin", B)]);
        if (manifestPresent)
        {
            UpdateWorld.WriteFolder(world.Data, [("a.bin", PackagedA), ("sub/b.bin", B)]);
        }

        await using var server = await FaultServer.StartAsync(world.Server);
        HotBagConfig.ServerPath = server.BaseUrl;

        world.Run(hotupdate);

        Assert.Equal(codes, world.Codes);
        // The count of 2 in the first-run ways stands for a.bin and files.txt; sub/b.bin lies in a
        // subfolder and is not counted.
        Assert.Equal(messages, world.Messages);
        Assert.Equal([200], world.Callbacks);
        // The manifest is requested first, then a.bin. Asking for sub/b.bin would mean that a
        // current file is downloaded again.
        Assert.Equal(hotupdate ? ["files.txt", "a.bin"] : [], server.Requests.ToArray());
        Assert.Equal(hotupdate ? ServerA : PackagedA, File.ReadAllBytes(world.Data + "a.bin"));
        Assert.Equal(B, File.ReadAllBytes(world.Data + "sub/b.bin"));
        Assert.Equal(hotupdate ? (1, 1) : (0, 0), (world.Info.indexcount, world.Info.maxcount));
        // With a local manifest and no update there is nothing to wait for, so the callback comes
        // before HotStart returns. The other ways call back in a later frame.
        Assert.Equal(manifestPresent && !hotupdate, world.CalledBackInsideHotStart);
        Assert.Empty(world.Info.err);
        Assert.Empty(world.Updater!.WaitLoadList);
        Assert.Empty(world.Updater.downloadFiles);
    }

    [Fact]
    public void Present_manifest_without_hot_update_completes_inside_HotStart_without_a_request()
    {
        using var world = new UpdateWorld();
        UpdateWorld.WriteFolder(world.Data, [("a.bin", PackagedA)]);
        // No server is started for this address, so an update could not complete from it.
        HotBagConfig.ServerPath = "http://127.0.0.1:1/never/";

        // Start runs no frames after the call, unlike Run, so the callback has to have come
        // already when it returns.
        world.Start(hotupdate: false);

        Assert.Equal([200], world.Callbacks);
        Assert.True(world.CalledBackInsideHotStart);
        Assert.Equal(0, world.Host.Game.Routines.Count);
        Assert.Equal("", world.Info.msg);
    }
}
