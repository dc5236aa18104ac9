using System.Numerics;

namespace HotBag.Engine.UI;

/// <summary>
/// The rectangle of a UI object, in UI units: <see cref="Size"/> (or the parent's, along the sides its
/// <see cref="Anchor"/> stretches), placed at <see cref="LocalPosition"/> (y up) from the parent's point that the
/// anchor names (its centre unless told otherwise) and scaled by <see cref="LocalScale"/>. Position and scale
/// are the object's transform. An object without one fills its parent.
/// </summary>
[ContentComponent]
public sealed class RectView : Component
{
    public Anchor Anchor { get; set; } = Anchor.Center;

    public Vector2 Size { get; set; } = new(100, 100);

    public Vector3 LocalPosition
    {
        get => Transform.LocalPosition;
        set => Transform.LocalPosition = value;
    }

    public Vector3 LocalScale
    {
        get => Transform.LocalScale;
        set => Transform.LocalScale = value;
    }

    /// <summary>Where the rectangle lies on the screen now, in pixels.</summary>
    public ScreenRect ScreenRect => UILayout.RectOf(GameObject);
}
