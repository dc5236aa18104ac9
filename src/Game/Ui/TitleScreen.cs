/*
 * Shows the title layer and gates its buttons by two facts that arrive separately: whether the
 * player may play, through SetReady, and whether a saved run exists, through SetSave. Start needs
 * the first, Continue needs both, and the two setters may come in either order. SetStatus reports
 * the sign-in and shows or hides the retry button. Clicks go to the four actions given to the
 * constructor, and Layout picks places for a tall or a wide screen.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.UI;

namespace hotfix.Ui;

/// <summary>
/// The title: the game's name, the hero and two of its foes, Start, Continue and Quit, and a status line that
/// tells how the sign-in goes. The buttons wait until the platform says the player may play.
/// </summary>
public sealed class TitleScreen : Screen
{
    private readonly Label _name;
    private readonly Label _subtitle;
    private readonly Label _status;
    private readonly Label _notice;
    private readonly Button _start;
    private readonly Button _continue;
    private readonly Button _quit;
    private readonly Button _retry;
    private readonly Image _hero;
    private readonly Image _slime;
    private readonly Image _bat;
    private readonly Image _glow;
    /// <summary>
    /// Kept so that SetReady can still enable Continue when SetSave has run before it.
    /// </summary>
    private bool _canContinue;

    public TitleScreen(Transform parent, Func<string, string, Sprite?> sprite, Action start, Action resume, Action quit, Action retry)
        : base(parent, "Title")
    {
        // Anchor.Stretch ties the shade to its parent's size, so it is created with size zero and
        // Layout leaves it alone.
        Widgets.Fill(Root.Transform, "Shade", Vector2.Zero, Vector2.Zero, Color.FromHex("#0B0810C0")).GetComponent<RectView>()!.Anchor = Anchor.Stretch;
        _glow = Widgets.Fill(Root.Transform, "Glow", Vector2.Zero, new Vector2(520, 520), Color.FromHex("#FFB04A55"), sprite("game/fx", "Glow"));
        _hero = Widgets.Fill(Root.Transform, "Hero", Vector2.Zero, new Vector2(144, 144), Color.White, sprite("game/hero", "Hero_0"));
        _slime = Widgets.Fill(Root.Transform, "Slime", Vector2.Zero, new Vector2(96, 96), Color.FromHex("#7BDC6B"), sprite("game/monsters", "Slime_0"));
        _bat = Widgets.Fill(Root.Transform, "Bat", Vector2.Zero, new Vector2(96, 96), Color.White, sprite("game/monsters", "Bat_0"));
        _name = Widgets.Text(Root.Transform, "Name", Vector2.Zero, new Vector2(700, 110), 92, TextAlignment.MiddleCenter, Widgets.Gold, GameInfo.Name);
        _subtitle = Widgets.Text(Root.Transform, "Subtitle", Vector2.Zero, new Vector2(700, 40), 30, TextAlignment.MiddleCenter, Widgets.Dim, GameInfo.EnglishName);
        // The order of these calls is the order in the menu, which steps over buttons that are
        // disabled or hidden.
        _start = AddButton("Start", Vector2.Zero, "开始游戏  Start", start);
        _continue = AddButton("Continue", Vector2.Zero, "继续  Continue", resume);
        _quit = AddButton("Quit", Vector2.Zero, "退出  Quit", quit);
        _retry = AddButton("Retry", Vector2.Zero, "重新登录  Sign in again", retry);
        _notice = Widgets.Text(Root.Transform, "Notice", Vector2.Zero, new Vector2(660, 60), 20, TextAlignment.MiddleCenter, Color.FromHex("#FF8A7A"));
        _status = Widgets.Text(Root.Transform, "Status", Vector2.Zero, new Vector2(660, 30), 18, TextAlignment.MiddleCenter, Widgets.Dim);
        // Start and Continue stay disabled until SetReady(true), and the retry button stays hidden
        // until a status asks for it.
        SetReady(false);
        SetStatus(string.Empty, canRetry: false);
    }

    public Button StartButton => _start;

    public Button ContinueButton => _continue;

    public string Status => _status.Text;

    public string Notice => _notice.Text;

    /// <summary>Whether the player may play (signed in and past the age check, where the channel has them).</summary>
    public void SetReady(bool ready)
    {
        _start.Interactable = ready;
        _quit.Interactable = true;
        _continue.Interactable = ready && _canContinue;
    }

    public void SetStatus(string text, bool canRetry)
    {
        _status.Text = text;
        _retry.GameObject.SetActive(canRetry);
    }

    /// <summary>Continue offers the saved run; a damaged save is said in words instead.</summary>
    public void SetSave(bool canContinue, string notice)
    {
        _canContinue = canContinue;
        // Start's own flag stands for the ready state here, so a save found before sign-in leaves
        // Continue disabled until SetReady(true).
        _continue.Interactable = _start.Interactable && canContinue;
        _notice.Text = notice;
    }

    public override void Layout(Vector2 size)
    {
        var top = size.Y / 2;
        var tall = size.Y > size.X;
        Widgets.Place(_name, new Vector2(0, top - (tall ? 240 : 110)));
        Widgets.Place(_subtitle, new Vector2(0, top - (tall ? 310 : 180)));
        var art = new Vector2(0, tall ? 150 : 10);
        Widgets.Place(_glow, art);
        Widgets.Place(_hero, art);
        Widgets.Place(_slime, art + new Vector2(-200, -20));
        Widgets.Place(_bat, art + new Vector2(200, 30));
        // Buttons step down by 66, their height of 56 plus a gap of 10: on a wide screen Start is
        // at -150, Continue at -216, Quit at -282 and retry at -348.
        var buttons = tall ? -130f : -150f;
        Widgets.Place(_start, new Vector2(0, buttons));
        Widgets.Place(_continue, new Vector2(0, buttons - 66));
        Widgets.Place(_quit, new Vector2(0, buttons - 132));
        Widgets.Place(_retry, new Vector2(0, buttons - 198));
        // The notice takes the retry button's place while that is hidden and goes 60 lower while
        // it shows: -348 or -408 on a wide screen. ActiveSelf gives the button's own flag even
        // while the whole title is hidden.
        Widgets.Place(_notice, new Vector2(0, buttons - 198 - (_retry.GameObject.ActiveSelf ? 60 : 0)));
        Widgets.Place(_status, new Vector2(0, (-size.Y / 2) + 28));
    }
}
