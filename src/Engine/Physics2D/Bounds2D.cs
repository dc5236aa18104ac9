/*
 * Gives the physics code one box type whose edges are inclusive, so boxes that only touch still
 * intersect.
 */
using System.Numerics;

namespace HotBag.Engine.Physics2D;

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;

    public Vector2 Size => Max - Min;

    public static Bounds2D FromCenter(Vector2 center, Vector2 size)
    {
        // Negative sizes, as a mirrored scale gives, are made positive, so Min does not end up
        // beyond Max.
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f;
        return new Bounds2D(center - half, center + half);
    }

    public bool Intersects(Bounds2D other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

    public bool Contains(Vector2 point) => point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;
}
