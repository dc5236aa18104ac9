/*
 * Checks TestShader, which gives two sprites a hit look for 0.1 s after a click on its button. The
 * constructor builds the button, both renderers and the component, then runs one frame so that the
 * component starts. Tests click through Press and Release, whose frame durations they choose, and
 * ask Flashing what the last frame drew. Time moves by those durations alone, so the frame counts
 * are exact.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Input;
using HotBag.Engine.Rendering;
using HotBag.Engine.UI;
using HotBag.Launcher.Tools;

namespace HotBag.Launcher.Tests.Tools;

public sealed class TestShaderTests : IDisposable
{
    // The button fills the middle of an 800×600 screen: x 300..500, y 250..350.
    private static readonly Vector2 OnButton = new(400, 300);

    private readonly HeadlessHost _host = new(new Engine.Platform.EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
    private readonly SpriteRenderer _sr;
    private readonly SpriteRenderer _player;

    public TestShaderTests()
    {
        var game = _host.Game;
        new GameObject(game, "Camera").AddComponent<Camera>();
        var ui = new GameObject(game, "UI");
        ui.AddComponent<UIRoot>();
        var btn = new GameObject(game, "Button", ui.Transform);
        btn.AddComponent<RectView>().Size = new Vector2(200, 100);
        btn.AddComponent<Image>();
        var button = btn.AddComponent<Button>();
        _sr = Renderer("Monster");
        _player = Renderer("Player");
        var test = new GameObject(game, "gamescene").AddComponent<TestShader>();
        // The three fields must be set before the first frame, since the start step reports an
        // error when btn is missing.
        test.btn = button;
        test.sr = _sr;
        test.player = _player;
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The click's own frame counts with its full duration, so a single frame of 0.1 s already ends
    /// the flash. At 0.03125 three frames make 0.09375, still short, and the fourth reaches 0.125;
    /// at 0.015625 six make 0.09375 and the seventh 0.109375.
    /// </summary>
    [Theory]
    // frame duration in seconds → frames from the click's frame to the first frame without the hit look
    [InlineData(0.1, 1)]
    [InlineData(0.05, 2)]
    [InlineData(0.03125, 4)]
    [InlineData(0.015625, 7)]
    public void The_flash_ends_in_the_first_frame_by_which_0_1_s_have_added_up(double frame, int framesToOff)
    {
        Press(frame);
        Release(frame);
        var frames = 1;
        // The cap of 100 turns a flash that does not end into a failed comparison instead of an
        // endless loop.
        while (Flashing(_sr) && frames < 100)
        {
            Assert.True(Flashing(_player));
            _host.RunFrame(frame);
            frames++;
        }

        Assert.Equal(framesToOff, frames);
        Assert.Equal(0, _sr.Material.GetInt(TestShader.FlashProperty));
        Assert.Equal(0, _player.Material.GetInt(TestShader.FlashProperty));
    }

    [Fact]
    public void A_second_click_during_the_flash_restarts_the_time_without_flicker()
    {
        // This is 1/64, which a double holds exactly, so adding up frames brings no rounding
        // error.
        const double frame = 0.015625;
        Press(frame);
        Release(frame); // click 1: its 0.1 s would run out 7 frames from here
        _host.RunFrame(frame);
        Press(frame);
        Release(frame); // click 2, three frames after the first
        // The first check sees the frame of click 2 itself, and six more frames make seven.
        // Counted from click 1, the seventh frame is the one checked at i = 3, so a flash that was
        // not restarted would fail there.
        for (var i = 0; i < 6; i++)
        {
            Assert.True(Flashing(_sr) && Flashing(_player), $"frame {i} after the second click");
            _host.RunFrame(frame);
        }

        Assert.False(Flashing(_sr) || Flashing(_player));
    }

    [Fact]
    public void Each_renderer_flashes_its_own_material()
    {
        // The bystander shows the same built-in sprite but is not given to the component, so a
        // flash set on a shared material would show up on it.
        var other = Renderer("Bystander");
        _host.RunFrame();

        Press(0.01);
        Release(0.01);

        Assert.True(Flashing(_sr));
        Assert.False(Flashing(other));
        Assert.NotSame(_sr.Material, _player.Material);
    }

    [Fact]
    public void Without_a_button_the_start_step_fails_with_a_clear_message()
    {
        new GameObject(_host.Game, "Broken").AddComponent<TestShader>();
        // The failure does not come out of RunFrame; the host captures it as an error and goes on.
        _host.RunFrame();
        Assert.Contains(_host.Capture.Errors, e => e.Contains("btn is not set", StringComparison.Ordinal));
    }

    private SpriteRenderer Renderer(string name)
    {
        var sr = new GameObject(_host.Game, name).AddComponent<SpriteRenderer>();
        // The sprite gives the renderer something to draw. Without it the object would be missing
        // from the draw list, and Flashing would throw.
        sr.Sprite = BuiltInSprites.White;
        return sr;
    }

    // What the frame drew: the draw list carries the flash of each renderer's material.
    private bool Flashing(SpriteRenderer sr)
    {
        // Commands are matched by the object that owns them, and the first match decides. An
        // object that was not drawn is an exception rather than false, so it cannot pass for one
        // without the hit look.
        foreach (var c in _host.Backend.LastDrawList.Commands)
        {
            if (ReferenceEquals(c.Owner, sr.GameObject))
            {
                return c.Flash;
            }
        }

        throw new InvalidOperationException($"{sr.Name} was not drawn");
    }

    private void Press(double frame)
    {
        _host.Game.Input.SetMousePosition(OnButton);
        _host.Game.Input.SetMouseButton(MouseButton.Left, true);
        _host.RunFrame(frame);
    }

    /// <summary>
    /// The click takes effect in this frame, so tests count the flash from here. The pointer stays
    /// where Press put it.
    /// </summary>
    private void Release(double frame)
    {
        _host.Game.Input.SetMouseButton(MouseButton.Left, false);
        _host.RunFrame(frame);
    }
}
