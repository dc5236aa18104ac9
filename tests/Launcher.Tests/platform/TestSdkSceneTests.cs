using HotBag.Engine.UI;
using HotBag.Launcher.Platform;
using HotBag.Sdks.Screens;

namespace HotBag.Launcher.Tests.Platform;

/// <summary>The TestSdk scene: its buttons run the adapters' flows through the screens and show each report.</summary>
[Collection(GlobalStateCollection.Name)]
public sealed class TestSdkSceneTests
{
    [Fact]
    public void Its_buttons_open_the_screens_and_its_line_shows_the_reports()
    {
        using var world = new PlatformWorld();
        WindowScreens.Install(world.Sdks);
        // The scene takes the reports itself when no one else does, as when the player opens it.
        HotFixReports.Target = null;
        world.Game.LoadScene(Path.Combine(Repository.Content, "Scenes", "TestSdk.json"));
        world.Host.RunFrames(2);
        var line = world.Game.Find("Report")!.GetComponent<Label>()!;

        ScreenPointer.Click(world, world.Game.Find("Login")!.GetComponent<RectView>()!.ScreenRect.Center);
        var login = ScreenPointer.WaitFor(world, WindowLoginDialog.ScreenName);
        Assert.Equal("hotfix.SDK.init(1)", line.Text);
        ScreenPointer.Click(world, login, "Panel/Account1");
        world.RunUntil(() => line.Text == "hotfix.SDK.login(desktop-player-0002)", "the login on the report line");

        ScreenPointer.Click(world, world.Game.Find("RewardAd")!.GetComponent<RectView>()!.ScreenRect.Center);
        var video = ScreenPointer.WaitFor(world, WindowVideoPlayer.ScreenName);
        world.RunUntil(() => ScreenPointer.Widget(video, "Skip").ActiveSelf, "the skip button");
        ScreenPointer.Click(world, video, "Skip");
        world.RunUntil(() => line.Text == "hotfix.SDK.PlovAD(205)", "the video's close on the report line");
        Assert.Empty(world.Host.Capture.Errors);
    }
}
