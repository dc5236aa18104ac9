/*
 * Builds plain labels and buttons as new game objects in the same game as their parent. Each
 * method adds a RectView for place and size before the visible parts, and Button gets its caption
 * by calling Text with the new button as parent.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.UI;

namespace hotfix;

/// <summary>Small helpers that build the demo's on-screen widgets under the UI root.</summary>
internal static class Hud
{
    public static Label Text(Transform parent, string name, Vector2 position, Vector2 size, float fontSize, TextAlignment alignment)
    {
        var go = new GameObject(parent.GameObject.Game, name, parent);
        var rect = go.AddComponent<RectView>();
        rect.LocalPosition = new Vector3(position, 0);
        rect.Size = size;
        var label = go.AddComponent<Label>();
        label.FontSize = fontSize;
        label.Alignment = alignment;
        return label;
    }

    public static Button Button(Transform parent, string name, Vector2 position, Vector2 size, string caption, Color color)
    {
        var go = new GameObject(parent.GameObject.Game, name, parent);
        var rect = go.AddComponent<RectView>();
        rect.LocalPosition = new Vector3(position, 0);
        rect.Size = size;
        go.AddComponent<Image>().Color = color;
        var button = go.AddComponent<Button>();
        // The caption is a child at zero offset with the button's own size, so it moves with the
        // button and centres on its face.
        var text = Text(go.Transform, "Text", Vector2.Zero, size, 18, TextAlignment.MiddleCenter);
        text.Text = caption;
        return button;
    }
}
