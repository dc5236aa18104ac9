/*
 * Creates the game objects behind the SDK screens. Open makes the root that owns a screen, and the
 * other methods hang widgets below whichever transform they are given. A screen starts with Open,
 * then usually gets a Panel on the root's transform, with texts and buttons on that panel. Only
 * constants and colours are kept here; the returned ScreenRoot holds the screen's state, and
 * closing it destroys the object everything hangs from. Callers lay out by hand, with positions
 * counted from the parent's centre and y growing upwards.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Events;
using HotBag.Engine.UI;

namespace HotBag.Sdks.Screens;

/// <summary>Builds the stand-ins' screens out of the engine's widgets, laid out for a 720 units high screen.</summary>
internal static class ScreenCanvas
{
    public const float ReferenceHeight = 720;

    public static readonly Color Backdrop = new(0, 0, 0, 0.7f);
    public static readonly Color PanelColor = Color.FromHex("#F4F5F7");
    public static readonly Color Ink = Color.FromHex("#1F2933");
    public static readonly Color Muted = Color.FromHex("#616E7C");
    public static readonly Color Accent = Color.FromHex("#1F6FEB");
    public static readonly Color Quiet = Color.FromHex("#9AA5B1");
    public static readonly Color Warning = Color.FromHex("#C2410C");

    /// <summary>A new screen root on top of the game, with a backdrop that keeps the pointer from the game below.</summary>
    public static ScreenRoot Open(Game game, ScreenKind kind, string name, Color backdrop)
    {
        // No parent is given, so the screen is a root object. ScreenRoot.KeepOnTop depends on
        // that, because it compares its own sibling index with positions in Game.Roots.
        var go = new GameObject(game, name);
        game.DontDestroyOnLoad(go);
        go.AddComponent<UIRoot>().ReferenceHeight = ReferenceHeight;
        var root = go.AddComponent<ScreenRoot>();
        root.Kind = kind;
        // The backdrop is created before any other child, so widgets added later follow it in
        // sibling order and are not covered by it.
        var cover = new GameObject(game, "Backdrop", go.Transform);
        cover.AddComponent<RectView>().Anchor = Anchor.Stretch;
        cover.AddComponent<Image>().Color = backdrop;
        return root;
    }

    public static Transform Panel(Transform parent, Vector2 size, Color color)
    {
        var go = new GameObject(parent.GameObject.Game, "Panel", parent);
        go.AddComponent<RectView>().Size = size;
        go.AddComponent<Image>().Color = color;
        return go.Transform;
    }

    public static Label Text(Transform parent, string name, float y, Vector2 size, float fontSize, Color color, string text, TextAlignment alignment = TextAlignment.MiddleCenter, float x = 0)
    {
        var go = new GameObject(parent.GameObject.Game, name, parent);
        var rect = go.AddComponent<RectView>();
        rect.LocalPosition = new Vector3(x, y, 0);
        rect.Size = size;
        var label = go.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Color = color;
        label.Alignment = alignment;
        label.Text = text;
        return label;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, string caption, Color color, EngineCallback onClick)
    {
        var go = new GameObject(parent.GameObject.Game, name, parent);
        var rect = go.AddComponent<RectView>();
        rect.LocalPosition = new Vector3(position, 0);
        rect.Size = size;
        go.AddComponent<Image>().Color = color;
        var button = go.AddComponent<Button>();
        button.OnClick.AddListener(onClick);
        // The caption is a child at y 0 with the button's own size, so the default middle-centre
        // alignment centres it on the button.
        Text(go.Transform, "Text", 0, size, 20, Color.White, caption);
        return button;
    }

    /// <summary>The line that tells the developer the script answers, and with what.</summary>
    public static void ScriptedNote(Transform panel, float y, float width, string answer) =>
        Text(panel, "Scripted", y, new Vector2(width, 24), 16, Warning, $"脚本回答 Scripted answer: {answer}");
}
