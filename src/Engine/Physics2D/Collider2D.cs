using System.Numerics;

namespace HotBag.Engine.Physics2D;

/// <summary>
/// A 2D shape on an object. Overlaps where at least one side is a trigger raise enter and leave notifications
/// on the components of both objects, in the physics step. Shapes follow the object's world position and
/// scale; rotation is not applied (boxes stay axis-aligned).
/// </summary>
public abstract class Collider2D : Component
{
    private Physics2DWorld? _world;

    public bool IsTrigger { get; set; }

    /// <summary>Offset of the shape's centre from the object's position, in the object's scaled units.</summary>
    public Vector2 Offset { get; set; }

    internal int Id { get; set; } = -1;

    /// <summary>Centre of the shape in world space.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    /// <summary>Takes part in overlaps: enabled, alive and on an active object.</summary>
    public bool IsActive => Enabled && IsAlive && GameObject.ActiveInHierarchy;

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds2D GetBounds();

    /// <summary>True when the two shapes overlap (touching edges count).</summary>
    public bool Overlaps(Collider2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        return (this, other) switch
        {
            (CircleCollider2D a, CircleCollider2D b) => Shapes.CircleCircle(a.WorldCenter, a.WorldRadius, b.WorldCenter, b.WorldRadius),
            (CircleCollider2D a, _) => Shapes.CircleBox(a.WorldCenter, a.WorldRadius, other.GetBounds()),
            (_, CircleCollider2D b) => Shapes.CircleBox(b.WorldCenter, b.WorldRadius, GetBounds()),
            _ => GetBounds().Intersects(other.GetBounds()),
        };
    }

    protected override void Start()
    {
        _world = Physics2DWorld.For(Game);
        _world.Add(this);
    }

    protected override void OnDestroy() => _world?.MarkRemoved(this);
}
