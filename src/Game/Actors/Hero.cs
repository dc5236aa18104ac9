/*
 * Turns a frame's movement, aim and fire input into the hero's position, facing and tint, plus a
 * shot direction that the caller must make into a bolt. Update and Glide both place the hero and
 * advance the Body animation, but only Update runs down the guard and fire timers, so both stand
 * still during a glide. Guard starts the blink; Guarded merely reports it, leaving the caller to
 * withhold harm.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Physics2D;
using HotBag.Engine.Rendering;
using hotfix.World;

namespace hotfix.Actors;

/// <summary>The player's lantern-bearer: walks, aims, fires bolts, and blinks for a moment after each hit.</summary>
public sealed class Hero
{
    public const float Speed = 5f;
    public const float Radius = 0.32f;
    public const float FireSeconds = 0.22f;
    public const float GuardSeconds = 1f;

    private float _cooldown;
    private float _guard;

    public Hero(GameObject root, SpriteBook sprites)
    {
        Root = root;
        Collider = root.GetComponent<CircleCollider2D>() ?? throw new InvalidOperationException("the hero template has no CircleCollider2D");
        var renderer = root.Transform.Find("Body")?.GameObject.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException("the hero template has no Body sprite");
        Body = new Body(renderer, sprites.Frames("game/hero", "Hero"), 9);
    }

    public GameObject Root { get; }

    public CircleCollider2D Collider { get; }

    public Body Body { get; }

    public Vector2 Facing { get; private set; } = Vector2.UnitX;

    public Vector2 Position
    {
        get => new(Root.Transform.Position.X, Root.Transform.Position.Y);
        set => Root.Transform.Position = new Vector3(value, 0);
    }

    /// <summary>Still blinking from the last hit: further hits do no harm.</summary>
    public bool Guarded => _guard > 0;

    /// <summary>Walks and aims; returns the direction of a bolt to fire this frame, if any.</summary>
    public Vector2? Update(float dt, Vector2 move, Vector2? aim, bool fire, TileMap tiles)
    {
        if (move != Vector2.Zero)
        {
            Position = tiles.Move(Position, Radius, move * Speed * dt);
            Facing = move;
        }

        var look = aim ?? Facing;
        if (look.X != 0)
        {
            Body.Renderer.FlipX = look.X < 0;
        }

        _guard = MathF.Max(0, _guard - dt);
        // Blinks in twelfths of a second, faint on even steps: 0.95 left gives 11, opaque, and 0.9
        // gives 10, faint.
        Body.Renderer.Color = _guard > 0 && (int)(_guard * 12) % 2 == 0 ? new Color(1, 1, 1, 0.35f) : Color.White;
        Body.Update(dt, move != Vector2.Zero, Position.Y);
        _cooldown -= dt;
        if (!fire || _cooldown > 0)
        {
            return null;
        }

        // Set afresh rather than added to, so time spent not firing doesn't bank extra shots.
        _cooldown = FireSeconds;
        // Normalizing a zero vector would give NaN, so a zero aim fires to the right instead.
        return Vector2.Normalize(look == Vector2.Zero ? Vector2.UnitX : look);
    }

    /// <summary>Moves without walking input, as when passing through a doorway.</summary>
    public void Glide(Vector2 to, float dt)
    {
        var step = to - Position;
        var length = step.Length();
        var most = Speed * 1.2f * dt;
        // Snapping when within reach prevents overshoot and, at zero distance, a division by zero.
        // Tiles aren't consulted, so walls don't stop a glide.
        Position = length <= most ? to : Position + (step / length * most);
        if (step.X != 0)
        {
            Body.Renderer.FlipX = step.X < 0;
        }

        Body.Update(dt, true, Position.Y);
    }

    public void Guard() => _guard = GuardSeconds;
}
