using System.Numerics;

namespace HotBag.Engine.Physics2D;

/// <summary>A circle; the radius grows with the larger of the object's x and y world scale.</summary>
[ContentComponent]
public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override Bounds2D GetBounds()
    {
        var r = WorldRadius;
        return Bounds2D.FromCenter(WorldCenter, new Vector2(r * 2, r * 2));
    }
}
