/*
 * Loads two shipped scenes from the content folder into a headless host and plays them through
 * mouse input. It covers what tests with hand-built objects cannot: that the references stored in
 * the scene files lead to the right components. The tests load a scene, run frames, find objects
 * by name, click the button at its centre on the screen, and then check the draw list or the
 * labels. Both end by requiring that no error was captured.
 */
using System.Numerics;
using HotBag.Engine.Hosting;
using HotBag.Engine.Input;
using HotBag.Engine.Rendering;
using HotBag.Engine.UI;
using HotBag.Launcher.Tools;

namespace HotBag.Launcher.Tests.Tools;

/// <summary>The shipped test scenes, opened as the player opens them, clicked through injected input.</summary>
public sealed class TestSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(new Engine.Platform.EngineOptions
    {
        ApplicationDataPath = Repository.Content,
        ScreenWidth = 1280,
        ScreenHeight = 720,
    });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_hit_flash_scene_flashes_both_sprites_on_a_click_of_its_button()
    {
        _host.Game.LoadScene(Path.Combine(Repository.Content, "Scenes", "TestShader.json"));
        _host.RunFrames(2);
        var monster = _host.Game.Find("Monster")!.GetComponent<SpriteRenderer>()!;
        var player = _host.Game.Find("Player")!.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(monster.Sprite);
        // Shows that the scene file wires the TestShader's player field to the renderer on the
        // Player object.
        Assert.Same(_host.Game.Find("gamescene")!.GetComponent<TestShader>()!.player, player);

        Click(_host.Game.Find("Button")!.GetComponent<RectView>()!.ScreenRect.Center);

        // The World filter leaves out the commands of the user interface, whose button does not
        // flash.
        Assert.All(_host.Backend.LastDrawList.Commands.ToArray().Where(c => c.World), c => Assert.True(c.Flash));
        _host.RunFrames(10);
        Assert.All(_host.Backend.LastDrawList.Commands.ToArray().Where(c => c.World), c => Assert.False(c.Flash));
        Assert.Empty(_host.Capture.Errors);
    }

    [Fact]
    public void The_log_scene_clears_its_title_and_appends_a_line_per_click()
    {
        _host.Game.LoadScene(Path.Combine(Repository.Content, "Scenes", "TestShow.json"));
        _host.RunFrames(2);
        var button = _host.Game.Find("Button")!.GetComponent<RectView>()!.ScreenRect.Center;

        Click(button);
        Click(button);

        Assert.Equal(string.Empty, _host.Game.Find("text1")!.GetComponent<Label>()!.Text);
        // The first line is there before any click. The count in the later lines shows that two
        // clicks were taken as two, with none lost or doubled.
        Assert.Equal("日志测试开始 (TestShow log)\n点击按钮 第1次 (click 1)\n点击按钮 第2次 (click 2)\n", _host.Game.Find("text2")!.GetComponent<Label>()!.Text);
        Assert.Empty(_host.Capture.Errors);
    }

    /// <summary>
    /// Press and release get a frame each, because input is read once per frame; setting both
    /// before one frame would hide the press.
    /// </summary>
    private void Click(Vector2 at)
    {
        _host.Game.Input.SetMousePosition(at);
        _host.Game.Input.SetMouseButton(MouseButton.Left, true);
        _host.RunFrame();
        _host.Game.Input.SetMouseButton(MouseButton.Left, false);
        _host.RunFrame();
    }
}
