/*
 * Finds what the pointer is over by walking the active UI tree of each root, then turns that hit
 * and the left button's state into hover, press, click and tint. The walk refills the shared
 * button and graphic lists, which the later steps use to write states back. Only the pressed
 * button carries over from frame to frame, so a click can span several frames.
 */
using HotBag.Engine.Hosting;
using HotBag.Engine.Input;

namespace HotBag.Engine.UI;

/// <summary>
/// The pointer over the UI of one game, worked out once per frame: the topmost widget under the pointer
/// (last in drawing order) is the only one hit; the nearest button at or above it takes hover, press and click.
/// </summary>
internal sealed class UIPointer : IUpdateSystem
{
    private static readonly GameLocal<UIPointer> PerGame = new(static g =>
    {
        var pointer = new UIPointer(g);
        g.AddUpdateSystem(pointer);
        return pointer;
    });

    private readonly Game _game;
    private readonly List<UIRoot> _roots = [];
    private readonly List<Button> _buttons = [];
    private readonly List<Graphic> _graphics = [];
    /// <summary>
    /// Starts at -1, which no frame count equals, so the first call does the work.
    /// </summary>
    private long _processedFrame = -1;
    private Button? _pressed;

    private UIPointer(Game game) => _game = game;

    public static UIPointer For(Game game) => PerGame.For(game);

    /// <summary>The button under the pointer as of this frame, if any.</summary>
    public Button? Hovered { get; private set; }

    public void Update(Game game) => Process();

    public void Process()
    {
        if (_processedFrame == _game.Time.FrameCount)
        {
            return;
        }

        // Set before the work, so a click handler that calls Process again returns at the check
        // above.
        _processedFrame = _game.Time.FrameCount;
        _buttons.Clear();
        _graphics.Clear();
        var input = _game.Input;
        var mouse = input.MousePosition;
        GameObject? hit = null;
        foreach (var root in UIRoots.InTreeOrder(_game, _roots))
        {
            var rect = UILayout.RootRect(root, _game.Application.ScreenWidth, _game.Application.ScreenHeight);
            Walk(root.GameObject, rect, mouse, ref hit);
        }

        var button = hit is null ? null : NearestButton(hit);
        Hovered = button;
        if (_pressed is not null && (!ReferenceEquals(_pressed, button) || !_pressed.IsAlive))
        {
            // Leaving the button cancels the press, so a release elsewhere never clicks.
            _pressed.IsPressed = false;
            _pressed = null;
        }

        if (input.GetMouseButtonDown(MouseButton.Left) && button is { Interactable: true })
        {
            _pressed = button;
            button.IsPressed = true;
        }
        else if (!input.GetMouseButton(MouseButton.Left) && _pressed is not null)
        {
            var clicked = _pressed;
            clicked.IsPressed = false;
            _pressed = null;
            // A button found no longer held without a release reported this frame loses its press
            // and gets no click.
            if (input.GetMouseButtonUp(MouseButton.Left))
            {
                clicked.Click();
            }
        }

        // Runs after the press handling, so the tints below already show this frame's state.
        foreach (var b in _buttons)
        {
            b.IsHovered = ReferenceEquals(b, button);
        }

        foreach (var g in _graphics)
        {
            g.Tint = g.GetComponent<Button>() is { } owner ? owner.CurrentTint : Color.White;
        }
    }

    private void Walk(GameObject go, ScreenRect rect, System.Numerics.Vector2 mouse, ref GameObject? hit)
    {
        var hittable = false;
        var components = go.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive || !c.Enabled)
            {
                continue;
            }

            switch (c)
            {
                case Button b:
                    _buttons.Add(b);
                    hittable = true;
                    break;
                case Graphic g:
                    _graphics.Add(g);
                    hittable |= g.RaycastTarget;
                    break;
            }
        }

        if (hittable && rect.Contains(mouse))
        {
            // Parents are visited before children and siblings in order, so a later hit overwrites
            // an earlier one and the topmost object remains.
            hit = go;
        }

        var children = go.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            // Skipping a child skips its whole subtree; a child is tested even when the pointer is
            // outside its parent's rectangle.
            if (child.GameObject.ActiveSelf && child.GameObject.IsAlive)
            {
                Walk(child.GameObject, UILayout.Child(rect, child.GameObject), mouse, ref hit);
            }
        }
    }

    private static Button? NearestButton(GameObject go)
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            // A disabled button is passed over and the search goes on upwards, but one that is
            // merely not interactable is returned: it takes hover and refuses the press.
            if (t.GameObject.GetComponent<Button>() is { } b && b.Enabled)
            {
                return b;
            }

            if (t.GameObject.GetComponent<UIRoot>() is not null)
            {
                break;
            }
        }

        return null;
    }
}
