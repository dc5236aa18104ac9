/*
 * Breaks one thing in an otherwise working boot and checks what the player and the log are told.
 * Each test lets BootWorld write and serve its files, adds the fault on disk, in the configuration
 * or through a second server, and only then opens the welcome scene, because the boot begins
 * reading in that first frame. Frames then run until the routines end, the update fails or the
 * failure view appears. All tests finish through Shown, which finds that view and checks its retry
 * button before handing it over for a look at the detail text.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using HotBag.Engine.UI;
using HotBag.Launcher.Boot;
using HotBag.Launcher.Host;
using HotBag.Launcher.Update;
using HotBag.Tool.Build;

namespace HotBag.EndToEnd.Tests;

/// <summary>A boot that cannot go on says why under its status line and offers a fresh start.</summary>
[Collection(BootCollection.Name)]
public sealed class BootFailureTests
{
    /// <summary>
    /// Several faults share a status line, so the detail text is what tells them apart: a missing
    /// and an oversized info.json both show the network message, but only the second names the
    /// 65536-byte limit.
    /// </summary>
    [Theory]
    [InlineData("missing-info", "无法链接服务器,请检查网络", "info.json")]
    [InlineData("huge-info", "无法链接服务器,请检查网络", "over the 65536-byte limit")]
    [InlineData("not json", "初始化配置信息", "info.json is not valid JSON")]
    [InlineData("missing-config", "无法获取配置信息,请检查网络", "404")]
    [InlineData("huge-config", "无法获取配置信息,请检查网络", "over the 1048576-byte limit")]
    [InlineData("broken-config", "开始获取配置信息", "the configuration is not valid JSON")]
    [InlineData("local-res", "开始获取配置信息", "resUrl is not an http(s) address")]
    public async Task Each_configuration_failure_keeps_its_status_line_shows_why_and_offers_retry(string fault, string status, string detail)
    {
        await using var world = new BootWorld();
        // ServeAsync writes a given info text verbatim; null makes it write a valid document
        // pointing at the server's config.json.
        await world.ServeAsync(info: fault == "not json" ? "not json" : null);
        switch (fault)
        {
            case "missing-info":
                File.Delete(world.Package + "/StreamingAssets/info.json");
                break;
            case "huge-info":
                // Still valid JSON, so only its size can stop it: 70,000 characters against a
                // limit of 65,536.
                File.WriteAllText(world.Package + "/StreamingAssets/info.json", new JsonObject { ["AndroidUrl"] = new string('x', 70_000) }.ToJsonString());
                break;
            case "missing-config":
                // info.json still points here and the server is running, so the request is
                // answered, with a 404.
                File.Delete(world.ServerFolder + "/config.json");
                break;
            case "huge-config":
                // Valid JSON again, with 1,100,000 characters against a limit of 1,048,576.
                File.WriteAllText(world.ServerFolder + "/config.json", new JsonObject { ["version"] = new string('v', 1_100_000) }.ToJsonString());
                break;
            case "broken-config":
                File.WriteAllText(world.ServerFolder + "/config.json", "{ nope");
                break;
            case "local-res":
                // A release build must never read its resources from a folder of the player's machine.
                File.WriteAllText(world.ServerFolder + "/config.json", new JsonObject { ["resUrl"] = world.ServerFolder + "/" }.ToJsonString());
                break;
        }

        world.OpenWelcome();
        var welcome = world.Welcome;
        world.RunUntil(() => world.Game.Routines.Count == 0, "every routine ends");
        // Extra frames after the last routine give a late step the chance to overwrite the status
        // line or report the failure again.
        world.Host.RunFrames(120);

        Assert.Equal(status, welcome.Textmsg!.Text);
        // No update object exists, so the boot stopped before it began an update.
        Assert.Null(welcome.hot);
        var failure = Shown(world);
        Assert.Contains(detail, failure.Detail!.Text, StringComparison.Ordinal);
        Assert.Single(world.Host.Capture.Errors, e => e.StartsWith("the boot stopped: ", StringComparison.Ordinal));
        // .NET stack trace lines begin with this indented "at"; the log is to hold the reason
        // without the trace.
        Assert.DoesNotContain(world.Host.Capture.Lines, l => l.Contains("   at ", StringComparison.Ordinal));

        // No frame runs between the click and the checks, so the restart request and the quit must
        // both happen inside the click.
        failure.Retry!.Click();

        Assert.Equal(1, world.Restarts);
        Assert.True(world.Game.Application.QuitRequested);
    }

    [Fact]
    public async Task A_configuration_server_that_never_answers_times_out_into_the_failure_path()
    {
        // A second server that takes the request and stays silent; info.json names it in place of
        // the world's own server.
        await using var silent = await FaultServer.StartAsync();
        silent.Faults["config.json"] = Fault.NoAnswer;
        await using var world = new BootWorld();
        await world.ServeAsync(info: new JsonObject { ["AndroidUrl"] = silent.Url("config.json") }.ToJsonString());
        // Set before the scene opens, so that the boot's request already runs under the 300 ms
        // limit.
        HotBagConfig.IdleTimeout = TimeSpan.FromMilliseconds(300);

        world.OpenWelcome();
        world.RunUntil(() => world.Game.Routines.Count == 0, "every routine ends");

        Assert.Equal("无法获取配置信息,请检查网络", world.Welcome.Textmsg!.Text);
        Assert.Contains("no data received", Shown(world).Detail!.Text, StringComparison.Ordinal);
        // Exactly one request: the timeout ends the attempt and is not followed by a retry.
        Assert.Equal(1, silent.RequestCount("config.json"));
    }

    [Fact]
    public async Task A_failed_update_shows_why_under_its_status_line_once()
    {
        await using var world = new BootWorld();
        // The address is well formed, so the configuration passes, but the server folder has no
        // "nowhere" and the update finds nothing to fetch.
        await world.ServeAsync(config: url => new JsonObject { ["resUrl"] = url + "nowhere/" });
        world.OpenWelcome();
        var welcome = world.Welcome;

        // While hot is still null the comparison with 999 is false, so the wait also covers the
        // time before the update exists.
        world.RunUntil(() => welcome.hot?.info.state == 999, "the update fails");
        world.Host.RunFrames(200);

        Assert.Equal("检测更新数据", welcome.Textmsg!.Text);
        Assert.StartsWith("update failed: ", Shown(world).Detail!.Text, StringComparison.Ordinal);
        Assert.Single(world.Host.Capture.Errors, e => e.StartsWith("the boot stopped: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Refused_game_logic_says_so_on_screen_instead_of_leaving_it_blank()
    {
        await using var world = new BootWorld();
        // In review (audit) the server is not asked: the package's own copy is what the host loads, and the server
        // update, which would refuse the pair before it is installed, never runs.
        await world.ServeAsync(config: url => new JsonObject { ["resUrl"] = url, ["audit"] = 1 });
        // A signature made by some other key: the image must be refused, on the package copy and the server's.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var image = File.ReadAllBytes(world.Package + "/StreamingAssets/tovrelhot.dll");
        // A well-formed signature over the right bytes, but the launcher trusts only the world's
        // own key.
        var forged = DeterministicSigner.Sign(image, other);
        File.WriteAllBytes(world.Package + "/StreamingAssets/tovrelhot.dll.sig", forged);
        File.WriteAllBytes(world.ServerFolder + "/assets/tovrelhot.dll.sig", forged);
        // The manifest gets the forged signature's MD5, so the file agrees with its listed digest
        // and only the signature check can refuse it. ReadAllLines strips line ends, hence the
        // added newline.
        var manifest = string.Concat(File.ReadAllLines(world.ServerFolder + "/assets/files.txt").Select(line =>
            line.StartsWith("tovrelhot.dll.sig|", StringComparison.Ordinal) ? $"tovrelhot.dll.sig|{Convert.ToHexStringLower(MD5.HashData(forged))}\n" : line + "\n"));
        File.WriteAllText(world.ServerFolder + "/assets/files.txt", manifest);
        File.WriteAllText(world.Package + "/StreamingAssets/files.txt", manifest);
        world.OpenWelcome();

        world.RunUntil(() => world.Game.Find(BootFailure.ObjectName) is not null, "the failure view appears");
        world.Host.RunFrames(60);

        // 111 is the state the successful loads in the developer boot tests end in.
        Assert.NotEqual(111, ILManager.Instance!.info.state);
        Assert.Contains("tovrelhot refused", Shown(world).Detail!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fails if the object or its component is missing, then reads the retry caption from the
    /// button's first child. Call it only once the view has had time to appear, since it runs no
    /// frames itself.
    /// </summary>
    private static BootFailure Shown(BootWorld world)
    {
        var failure = world.Game.Find(BootFailure.ObjectName)?.GetComponent<BootFailure>();
        Assert.NotNull(failure);
        Assert.Equal(BootFailure.RetryText, failure.Retry!.GameObject.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text);
        Assert.True(failure.Retry.Interactable);
        return failure;
    }
}
