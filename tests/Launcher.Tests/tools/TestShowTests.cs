/*
 * Checks TestShow, which empties its two labels when it starts and then adds each message to the
 * second as a line of its own. The labels are assigned before the first frame, because that frame
 * runs the start step.
 */
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.UI;
using HotBag.Launcher.Tools;

namespace HotBag.Launcher.Tests.Tools;

public sealed class TestShowTests
{
    [Fact]
    public void Start_clears_both_texts_and_showmsg_appends_lines()
    {
        using var host = new HeadlessHost();
        var text1 = new GameObject(host.Game, "text1").AddComponent<Label>();
        var text2 = new GameObject(host.Game, "text2").AddComponent<Label>();
        // Both labels begin with text, so that the clearing can be seen.
        text1.Text = "标题";
        text2.Text = "旧的";
        var show = new GameObject(host.Game, "Show").AddComponent<TestShow>();
        show.text1 = text1;
        show.text2 = text2;
        host.RunFrame();
        Assert.Equal(string.Empty, text1.Text);
        Assert.Equal(string.Empty, text2.Text);

        show.showmsg("开始调用 LoadGameConfig");
        // An empty message still adds its line break, which gives the blank line in the expected
        // text.
        show.showmsg(string.Empty);
        show.showmsg("done");
        host.RunFrames(3);

        Assert.Equal("开始调用 LoadGameConfig\n\ndone\n", text2.Text);
        Assert.Equal(string.Empty, text1.Text);
        // The growing log keeps its newest lines in view instead of running out of its panel.
        Assert.Equal(TextOverflow.ScrollToEnd, text2.Overflow);
    }
}
