/*
 * Runs the launcher's boot from the welcome scene against a local server and checks how far it
 * gets and what it leaves behind. Each test makes a BootWorld, calls ServeAsync, then OpenWelcome,
 * and steps frames with RunUntil until a state is reached; the files must be in place before the
 * scene opens. Progress shows in the view's loadstate (2 after the hand-over), the update's
 * info.state (200 done, 999 failed) and ILManager's info.state (111 once the game logic is
 * started).
 */
using System.Text.Json.Nodes;
using HotBag.Engine.Platform;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Platform;
using HotBag.Launcher.Update;

namespace HotBag.EndToEnd.Tests;

/// <summary>
/// The boot keeps its state in statics such as ILManager.Instance and HotBagConfig.ServerPath.
/// Tests of one xUnit collection do not run in parallel, so they cannot overwrite each other's
/// state.
/// </summary>
[Collection(BootCollection.Name)]
public sealed class ReleaseBootTests
{
    [Fact]
    public async Task A_first_release_start_reaches_the_game_logic_with_both_roots()
    {
        await using var world = new BootWorld();
        await world.ServeAsync();
        world.OpenWelcome();
        // The view is destroyed at the hand-over, so it and its label are fetched now; the
        // references still give the last text and state afterwards.
        var welcome = world.Welcome;
        var status = welcome.Textmsg!;

        world.RunUntil(() => ILManager.Instance?.info.state == 111, "the host starts the game logic");

        Assert.Equal("数据更新完毕", status.Text);
        Assert.False(welcome.GameObject.IsAlive);
        Assert.Equal(2, welcome.loadstate);
        Assert.True(world.Host.Capture.Contains("fixture start: ui=UI scene=gamescene"));
        Assert.Equal("1.2.3", GameCommon.version);
        Assert.Equal(world.ServerUrl + "assets/", HotBagConfig.ServerPath);
        // The whole list is compared, so an added, missing or reordered message fails the test.
        Assert.Equal(
            [
                "开始调用 LoadGameConfig", "配置地址：" + world.ServerUrl + "config.json", "保存配置完成", "设置SDK：0", "启动热更项目",
                "数据目录不存在", "初始化资源，准备拷贝到读写目录", "拷贝资源，所有文件拷贝到读写目录CopyAssetsFiles", "资源拷贝完成", "文件数量：4",
                "开始热更新服务器的资源", "热更新结束了", "开启热更代码",
            ],
            world.Messages);
        Assert.Equal(1, world.RequestsFor("/assets/files.txt"));
        Assert.True(world.Game.Find("Camera")!.IsPersistent);
    }

    [Fact]
    public async Task The_welcome_view_stays_up_for_two_seconds_even_when_the_update_is_done_sooner()
    {
        await using var world = new BootWorld();
        await world.ServeAsync();
        world.OpenWelcome();
        var welcome = world.Welcome;

        // Frames of a tenth of a millisecond while the requests are in flight: however slow the machine, the
        // update is done long before 2 s of game time have passed.
        world.RunUntil(() => welcome.loadstate != 0, "the configuration is read", frameSeconds: 0.0001);
        // A failed update leaves loadstate at 0 and the hand-over makes it 2, so 1 is the wait in
        // between. At 0.0001 s a frame, reaching 2 s would take 20,000 frames.
        Assert.Equal(1, welcome.loadstate);
        Assert.True(world.Game.Time.TotalTime < 2.0);
        world.RunUntil(() => welcome.loadstate == 2, "the welcome view hands over");

        // The hand-over comes on the first frame after the 2 s have run out.
        Assert.InRange(world.Game.Time.TotalTime, 2.0, 2.0 + (1.5 / 60));
        // The upper bound is one and a half frames of 1/60 s, 0.025 s in all: one frame of
        // overshoot and half a frame for rounding.
        Assert.Equal(111, ILManager.Instance!.info.state);
    }

    [Fact]
    public async Task An_update_that_finishes_after_the_minimum_hands_over_at_once()
    {
        await using var world = new BootWorld();
        await world.ServeAsync();
        world.OpenWelcome();
        var welcome = world.Welcome;

        // The minimum display time has already run out when the update completes: how many frames the boot
        // takes depends on how fast the machine answers, so the view's clock is run out by hand rather than raced.
        welcome.time = -0.01f;
        world.RunUntil(() => welcome.hot?.info.state == 200, "the update completes");
        // No frame runs between the update's completion and these checks, so the hand-over and the
        // start of the game logic must have come within that same frame.
        Assert.Equal(2, welcome.loadstate);
        Assert.Equal(111, ILManager.Instance!.info.state);
    }

    /// <summary>
    /// The first value is either the text of info.json or the name of a damage done below; the
    /// second is the status line on which the boot stops. A file holding just IOSUrl fails because
    /// the default platform here reads AndroidUrl.
    /// </summary>
    [Theory]
    [InlineData("missing-info", "无法链接服务器,请检查网络")]
    [InlineData("""{ "IOSUrl": "http://127.0.0.1:1/x" }""", "配置信息出错")]
    [InlineData("""{ "AndroidUrl": "" }""", "配置信息出错")]
    [InlineData("not json", "初始化配置信息")]
    [InlineData("[1, 2]", "初始化配置信息")]
    [InlineData("missing-config", "无法获取配置信息,请检查网络")]
    [InlineData("broken-config", "开始获取配置信息")]
    [InlineData("bad-member", "开始获取配置信息")]
    public async Task Each_configuration_failure_leaves_its_status_line_and_goes_no_further(string info, string status)
    {
        await using var world = new BootWorld();
        // Text meant as JSON is served as it stands, so "[1, 2]" goes through; a name such as
        // "missing-config" becomes null, which leaves the default info.json for the switch to work
        // with.
        await world.ServeAsync(info: info.StartsWith('{') || info.StartsWith('[') || info == "not json" ? info : null);
        switch (info)
        {
            case "missing-info":
                File.Delete(world.Package + "/StreamingAssets/info.json");
                break;
            case "missing-config":
                File.Delete(world.ServerFolder + "/config.json");
                break;
            case "broken-config":
                File.WriteAllText(world.ServerFolder + "/config.json", "{ nope");
                break;
            case "bad-member":
                // This is well-formed JSON, unlike the case before, yet the boot is expected to
                // stop on the same status line.
                File.WriteAllText(world.ServerFolder + "/config.json", """{ "version": "v", "openDebug": true }""");
                break;
        }

        world.OpenWelcome();
        var welcome = world.Welcome;
        // A failed boot reaches no final state to wait for, so the end of its routines marks the
        // stop; the 30 frames after it would show anything that still starts late.
        world.RunUntil(() => world.Game.Routines.Count == 0, "every routine ends");
        world.Host.RunFrames(30);

        Assert.Equal(status, welcome.Textmsg!.Text);
        Assert.True(welcome.GameObject.IsAlive);
        Assert.Null(welcome.hot);
        Assert.Equal(0, world.RequestsFor("/assets/files.txt"));
        // A missing ILManager and one still in state 0 both count as game logic that was not
        // started.
        Assert.Equal(0, ILManager.Instance?.info.state ?? 0);
    }

    [Fact]
    public async Task A_failed_update_keeps_the_view_with_its_last_status_line()
    {
        await using var world = new BootWorld();
        // The update address becomes nowhere/assets/ below the server, where no files are served,
        // so the configuration loads and the update then fails.
        await world.ServeAsync(config: url => new JsonObject { ["resUrl"] = url + "nowhere/" });
        world.OpenWelcome();
        var welcome = world.Welcome;

        world.RunUntil(() => welcome.hot?.info.state == 999, "the update fails");
        // At 1/60 s each, 200 frames are about 3.3 s, longer than the two-second minimum, so a
        // view that handed over on time alone would be gone by now.
        world.Host.RunFrames(200);

        Assert.Equal("检测更新数据", welcome.Textmsg!.Text);
        Assert.True(welcome.GameObject.IsAlive);
        Assert.Equal(0, welcome.loadstate);
        Assert.NotEqual(111, ILManager.Instance!.info.state);
    }

    /// <summary>
    /// A null type stands for a channel that installs no platform adapter.
    /// </summary>
    [Theory]
    [InlineData(1, typeof(SDKAndroidLumet))]
    [InlineData(3, typeof(SDKAndroidZEPPA))]
    [InlineData(4, typeof(SDKAndroidOrvane))]
    [InlineData(0, null)]
    [InlineData(2, null)]
    [InlineData(5, null)]
    public async Task The_channel_chooses_the_platform_adapter_and_the_ad_adapter_is_always_installed(int channel, Type? adapter)
    {
        await using var world = new BootWorld();
        await world.ServeAsync(config: url => new JsonObject { ["resUrl"] = url, ["channel"] = channel });
        world.OpenWelcome();

        // The adapters are installed before the update object exists, so waiting for hot is enough
        // and the update need not finish.
        world.RunUntil(() => world.Welcome is { hot: not null }, "the update starts");

        Assert.Equal(adapter, SDKmanager.Instance!.SDK?.GetType());
        Assert.IsType<SDKAndroidPlovAD>(SDKmanager.Instance.SDKAD);
        Assert.Contains("设置SDK：" + channel, world.Messages);
    }

    [Fact]
    public async Task Audit_makes_no_request_to_the_resource_server()
    {
        await using var world = new BootWorld();
        await world.ServeAsync(config: url => new JsonObject { ["resUrl"] = url, ["audit"] = 1 });
        world.OpenWelcome();

        // Waiting for the game logic lets the whole boot pass before requests are counted; an
        // earlier count could be zero merely because the update had not begun.
        world.RunUntil(() => ILManager.Instance?.info.state == 111, "the host starts the game logic");

        Assert.Equal(0, world.RequestsFor("/assets/files.txt"));
        Assert.DoesNotContain("开始热更新服务器的资源", world.Messages);
    }

    /// <summary>
    /// With the tail "res" the address ends in "resassets/", so a configured address needs its own
    /// closing slash to name a folder.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("res")]
    public async Task The_update_address_is_res_and_assets_joined_without_a_separator(string tail)
    {
        await using var world = new BootWorld();
        await world.ServeAsync(config: url => new JsonObject { ["resUrl"] = url + tail });
        world.OpenWelcome();

        world.RunUntil(() => world.Welcome is { hot: not null }, "the update starts");

        Assert.Equal(world.ServerUrl + tail + "assets/", HotBagConfig.ServerPath);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IOS)]
    public async Task Phones_take_the_configuration_address_of_their_platform(RuntimePlatform platform)
    {
        await using var world = new BootWorld(platform);
        // Nothing has to answer at this address: the boot reports the address it chose as a
        // message, and its routines end once the request has failed.
        var nowhere = $"http://127.0.0.1:{Loopback.FreePort()}/";
        // With two dollar signs, double braces insert a value and single braces stay part of the
        // JSON.
        await world.ServeAsync(info: $$"""{ "AndroidUrl": "{{nowhere}}android", "IOSUrl": "{{nowhere}}ios" }""");
        world.OpenWelcome();

        world.RunUntil(() => world.Game.Routines.Count == 0, "every routine ends");

        Assert.Contains("配置地址：" + nowhere + (platform == RuntimePlatform.Android ? "android" : "ios"), world.Messages);
    }
}
