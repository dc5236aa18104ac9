/*
 * Checks where anchored views land on the screen and how the UI root scales. Each test builds a
 * UIRoot in a headless host of a chosen screen size, hangs RectViews under it and compares their
 * screen rectangles with numbers worked out by hand. Local positions are in unscaled units with y
 * pointing up, while screen rectangles are in pixels with y pointing down from the top left. The
 * HUD test also runs frames, to compare the drawn position and click a button through the input.
 */
using System.Numerics;
using HotBag.Engine.Hosting;
using HotBag.Engine.Input;
using HotBag.Engine.UI;

namespace HotBag.Engine.Tests.UI;

public sealed class AnchorTests
{
    /// <summary>
    /// For Right at (0, 5), the view is 200×100 pixels, so x is 800 - 200 = 600 and y is (600 -
    /// 100) / 2 - 5 × 2 = 240. The stretch anchors replace the size along their own axis with that
    /// of the parent and keep the other one.
    /// </summary>
    [Theory]
    // anchor, local position → screen rectangle of a 100×50 view at scale 2 on an 800×600 screen
    [InlineData(Anchor.TopLeft, 10f, -10f, 20f, 20f, 200f, 100f)]
    [InlineData(Anchor.Top, 0f, 0f, 300f, 0f, 200f, 100f)]
    [InlineData(Anchor.TopRight, -10f, -10f, 580f, 20f, 200f, 100f)]
    [InlineData(Anchor.Left, 0f, 0f, 0f, 250f, 200f, 100f)]
    [InlineData(Anchor.Right, 0f, 5f, 600f, 240f, 200f, 100f)]
    [InlineData(Anchor.BottomLeft, 10f, 10f, 20f, 480f, 200f, 100f)]
    [InlineData(Anchor.Bottom, 0f, 0f, 300f, 500f, 200f, 100f)]
    [InlineData(Anchor.BottomRight, 0f, 0f, 600f, 500f, 200f, 100f)]
    [InlineData(Anchor.TopStretch, 0f, 0f, 0f, 0f, 800f, 100f)]
    [InlineData(Anchor.BottomStretch, 0f, 0f, 0f, 500f, 800f, 100f)]
    [InlineData(Anchor.LeftStretch, 0f, 0f, 0f, 0f, 200f, 600f)]
    [InlineData(Anchor.RightStretch, 0f, 0f, 600f, 0f, 200f, 600f)]
    public void An_anchor_puts_the_views_point_on_the_parents_same_point(Anchor anchor, float px, float py, float ex, float ey, float ew, float eh)
    {
        using var host = new HeadlessHost(new Platform.EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var ui = new GameObject(host.Game, "UI");
        ui.AddComponent<UIRoot>().ScaleFactor = 2;
        var view = new GameObject(host.Game, "View", ui.Transform).AddComponent<RectView>();
        view.Anchor = anchor;
        view.Size = new Vector2(100, 50);
        view.LocalPosition = new Vector3(px, py, 0);

        var r = view.ScreenRect;

        Assert.Equal((ex, ey, ew, eh), (r.X, r.Y, r.Width, r.Height));
    }

    [Theory]
    // screen and the scale the welcome view gives the UI root there (whole steps of its 600 × 300 design)
    [InlineData(1280, 720, 2f)]
    [InlineData(800, 600, 1f)]
    [InlineData(1920, 1080, 3f)]
    [InlineData(720, 1280, 1f)]
    public void A_hud_anchored_to_the_edges_keeps_to_them_at_any_aspect(int width, int height, float scale)
    {
        using var host = new HeadlessHost(new Platform.EngineOptions { ScreenWidth = width, ScreenHeight = height });
        var ui = new GameObject(host.Game, "UI");
        ui.AddComponent<UIRoot>().ScaleFactor = scale;
        var hud = new GameObject(host.Game, "HUD", ui.Transform);
        // Fills the whole root, so the views below are anchored to the screen edges through one
        // more level.
        hud.AddComponent<RectView>().Anchor = Anchor.Stretch;
        var health = View(hud, "Health", Anchor.TopLeft, new Vector2(12, -12), new Vector2(200, 30));
        var room = View(hud, "Room", Anchor.Top, new Vector2(0, -12), new Vector2(120, 30));
        var gold = View(hud, "Gold", Anchor.TopRight, new Vector2(-12, -12), new Vector2(140, 30));
        // The width of 0 does not matter, because the anchor takes the parent's width; the height
        // of 40 is kept.
        var bar = View(hud, "Bar", Anchor.BottomStretch, Vector2.Zero, new Vector2(0, 40));
        var pause = View(hud, "Pause", Anchor.BottomRight, new Vector2(-8, 8), new Vector2(80, 24));
        var clicks = 0;
        pause.GameObject.AddComponent<Image>();
        pause.GameObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);

        // The draw list and the click below depend on a frame having been run.
        host.RunFrame();

        var inset = 12 * scale;
        Assert.Equal((inset, inset), (health.ScreenRect.X, health.ScreenRect.Y));
        Assert.Equal(width / 2f, room.ScreenRect.Center.X);
        Assert.Equal((width - inset, inset), (gold.ScreenRect.X + gold.ScreenRect.Width, gold.ScreenRect.Y));
        Assert.Equal((0f, height - (40 * scale), (float)width, 40 * scale), (bar.ScreenRect.X, bar.ScreenRect.Y, bar.ScreenRect.Width, bar.ScreenRect.Height));
        // The narrowest case is 640 units wide, 1280 at scale 2: health ends at 212, room spans
        // 260 to 380 and gold starts at 488.
        Assert.True(health.ScreenRect.X + health.ScreenRect.Width < room.ScreenRect.X && room.ScreenRect.X + room.ScreenRect.Width < gold.ScreenRect.X, "the top line's parts overlap");
        // Drawn where laid out, and the corner button takes the pointer there.
        var drawn = host.Backend.LastDrawList.Commands.ToArray().Single(c => c.Owner == pause.GameObject);
        // The button is 80×24 and sits 8 in from both edges, so its top left corner is 88 and 32
        // units from the right and bottom. At 1280×720 and scale 2 that is (1104, 656).
        Assert.Equal(new Vector2(width - (88 * scale), height - (32 * scale)), drawn.Position);
        Click(host, pause.ScreenRect.Center);
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 800×600 that is 0.625 rather
    /// than 0.833, and the root then measures 1280×960 units.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(800, 600, 0.625f)]
    [InlineData(720, 1280, 0.5625f)]
    public void A_reference_width_and_height_fit_the_whole_layout_on_the_screen(int width, int height, float scale)
    {
        using var host = new HeadlessHost(new Platform.EngineOptions { ScreenWidth = width, ScreenHeight = height });
        var ui = new GameObject(host.Game, "UI").AddComponent<UIRoot>();
        ui.ReferenceWidth = 1280;
        ui.ReferenceHeight = 720;

        Assert.Equal(scale, ui.EffectiveScale);
        // The tolerance of 0.01 absorbs rounding when the screen size is divided by the scale.
        Assert.True(ui.Size.X >= 1280 - 0.01f && ui.Size.Y >= 720 - 0.01f, $"root is {ui.Size}");
    }

    private static RectView View(GameObject parent, string name, Anchor anchor, Vector2 position, Vector2 size)
    {
        var view = new GameObject(parent.Game, name, parent.Transform).AddComponent<RectView>();
        view.Anchor = anchor;
        view.LocalPosition = new Vector3(position, 0);
        view.Size = size;
        return view;
    }

    /// <summary>
    /// Press and release each need a frame of their own; without the first RunFrame the button
    /// would already be up again when input is read.
    /// </summary>
    private static void Click(HeadlessHost host, Vector2 at)
    {
        host.Game.Input.SetMousePosition(at);
        host.Game.Input.SetMouseButton(MouseButton.Left, true);
        host.RunFrame();
        host.Game.Input.SetMouseButton(MouseButton.Left, false);
        host.RunFrame();
    }
}
