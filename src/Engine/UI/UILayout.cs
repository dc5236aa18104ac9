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
        var s = root.ScaleFactor * root.Transform.LocalScale;
        return new ScreenRect(0, 0, screenWidth, screenHeight, new Vector2(s.X, s.Y));
    }

    public static ScreenRect Child(in ScreenRect parent, GameObject child)
    {
        var t = child.Transform;
        var lp = t.LocalPosition;
        var ls = t.LocalScale;
        var scale = new Vector2(parent.Scale.X * ls.X, parent.Scale.Y * ls.Y);
        var c = parent.Center + new Vector2(lp.X * parent.Scale.X, -lp.Y * parent.Scale.Y);
        var view = child.GetComponent<RectView>();
        Vector2 size;
        if (view is null || view.Anchor == Anchor.Stretch)
        {
            size = new Vector2(parent.Width * ls.X, parent.Height * ls.Y);
        }
        else
        {
            size = view.Size * scale;
        }

        size = Vector2.Abs(size);
        return new ScreenRect(c.X - (size.X * 0.5f), c.Y - (size.Y * 0.5f), size.X, size.Y, scale);
    }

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
