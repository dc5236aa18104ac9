using System.Numerics;

namespace HotBag.Engine.Physics2D;

/// <summary>An axis-aligned box, <see cref="Size"/> in the object's units (scaled by its world scale).</summary>
[ContentComponent]
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public override Bounds2D GetBounds()
    {
        var s = Transform.LossyScale;
        return Bounds2D.FromCenter(WorldCenter, new Vector2(Size.X * s.X, Size.Y * s.Y));
    }
}
