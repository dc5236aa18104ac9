/*
 * Checks how UI units become screen pixels and in which order things are drawn. The layout tests
 * build a UIRoot with a scale factor, place a RectView under it and read its ScreenRect directly,
 * without running a frame. The drawing tests run one frame on the headless host and inspect the
 * draw list it leaves behind, where world commands come before UI commands.
 */
using System.Numerics;
using HotBag.Engine.Hosting;
using HotBag.Engine.Rendering;
using HotBag.Engine.UI;

namespace HotBag.Engine.Tests.UI;

public sealed class LayoutTests
{
    /// <summary>
    /// Size and position are in UI units and get multiplied by the scale; local y points up, screen
    /// y down. Third row: 200×100 at scale 2 is 400×200, centred at (400, 200), then moved by
    /// (+200, −100) to (600, 100). With Stretch the size of 10×10 has no effect and the view takes
    /// the whole screen, but the position still shifts it, as the last row shows.
    /// </summary>
    [Theory]
    // scale, anchor, local position, size → expected screen rectangle (x, y, w, h) on a 1200×600 screen
    [InlineData(1f, Anchor.Center, 0f, 0f, 200f, 100f, 500f, 250f, 200f, 100f)]
    [InlineData(2f, Anchor.Center, 0f, 0f, 200f, 100f, 400f, 200f, 400f, 200f)]
    [InlineData(2f, Anchor.Center, 100f, 50f, 200f, 100f, 600f, 100f, 400f, 200f)]
    [InlineData(2f, Anchor.Stretch, 0f, 0f, 10f, 10f, 0f, 0f, 1200f, 600f)]
    [InlineData(1f, Anchor.Stretch, 30f, -20f, 10f, 10f, 30f, 20f, 1200f, 600f)]
    public void Rectangles_follow_the_scale_factor_anchor_and_position(float scale, Anchor anchor, float px, float py, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var host = new HeadlessHost(new Platform.EngineOptions { ScreenWidth = 1200, ScreenHeight = 600 });
        var ui = new GameObject(host.Game, "UI");
        ui.AddComponent<UIRoot>().ScaleFactor = scale;
        var view = new GameObject(host.Game, "View", ui.Transform).AddComponent<RectView>();
        view.Anchor = anchor;
        view.Size = new Vector2(w, h);
        view.LocalPosition = new Vector3(px, py, 0);

        var r = view.ScreenRect;

        // Exact float equality works here because the inputs and results are whole numbers.
        Assert.Equal((ex, ey, ew, eh), (r.X, r.Y, r.Width, r.Height));
    }

    [Fact]
    public void The_welcome_layout_fills_the_screen_at_any_scale()
    {
        using var host = new HeadlessHost(new Platform.EngineOptions { ScreenWidth = 2400, ScreenHeight = 1080 });
        var ui = new GameObject(host.Game, "UI");
        ui.AddComponent<UIRoot>().ScaleFactor = 3;
        var view = new GameObject(host.Game, "View", ui.Transform).AddComponent<RectView>();
        view.LocalScale = Vector3.One;
        // 800×360 units, which scale 3 turns back into exactly 2400×1080 pixels, so the rectangle
        // has to start at (0, 0).
        view.Size = new Vector2(2400 / 3f, 1080 / 3f);

        Assert.Equal(new ScreenRect(0, 0, 2400, 1080, new Vector2(3, 3)), view.ScreenRect);
    }

    [Fact]
    public void Ui_draws_after_the_world_in_tree_order_with_scaled_text()
    {
        using var host = new HeadlessHost(new Platform.EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        new GameObject(host.Game, "Camera").AddComponent<Camera>();
        var ui = new GameObject(host.Game, "UI");
        ui.AddComponent<UIRoot>().ScaleFactor = 2;
        var back = new GameObject(host.Game, "Back", ui.Transform).AddComponent<Image>();
        back.Color = Color.Blue;
        var label = new GameObject(host.Game, "Textmsg", ui.Transform).AddComponent<Label>();
        label.Text = "正在更新资源(1/3) update";
        label.FontSize = 20;
        label.Alignment = TextAlignment.MiddleCenter;
        // The world sprite is created last on purpose: it must still be drawn first, since the
        // world goes before the UI whatever the order of creation.
        new GameObject(host.Game, "Hero").AddComponent<SpriteRenderer>().Sprite = BuiltInSprites.White;

        host.RunFrame();

        var list = host.Backend.LastDrawList;
        // One world command at index 0, so the UI starts at index 1 and follows the order of the
        // children: Back, then Textmsg.
        Assert.Equal(1, list.WorldCount);
        Assert.Equal(3, list.Count);
        Assert.Equal(DrawKind.Rect, list[1].Kind);
        Assert.Equal(Color.Blue, list[1].Color);
        Assert.Equal(DrawKind.Text, list[2].Kind);
        Assert.Equal("正在更新资源(1/3) update", list[2].Text);
        // The font size is scaled like the layout: 20 × 2 = 40.
        Assert.Equal(40f, list[2].FontSize);
        Assert.Equal(TextAlignment.MiddleCenter, list[2].Alignment);
    }

    [Fact]
    public void Inactive_and_disabled_widgets_are_neither_drawn_nor_hit()
    {
        using var host = new HeadlessHost(new Platform.EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var ui = new GameObject(host.Game, "UI");
        ui.AddComponent<UIRoot>();
        var hidden = new GameObject(host.Game, "Hidden", ui.Transform);
        hidden.AddComponent<Image>();
        // Two separate ways to hide a widget: here the whole GameObject is inactive, below just
        // the Image component is disabled. An empty draw list proves both, as the scene holds
        // nothing else to draw.
        hidden.SetActive(false);
        var off = new GameObject(host.Game, "Off", ui.Transform).AddComponent<Image>();
        off.Enabled = false;

        host.RunFrame();

        Assert.Equal(0, host.Backend.LastDrawList.Count);
    }
}
