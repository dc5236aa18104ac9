/*
 * Renders one label of forty lines in a UI scaled by 2 and checks, for each overflow mode, whether
 * its draw command carries a clip rectangle.
 */
using System.Numerics;
using HotBag.Engine.Hosting;
using HotBag.Engine.UI;

namespace HotBag.Engine.Tests.UI;

public sealed class LabelDrawTests
{
    [Theory]
    [InlineData(TextOverflow.Visible, false)]
    [InlineData(TextOverflow.Clip, true)]
    [InlineData(TextOverflow.ScrollToEnd, true)]
    public void A_clipping_label_draws_only_inside_its_rectangle(TextOverflow overflow, bool clipped)
    {
        using var host = new HeadlessHost(new Platform.EngineOptions { ScreenWidth = 800, ScreenHeight = 600 });
        var ui = new GameObject(host.Game, "UI");
        ui.AddComponent<UIRoot>().ScaleFactor = 2;
        var go = new GameObject(host.Game, "Log", ui.Transform);
        var rect = go.AddComponent<RectView>();
        rect.Size = new Vector2(200, 100);
        var label = go.AddComponent<Label>();
        label.Text = string.Concat(Enumerable.Repeat("line\n", 40));
        label.Overflow = overflow;

        host.RunFrame();

        var cmd = Assert.Single(host.Backend.LastDrawList.Commands.ToArray());
        Assert.Equal(overflow, cmd.Overflow);
        // The 200×100 label becomes 400×200 pixels at scale 2; centred on 800×600 it starts at
        // (800 − 400) / 2 = 200 and (600 − 200) / 2 = 200. The visible mode must give no clip at
        // all.
        Assert.Equal(clipped ? new ScreenRect(200, 200, 400, 200, new Vector2(2, 2)) : null, cmd.Clip);
    }
}
