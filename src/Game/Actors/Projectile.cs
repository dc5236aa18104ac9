using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Physics2D;
using HotBag.Launcher.Components;

namespace hotfix.Actors;

/// <summary>
/// A bolt or an orb made from a template carrying <see cref="BulletConfig"/>: <c>V1</c> its speed, <c>V2</c> its
/// damage, <c>V3</c> seconds it flies, <c>MType</c> 0 for the hero's and 1 for the monsters', <c>MWall</c> ends
/// it on walls and rocks, <c>MBorder</c> at the level's edge. It ends through <c>BulletDestroy</c>, so its
/// trail and sparks fade out behind it.
/// </summary>
public sealed class Projectile
{
    public const int HeroShot = 0;
    public const int MonsterShot = 1;

    public Projectile(GameObject root, Vector2 direction)
    {
        Root = root;
        Config = root.GetComponent<BulletConfig>() ?? throw new InvalidOperationException($"the template {root.Name} has no BulletConfig");
        Trigger = root.GetComponent<TriggerData>() ?? throw new InvalidOperationException($"the template {root.Name} has no TriggerData");
        Velocity = direction * Config.V1;
        Life = Config.V3;
        root.Transform.Rotation = MathF.Atan2(direction.Y, direction.X) * 180f / MathF.PI;
    }

    public GameObject Root { get; }

    public BulletConfig Config { get; }

    public TriggerData Trigger { get; }

    public Vector2 Velocity { get; }

    public float Life { get; private set; }

    public bool Hostile => Config.MType == MonsterShot;

    public int Damage => Math.Max(1, (int)Config.V2);

    public bool Ended { get; private set; }

    public Vector2 Position
    {
        get => new(Root.Transform.Position.X, Root.Transform.Position.Y);
        set => Root.Transform.Position = new Vector3(value, 0);
    }

    /// <summary>Flies on; false once its time is up.</summary>
    public bool Fly(float dt)
    {
        Position += Velocity * dt;
        Life -= dt;
        return Life > 0;
    }

    /// <summary>The colliders the projectile touches now, as its trigger last saw them.</summary>
    public IReadOnlyList<Collider2D> Touching => Trigger.collisionList;

    public void End()
    {
        if (!Ended)
        {
            Ended = true;
            Config.BulletDestroy();
        }
    }
}
