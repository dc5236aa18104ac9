using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.UI;

namespace HotBag.Launcher.Host.Debugging;

/// <summary>
/// One line over the game, along the bottom of the window, for what the developer must see while looking at
/// the game (a compile error of the logic being edited). It survives scene changes and reloads, stays above
/// the game's own UI, and goes when it is cleared.
/// </summary>
public sealed class DebugNotice : Component
{
    public const string ObjectName = "DebugNotice";

    private const float ReferenceHeight = 720;
    private const float LineHeight = 30;

    private Label? _line;

    /// <summary>The line shown, or null when none is.</summary>
    public string? Text => _line?.Text;

    /// <summary>Shows <paramref name="text"/> (its first line only), or takes the notice away when it is null.</summary>
    public static void Show(Game game, string? text)
    {
        ArgumentNullException.ThrowIfNull(game);
        var existing = Find(game);
        if (text is null)
        {
            if (existing is not null)
            {
                existing.GameObject.SetActive(false);
                game.Destroy(existing.GameObject);
            }

            return;
        }

        var notice = existing ?? Open(game);
        var first = text.ReplaceLineEndings("\n").Split('\n')[0];
        notice._line!.Text = first;
    }

    /// <summary>The notice on screen, if any.</summary>
    public static DebugNotice? Find(Game game)
    {
        ArgumentNullException.ThrowIfNull(game);
        foreach (var root in game.Roots)
        {
            if (root.IsAlive && root.ActiveSelf && root.GetComponent<DebugNotice>() is { } notice)
            {
                return notice;
            }
        }

        return null;
    }

    protected override void Update()
    {
        // Whatever the game adds later goes below the notice.
        var roots = Game.Roots;
        if (roots.Count > 0 && !ReferenceEquals(roots[^1], GameObject))
        {
            Transform.SetSiblingIndex(roots.Count);
        }
    }

    private static DebugNotice Open(Game game)
    {
        var go = new GameObject(game, ObjectName);
        game.DontDestroyOnLoad(go);
        go.AddComponent<UIRoot>().ReferenceHeight = ReferenceHeight;
        var notice = go.AddComponent<DebugNotice>();

        var bar = new GameObject(game, "Bar", go.Transform);
        var rect = bar.AddComponent<RectView>();
        rect.Anchor = Anchor.BottomStretch;
        rect.Size = new Vector2(0, LineHeight);
        bar.AddComponent<Image>().Color = new Color(0.55f, 0.08f, 0.08f, 0.92f);

        var text = new GameObject(game, "Text", bar.Transform);
        var textRect = text.AddComponent<RectView>();
        textRect.Anchor = Anchor.Stretch;
        textRect.LocalPosition = new Vector3(8, 0, 0);
        var label = text.AddComponent<Label>();
        label.FontSize = 16;
        label.Alignment = TextAlignment.MiddleLeft;
        label.Wrap = false;
        label.Overflow = TextOverflow.Clip;
        notice._line = label;
        return notice;
    }
}
