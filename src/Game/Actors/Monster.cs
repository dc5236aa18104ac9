using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Physics2D;
using HotBag.Engine.Rendering;
using HotBag.Launcher.Components;
using hotfix.Data;
using hotfix.World;

namespace hotfix.Actors;

/// <summary>
/// A monster made from its template, which carries <see cref="MonsterConfig"/>: <c>AtkSize</c> its attack range,
/// <c>Size</c> its body's radius among other monsters, <c>V1</c> its speed, <c>V2</c> seconds between attacks,
/// <c>V3</c> the speed of its orbs (0: it fights in close and lunges instead), <c>V4</c> orbs per attack (fanned,
/// all around from 6 on) and <c>V5</c> how much it weaves while it flies. Its kind (health, damage, reward)
/// comes from the table row.
/// </summary>
public sealed class Monster
{
    public const string Bundle = "game/monsters";
    private const float LungeSeconds = 0.28f;

    private readonly Random _random;
    private float _cooldown;
    private float _lunge;
    private Vector2 _lungeDirection;
    private float _clock;

    public Monster(GameObject root, MonsterInfo info, SpriteBook sprites, int seed)
    {
        Root = root;
        Info = info;
        Config = root.GetComponent<MonsterConfig>() ?? throw new InvalidOperationException($"the template {info.Template} has no MonsterConfig");
        Collider = root.GetComponent<CircleCollider2D>() ?? throw new InvalidOperationException($"the template {info.Template} has no CircleCollider2D");
        var renderer = root.Transform.Find("Body")?.GameObject.GetComponent<SpriteRenderer>() ?? throw new InvalidOperationException($"the template {info.Template} has no Body sprite");
        Body = new Body(renderer, sprites.Frames(Bundle, info.Template), 5);
        Health = info.Hp;
        _random = new Random(seed);
        _cooldown = 0.8f + (float)_random.NextDouble();
        _clock = (float)_random.NextDouble() * 10;
    }

    public GameObject Root { get; }

    public MonsterInfo Info { get; }

    public MonsterConfig Config { get; }

    public CircleCollider2D Collider { get; }

    public Body Body { get; }

    public int Health { get; private set; }

    public bool Dead => Health <= 0;

    public bool Ranged => Config.V3 > 0;

    public Vector2 Position
    {
        get => new(Root.Transform.Position.X, Root.Transform.Position.Y);
        set => Root.Transform.Position = new Vector3(value, 0);
    }

    /// <summary>Takes a hit; returns true when it was the last.</summary>
    public bool Hurt(int damage, Vector2 push, TileMap tiles)
    {
        Health -= damage;
        Body.Flash();
        Position = tiles.Move(Position, Config.Size * 0.8f, push);
        return Dead;
    }

    /// <summary>One frame of chasing, weaving and attacking; returns the directions of orbs to fire now.</summary>
    public IReadOnlyList<Vector2> Update(float dt, Vector2 hero, TileMap tiles)
    {
        _clock += dt;
        _cooldown -= dt;
        var toHero = hero - Position;
        var distance = toHero.Length();
        var direction = distance > 0.001f ? toHero / distance : Vector2.UnitX;
        Vector2 move;
        IReadOnlyList<Vector2> shots = [];
        if (Ranged)
        {
            // Keeps its distance: closes in when far, backs away when the hero comes near.
            var wanted = Config.AtkSize * 0.6f;
            move = distance > wanted + 0.5f ? direction : distance < wanted - 0.5f ? -direction * 0.7f : Perpendicular(direction) * MathF.Sin(_clock * 0.8f);
            if (_cooldown <= 0 && distance <= Config.AtkSize)
            {
                _cooldown = Math.Max(Config.V2, 0.3f);
                shots = Fan(direction, Math.Max((int)Config.V4, 1));
            }
        }
        else if (_lunge > 0)
        {
            _lunge -= dt;
            move = _lungeDirection * 2.6f;
        }
        else
        {
            move = direction;
            if (_cooldown <= 0 && distance <= Config.AtkSize * 2.5f)
            {
                _cooldown = Math.Max(Config.V2, 0.3f);
                _lunge = LungeSeconds;
                _lungeDirection = direction;
            }
        }

        if (Config.V5 > 0)
        {
            move += Perpendicular(direction) * MathF.Sin(_clock * 5f) * Config.V5;
        }

        Position = tiles.Move(Position, Config.Size * 0.8f, move * Config.V1 * dt);
        Body.Renderer.FlipX = toHero.X < 0;
        Body.Update(dt, true, Position.Y);
        return shots;
    }

    /// <summary>Pushes two monsters apart when their bodies overlap.</summary>
    public static void Separate(Monster a, Monster b, TileMap tiles)
    {
        var between = b.Position - a.Position;
        var reach = a.Config.Size + b.Config.Size;
        var d = between.Length();
        if (d >= reach || d < 0.0001f)
        {
            return;
        }

        var push = between / d * ((reach - d) * 0.5f);
        a.Position = tiles.Move(a.Position, a.Config.Size * 0.8f, -push);
        b.Position = tiles.Move(b.Position, b.Config.Size * 0.8f, push);
    }

    private static Vector2 Perpendicular(Vector2 v) => new(-v.Y, v.X);

    // Up to five orbs spread over a quarter turn towards the hero; from six on, all around.
    private static Vector2[] Fan(Vector2 direction, int count)
    {
        var baseAngle = MathF.Atan2(direction.Y, direction.X);
        var spread = count >= 6 ? MathF.Tau : MathF.PI / 2;
        var step = count >= 6 ? spread / count : count == 1 ? 0 : spread / (count - 1);
        var start = count >= 6 ? baseAngle : baseAngle - (spread / 2);
        return [.. Enumerable.Range(0, count).Select(i => new Vector2(MathF.Cos(start + (i * step)), MathF.Sin(start + (i * step))))];
    }
}
