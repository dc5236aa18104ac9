using HotBag.Engine;
using HotBag.Engine.UI;

namespace HotBag.Launcher.Tools;

/// <summary>Test scene that collects log lines in an on-screen text: each <see cref="showmsg"/> appends one line to <see cref="text2"/>.</summary>
#pragma warning disable IDE1006 // The field and method names are wired up by name in the scene.
public sealed class TestShow : Component
{
    public Label? text1;

    public Label? text2;

    /// <summary>Appends <paramref name="value"/> and a line feed to <see cref="text2"/>.</summary>
    public void showmsg(string value) => text2!.Text = text2.Text + value + "\n";

    protected override void Start()
    {
        text1!.Text = string.Empty;
        text2!.Text = string.Empty;
        // The log only grows: its newest lines stay in view and older ones leave its rectangle at the top.
        text2.Overflow = TextOverflow.ScrollToEnd;
    }
}
#pragma warning restore IDE1006
