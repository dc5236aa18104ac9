/*
 * Tests circles by comparing squared distances, which needs no square root; touching counts as
 * overlap.
 */
using System.Numerics;

namespace HotBag.Engine.Physics2D;

internal static class Shapes
{
    public static bool CircleCircle(Vector2 a, float ra, Vector2 b, float rb)
    {
        var r = ra + rb;
        return Vector2.DistanceSquared(a, b) <= r * r;
    }

    public static bool CircleBox(Vector2 center, float radius, Bounds2D box)
    {
        // A centre inside the box is its own nearest point.
        var nearest = Vector2.Clamp(center, box.Min, box.Max);
        return Vector2.DistanceSquared(center, nearest) <= radius * radius;
    }
}
