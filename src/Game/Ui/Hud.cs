/*
 * Draws the fighting display from values passed to Update, remembering only the note's timer, the
 * screen size and the values last shown. The constructor creates the widgets at zero; Update lays
 * them out when the size changes, then refreshes hearts, bars and texts from the RunState and the
 * boss tuple. A bar shrinks by a new width plus a shifted centre, so Update and Layout share the
 * same base points. The minimap is created and placed here, but filling and updating it is left to
 * users of Map.
 */
using System.Globalization;
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.UI;
using hotfix.Flow;

namespace hotfix.Ui;

/// <summary>
/// What the player sees while fighting, held to the screen's edges: hearts, rank and experience at the top
/// left, gold at the top right with the map of the level below it, the level and room at the top, the boss's
/// health at the bottom, and short notes in the middle.
/// </summary>
public sealed class Hud
{
    private const float Margin = 18;
    /// <summary>
    /// A heart stands for two health points, so the cap of 12 gives 6 images; they are created once
    /// and Update only switches them on or off.
    /// </summary>
    private const int MaxHearts = RunState.MaxHealthCap / 2;

    private readonly Image[] _hearts = new Image[MaxHearts];
    private readonly Sprite? _full;
    private readonly Sprite? _half;
    private readonly Sprite? _empty;
    private readonly Label _rank;
    private readonly Image _expBack;
    private readonly Image _expBar;
    private readonly Image _coin;
    private readonly Label _gold;
    private readonly Label _place;
    private readonly Image _bossBack;
    private readonly Image _bossBar;
    private readonly Label _bossName;
    private readonly Label _note;
    private readonly Label _hint;
    private readonly Minimap _map;
    private float _noteSeconds;
    /// <summary>
    /// Starts at zero, so the first Update with a real screen size runs Layout; until then the
    /// parts sit at the constructor's zero point.
    /// </summary>
    private Vector2 _size;

    // What the labels show, so that a frame formats a text only when its value changed.
    private int _shownRank = -1;
    private int _shownGold = -1;
    private string? _shownLevel;
    private string? _shownRoom;

    public Hud(Transform parent, Func<string, string, Sprite?> sprite)
    {
        Root = Widgets.Layer(parent, "HUD");
        _full = sprite("game/ui", "HeartFull");
        _half = sprite("game/ui", "HeartHalf");
        _empty = sprite("game/ui", "HeartEmpty");
        for (var i = 0; i < MaxHearts; i++)
        {
            _hearts[i] = Widgets.Fill(Root.Transform, "Heart " + i, Vector2.Zero, new Vector2(36, 32), Color.White, _full);
        }

        _rank = Widgets.Text(Root.Transform, "Rank", Vector2.Zero, new Vector2(90, 26), 20, TextAlignment.MiddleLeft, Widgets.Ink);
        _expBack = Widgets.Fill(Root.Transform, "Experience", Vector2.Zero, new Vector2(150, 10), Color.FromHex("#2A2036"));
        _expBar = Widgets.Fill(Root.Transform, "Experience bar", Vector2.Zero, new Vector2(150, 10), Color.FromHex("#6AA3D4"));
        _coin = Widgets.Fill(Root.Transform, "Coin", Vector2.Zero, new Vector2(32, 32), Color.White, sprite("game/ui", "Coin"));
        _gold = Widgets.Text(Root.Transform, "Gold", Vector2.Zero, new Vector2(110, 32), 26, TextAlignment.MiddleRight, Widgets.Gold);
        _place = Widgets.Text(Root.Transform, "Place", Vector2.Zero, new Vector2(360, 30), 20, TextAlignment.MiddleCenter, Widgets.Dim);
        _bossBack = Widgets.Fill(Root.Transform, "Boss", Vector2.Zero, new Vector2(420, 16), Color.FromHex("#2A2036"));
        _bossBar = Widgets.Fill(Root.Transform, "Boss bar", Vector2.Zero, new Vector2(420, 16), Color.FromHex("#E8404F"));
        _bossName = Widgets.Text(Root.Transform, "Boss name", Vector2.Zero, new Vector2(420, 26), 20, TextAlignment.MiddleCenter, Widgets.Ink);
        _note = Widgets.Text(Root.Transform, "Note", Vector2.Zero, new Vector2(640, 50), 34, TextAlignment.MiddleCenter, Widgets.Gold);
        _hint = Widgets.Text(Root.Transform, "Hint", Vector2.Zero, new Vector2(640, 28), 18, TextAlignment.MiddleCenter, Widgets.Dim,
            "WASD 移动    鼠标瞄准    左键射击    Esc 暂停");
        _map = new Minimap(Root.Transform, sprite);
    }

    public GameObject Root { get; }

    public Minimap Map => _map;

    public string Gold => _gold.Text;

    public string Place => _place.Text;

    /// <summary>
    /// The label keeps its old text after the two seconds, so the timer decides whether there is a
    /// note to report.
    /// </summary>
    public string Note => _noteSeconds > 0 ? _note.Text : string.Empty;

    /// <summary>A short note in the middle of the screen for two seconds.</summary>
    public void Say(string text)
    {
        _note.Text = text;
        _noteSeconds = 2;
    }

    /// <summary>One frame of the HUD; the place line names <paramref name="level"/> and <paramref name="room"/>.</summary>
    public void Update(float dt, RunState run, string level, string room, (string Name, float Share)? boss, double playSeconds, Vector2 size)
    {
        if (size != _size)
        {
            // Stored before Layout, because ExpPosition and BossPosition read the field and not
            // the argument.
            _size = size;
            Layout(size);
        }

        var hearts = run.MaxHealth / 2;
        for (var i = 0; i < MaxHearts; i++)
        {
            _hearts[i].GameObject.SetActive(i < hearts);
            // Health left for this heart once the earlier ones took two points each. With rank 2
            // and health 5, four hearts show and left runs 5, 3, 1, -1: full, full, half, empty.
            var left = run.Health - (i * 2);
            _hearts[i].Sprite = left >= 2 ? _full : left == 1 ? _half : _empty;
        }

        if (run.Rank != _shownRank)
        {
            _shownRank = run.Rank;
            _rank.Text = "Lv " + run.Rank.ToString(CultureInfo.InvariantCulture);
        }

        // ExperienceForNext is 10 times the rank, so at rank 2 with 8 experience the share is 0.4.
        // The bar is then 60 wide and its centre moves 45 to the left, which holds the left edge
        // still while the right edge moves.
        var share = Math.Clamp(run.Experience / run.ExperienceForNext, 0, 1);
        _expBar.GetComponent<RectView>()!.Size = new Vector2(150 * share, 10);
        Widgets.Place(_expBar, ExpPosition() - new Vector2(75 * (1 - share), 0));
        if (run.Gold != _shownGold)
        {
            _shownGold = run.Gold;
            _gold.Text = run.Gold.ToString(CultureInfo.InvariantCulture);
        }

        if (!string.Equals(level, _shownLevel, StringComparison.Ordinal) || !string.Equals(room, _shownRoom, StringComparison.Ordinal))
        {
            (_shownLevel, _shownRoom) = (level, room);
            _place.Text = level + "    " + room;
        }

        _bossBack.GameObject.SetActive(boss is not null);
        _bossBar.GameObject.SetActive(boss is not null);
        _bossName.GameObject.SetActive(boss is not null);
        if (boss is { } b)
        {
            _bossName.Text = b.Name;
            // Shrinks towards the left like the experience bar: a share of 0.5 gives a width of
            // 210 and a shift of 105. The share is used unclamped, so it has to arrive between 0
            // and 1.
            _bossBar.GetComponent<RectView>()!.Size = new Vector2(420 * b.Share, 16);
            Widgets.Place(_bossBar, BossPosition() - new Vector2(210 * (1 - b.Share), 0));
        }

        _noteSeconds -= dt;
        _note.GameObject.SetActive(_noteSeconds > 0);
        _hint.GameObject.SetActive(playSeconds < 10);
    }

    /// <summary>
    /// Centre of the full experience bar, measured from the screen's middle; 75 is half its width.
    /// Layout puts the backing here and Update offsets the filled part from it.
    /// </summary>
    private Vector2 ExpPosition() => new((-_size.X / 2) + Margin + 75, (_size.Y / 2) - Margin - 56);

    private Vector2 BossPosition() => new(0, (-_size.Y / 2) + Margin + 40);

    private void Layout(Vector2 size)
    {
        var left = -size.X / 2;
        var right = size.X / 2;
        var top = size.Y / 2;
        for (var i = 0; i < MaxHearts; i++)
        {
            Widgets.Place(_hearts[i], new Vector2(left + Margin + 18 + (i * 38), top - Margin - 16));
        }

        // 45 is half the label's width and 160 skips the 150-wide experience bar plus a gap of 10,
        // so rank and bar share one row.
        Widgets.Place(_rank, new Vector2(left + Margin + 45 + 160, top - Margin - 56));
        Widgets.Place(_expBack, ExpPosition());
        Widgets.Place(_coin, new Vector2(right - Margin - 16, top - Margin - 16));
        Widgets.Place(_gold, new Vector2(right - Margin - 40 - 55, top - Margin - 16));
        // In portrait the top row is full; the level's name goes one row lower.
        Widgets.Place(_place, new Vector2(0, top - Margin - (size.X < 900 ? 86 : 16)));
        Widgets.Place(_bossBack, BossPosition());
        Widgets.Place(_bossName, BossPosition() + new Vector2(0, 24));
        Widgets.Place(_note, new Vector2(0, top * 0.45f));
        Widgets.Place(_hint, new Vector2(0, (-size.Y / 2) + Margin + 80));
        // The map hangs from its top right corner, 16 below the coin's lower edge.
        _map.Place(new Vector2(right - Margin, top - Margin - 48));
    }
}
