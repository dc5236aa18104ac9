using System.Numerics;

namespace HotBag.Engine.UI;

/// <summary>
/// Lays UI objects out on the screen. The root fills the screen at its scale factor; each object below is placed
/// by its <see cref="RectView"/> in its parent's rectangle. Rotation is not applied to UI.
/// </summary>
internal static class UILayout
{
    public static ScreenRect RootRect(UIRoot root, int screenWidth, int screenHeight)
    {
        var s = root.EffectiveScale * root.Transform.LocalScale;
        return new ScreenRect(0, 0, screenWidth, screenHeight, new Vector2(s.X, s.Y));
    }

    public static ScreenRect Child(in ScreenRect parent, GameObject child)
    {
        var t = child.Transform;
        var lp = t.LocalPosition;
        var ls = t.LocalScale;
        var scale = new Vector2(parent.Scale.X * ls.X, parent.Scale.Y * ls.Y);
        var view = child.GetComponent<RectView>();
        var (at, stretch) = Placement(view?.Anchor ?? Anchor.Stretch);
        var own = view is null ? Vector2.Zero : view.Size * scale;
        var size = Vector2.Abs(new Vector2(
            stretch.X ? parent.Width * ls.X : own.X,
            stretch.Y ? parent.Height * ls.Y : own.Y));

        // The anchor point in the parent, moved by the local position; the rectangle's same point goes there.
        var point = new Vector2(parent.X + (at.X * parent.Width), parent.Y + (at.Y * parent.Height))
            + new Vector2(lp.X * parent.Scale.X, -lp.Y * parent.Scale.Y);
        return new ScreenRect(point.X - (at.X * size.X), point.Y - (at.Y * size.Y), size.X, size.Y, scale);
    }

    /// <summary>Where an anchor sits as a fraction of the rectangle (0 left or top, 1 right or bottom), and which sides it stretches.</summary>
    private static (Vector2 At, (bool X, bool Y) Stretch) Placement(Anchor anchor) => anchor switch
    {
        Anchor.Stretch => (new(0.5f, 0.5f), (true, true)),
        Anchor.TopLeft => (new(0, 0), (false, false)),
        Anchor.Top => (new(0.5f, 0), (false, false)),
        Anchor.TopRight => (new(1, 0), (false, false)),
        Anchor.Left => (new(0, 0.5f), (false, false)),
        Anchor.Right => (new(1, 0.5f), (false, false)),
        Anchor.BottomLeft => (new(0, 1), (false, false)),
        Anchor.Bottom => (new(0.5f, 1), (false, false)),
        Anchor.BottomRight => (new(1, 1), (false, false)),
        Anchor.TopStretch => (new(0.5f, 0), (true, false)),
        Anchor.BottomStretch => (new(0.5f, 1), (true, false)),
        Anchor.LeftStretch => (new(0, 0.5f), (false, true)),
        Anchor.RightStretch => (new(1, 0.5f), (false, true)),
        _ => (new(0.5f, 0.5f), (false, false)),
    };

    /// <summary>The rectangle of any object under a UI root, or an empty one when it is not under a root.</summary>
    public static ScreenRect RectOf(GameObject go)
    {
        var chain = new List<GameObject>();
        UIRoot? root = null;
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UIRoot>() is { } r)
            {
                root = r;
                break;
            }

            chain.Add(t.GameObject);
        }

        if (root is null)
        {
            return default;
        }

        var app = go.Game.Application;
        var rect = RootRect(root, app.ScreenWidth, app.ScreenHeight);
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            rect = Child(rect, chain[i]);
        }

        return rect;
    }
}
