using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.UI;

namespace hotfix.Ui;

/// <summary>
/// The end of a fight: the game-over screen ("看广告复活 Revive") and the victory screen (double the gold). Both
/// offer a reward video and say in words how it went.
/// </summary>
public sealed class OutcomeScreen : Screen
{
    private readonly Image _backdrop;
    private readonly Label _heading;
    private readonly Label _lines;
    private readonly Label _status;
    private readonly HotBag.Engine.UI.Button _reward;
    private readonly HotBag.Engine.UI.Button _title;

    public OutcomeScreen(Transform parent, string name, string heading, Color color, string rewardCaption, Action reward, Action title)
        : base(parent, name)
    {
        _backdrop = Backdrop(new Vector2(660, 470));
        _heading = Widgets.Text(Root.Transform, "Heading", Vector2.Zero, new Vector2(620, 80), 60, TextAlignment.MiddleCenter, color, heading);
        _lines = Widgets.Text(Root.Transform, "Lines", Vector2.Zero, new Vector2(620, 70), 22, TextAlignment.MiddleCenter, Widgets.Ink);
        _reward = AddButton("Reward", Vector2.Zero, rewardCaption, reward, 360);
        _title = AddButton("Title", Vector2.Zero, "回到标题  Title", title, 360);
        _status = Widgets.Text(Root.Transform, "Status", Vector2.Zero, new Vector2(620, 60), 20, TextAlignment.MiddleCenter, Color.FromHex("#FFD08A"));
    }

    public HotBag.Engine.UI.Button RewardButton => _reward;

    public string Status => _status.Text;

    public void SetLines(string text) => _lines.Text = text;

    public void SetStatus(string text) => _status.Text = text;

    /// <summary>The reward button waits while a video runs and goes once its reward was given.</summary>
    public void SetReward(bool available, bool busy)
    {
        _reward.GameObject.SetActive(available);
        _reward.Interactable = !busy;
    }

    public override void Layout(Vector2 size)
    {
        Widgets.Place(_backdrop, Vector2.Zero);
        Widgets.Place(_heading, new Vector2(0, 170));
        Widgets.Place(_lines, new Vector2(0, 85));
        Widgets.Place(_reward, new Vector2(0, 0));
        Widgets.Place(_title, new Vector2(0, -66));
        Widgets.Place(_status, new Vector2(0, -150));
    }
}
