using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Events;
using HotBag.Engine.UI;
using HotBag.Launcher.Host;

namespace hotfix.Ui;

/// <summary>Builds the game's widgets under the UI root: boxes, texts, pictures and buttons.</summary>
public static class Widgets
{
    public static readonly Color Ink = Color.FromHex("#F4ECD8");
    public static readonly Color Gold = Color.FromHex("#F2C14E");
    public static readonly Color Dim = Color.FromHex("#A89FB8");
    public static readonly Color Panel = Color.FromHex("#1A1424E8");
    public static readonly Color ButtonFace = Color.FromHex("#3B2F5A");
    public static readonly Color ButtonHot = Color.FromHex("#C9553F");

    /// <summary>An empty box of the given size, centred at <paramref name="position"/> in its parent.</summary>
    public static GameObject Box(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var go = new GameObject(parent.GameObject.Game, name, parent);
        var rect = go.AddComponent<RectView>();
        rect.LocalPosition = new Vector3(position, 0);
        rect.Size = size;
        return go;
    }

    /// <summary>A box that fills its parent.</summary>
    public static GameObject Layer(Transform parent, string name)
    {
        var go = Box(parent, name, Vector2.Zero, Vector2.Zero);
        go.GetComponent<RectView>()!.Anchor = Anchor.Stretch;
        return go;
    }

    public static Label Text(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, TextAlignment alignment, Color? color = null, string text = "")
    {
        var label = Box(parent, name, position, size).AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? Ink;
        label.Text = text;
        return label;
    }

    public static Image Fill(Transform parent, string name, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var image = Box(parent, name, position, size).AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.RaycastTarget = false;
        return image;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, string caption, Action onClick)
    {
        var go = Box(parent, name, position, size);
        go.AddComponent<Image>().Color = ButtonFace;
        var button = go.AddComponent<Button>();
        button.HoverColor = new Color(1.25f, 1.2f, 1.3f);
        Text(go.Transform, "Caption", Vector2.Zero, size, 24, TextAlignment.MiddleCenter, Ink, caption);
        OnClick(button, onClick);
        return button;
    }

    /// <summary>
    /// Adds a click handler. Widget events take the engine's callback kind; hot-fix logic hands its delegates to
    /// the host's converter, as it must when the logic runs in an interpreter.
    /// </summary>
    public static void OnClick(Button button, Action onClick)
    {
        var domain = ILManager.Instance?.appdomain;
        button.OnClick.AddListener(domain is not null ? domain.DelegateManager.Convert<EngineCallback>(onClick) : new EngineCallback(onClick));
    }

    public static void Place(GameObject go, Vector2 position) => go.Transform.LocalPosition = new Vector3(position, 0);

    public static void Place(Component c, Vector2 position) => Place(c.GameObject, position);
}
