/*
 * Drives a Button through a headless 800×600 game and checks its click count, its state flags and
 * the colour its image is drawn in. The constructor builds a UI root with the button under it and
 * runs one frame before a test starts. Tests then call Pointer, which sets the mouse and runs a
 * frame, so a gesture is a run of such calls and their order is what is tested. xUnit creates a
 * new instance per test, so the host and the count in _clicks start fresh.
 */
using System.Numerics;
using HotBag.Engine.Hosting;
using HotBag.Engine.Input;
using HotBag.Engine.UI;

namespace HotBag.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    // 800×600 screen; the button is 200×100 at the centre: x 300..500, y 250..350 in screen pixels.
    private static readonly Vector2 Inside = new(400, 300);
    private static readonly Vector2 Outside = new(100, 100);

    private readonly HeadlessHost _host = new(new Platform.EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
    private readonly Button _button;
    private readonly Image _image;
    private int _clicks;

    public ButtonTests()
    {
        var ui = new GameObject(_host.Game, "UI");
        ui.AddComponent<UIRoot>();
        var go = new GameObject(_host.Game, "Button", ui.Transform);
        go.AddComponent<RectView>().Size = new Vector2(200, 100);
        _image = go.AddComponent<Image>();
        _button = go.AddComponent<Button>();
        _button.OnClick.AddListener(() => _clicks++);
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_press_and_a_release_inside_click_once()
    {
        Pointer(Inside, down: true);
        Assert.Equal(0, _clicks);
        Assert.True(_button.IsPressed);
        Pointer(Inside, down: false);
        // A second frame with the mouse still up: the click belongs to the change from down to up,
        // so the count must stay at 1.
        Pointer(Inside, down: false);

        Assert.Equal(1, _clicks);
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void A_press_that_leaves_before_the_release_does_not_click()
    {
        Pointer(Inside, down: true);
        Pointer(Outside, down: true);
        // Coming back with the mouse still held must not revive the press that ended when the
        // pointer left.
        Pointer(Inside, down: true);
        Pointer(Inside, down: false);

        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void A_press_outside_released_inside_does_not_click()
    {
        Pointer(Outside, down: true);
        Pointer(Inside, down: true);
        Pointer(Inside, down: false);

        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Only_the_topmost_widget_takes_the_pointer()
    {
        // A sibling added after the button lies on top of it. At 100×100 in the centre it spans x
        // 350..450, so x 400 hits the cover, while x 480 misses it and is still within the
        // button's 300..500.
        var cover = new GameObject(_host.Game, "Cover", _button.Transform.Parent);
        cover.AddComponent<RectView>().Size = new Vector2(100, 100);
        cover.AddComponent<Image>();
        _host.RunFrame();

        Pointer(Inside, down: true);
        Pointer(Inside, down: false);
        Assert.Equal(0, _clicks);

        // Beside the cover, the button is topmost again.
        Pointer(new Vector2(480, 300), down: true);
        Pointer(new Vector2(480, 300), down: false);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void A_label_on_the_button_passes_the_press_to_it()
    {
        var caption = new GameObject(_host.Game, "Text", _button.Transform);
        caption.AddComponent<Label>().Text = "确定";
        // Made a raycast target so that the label can take the pointer itself; the click must then
        // reach the button from its child.
        caption.GetComponent<Label>()!.RaycastTarget = true;
        _host.RunFrame();

        Pointer(Inside, down: true);
        Pointer(Inside, down: false);

        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void The_image_takes_the_tint_of_the_state()
    {
        Pointer(Outside, down: false);
        Assert.Equal(_button.NormalColor, DrawnColor());
        Pointer(Inside, down: false);
        Assert.True(_button.IsHovered);
        Assert.Equal(_button.HoverColor, DrawnColor());
        Pointer(Inside, down: true);
        Assert.Equal(_button.PressedColor, DrawnColor());
        _button.Interactable = false;
        // The pointer is still over the button here, so this also shows that the disabled tint
        // wins over the hover tint.
        Pointer(Inside, down: false);
        Assert.Equal(_button.DisabledColor, DrawnColor());
    }

    [Fact]
    public void A_button_that_is_not_interactable_does_not_click()
    {
        _button.Interactable = false;
        Pointer(Inside, down: true);
        Pointer(Inside, down: false);

        Assert.Equal(0, _clicks);
    }

    /// <summary>
    /// Takes the first command of the last frame whose owner is the button's own GameObject,
    /// compared by reference. An undrawn image throws, so it cannot pass for a colour mismatch.
    /// </summary>
    private Color DrawnColor()
    {
        foreach (var c in _host.Backend.LastDrawList.Commands)
        {
            if (ReferenceEquals(c.Owner, _image.GameObject))
            {
                return c.Color;
            }
        }

        throw new InvalidOperationException("the button's image was not drawn");
    }

    /// <summary>
    /// Sets position and button together before the single frame, so the game sees one combined
    /// state per call. A press needs a call with down: true after a frame in which the mouse was
    /// up.
    /// </summary>
    private void Pointer(Vector2 at, bool down)
    {
        _host.Game.Input.SetMousePosition(at);
        _host.Game.Input.SetMouseButton(MouseButton.Left, down);
        _host.RunFrame();
    }
}
