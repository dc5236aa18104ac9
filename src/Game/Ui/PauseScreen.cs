/*
 * Builds the pause panel once and leaves it hidden until Show. The two actions passed in go to the
 * buttons, which also join the inherited Menu, so keyboard and gamepad can work them. Show
 * refreshes the version line before it changes visibility, and Layout gives the parts fixed places
 * around the middle, whatever the screen size.
 */
using System.Numerics;
using HotBag.Engine.UI;
using HotBag.Launcher.Boot;

namespace hotfix.Ui;

/// <summary>The pause screen: resume or quit to the title, the controls, and the version and channel of this start.</summary>
public sealed class PauseScreen : Screen
{
    private readonly Image _backdrop;
    private readonly Label _heading;
    private readonly Label _help;
    private readonly Label _info;
    private readonly HotBag.Engine.UI.Button _resume;
    private readonly HotBag.Engine.UI.Button _quit;

    public PauseScreen(HotBag.Engine.Transform parent, Action resume, Action quit)
        : base(parent, "Pause")
    {
        _backdrop = Backdrop(new Vector2(640, 430));
        _heading = Widgets.Text(Root.Transform, "Heading", Vector2.Zero, new Vector2(600, 70), 52, TextAlignment.MiddleCenter, Widgets.Gold, "暂停  Paused");
        // Added first, so it is index 0 in the menu and the one highlighted at the start.
        _resume = AddButton("Resume", Vector2.Zero, "继续  Resume", resume);
        _quit = AddButton("Quit", Vector2.Zero, "回到标题  Quit to title", quit);
        _help = Widgets.Text(Root.Transform, "Help", Vector2.Zero, new Vector2(600, 60), 18, TextAlignment.MiddleCenter, Widgets.Dim,
            "WASD/方向键移动，鼠标瞄准，左键或空格射击，Esc 暂停\nWASD or arrows move, the mouse aims, click or Space fires, Esc pauses");
        _info = Widgets.Text(Root.Transform, "Info", Vector2.Zero, new Vector2(600, 30), 18, TextAlignment.MiddleCenter, Widgets.Dim);
    }

    public string Info => _info.Text;

    public override void Show(bool visible)
    {
        // Built at every call and not in the constructor, so it shows the version and channel held
        // at that moment; an empty version shows as a dash.
        _info.Text = $"版本 {(GameCommon.version.Length == 0 ? "-" : GameCommon.version)}    渠道 {GameCommon.channel}    逻辑 {GameInfo.LogicEdition}";
        base.Show(visible);
    }

    public override void Layout(Vector2 size)
    {
        Widgets.Place(_backdrop, Vector2.Zero);
        Widgets.Place(_heading, new Vector2(0, 160));
        Widgets.Place(_resume, new Vector2(0, 70));
        Widgets.Place(_quit, new Vector2(0, 4));
        Widgets.Place(_help, new Vector2(0, -90));
        Widgets.Place(_info, new Vector2(0, -170));
    }
}
