using System.Numerics;
using HotBag.Engine;
using HotBag.Launcher.Components;

namespace hotfix.Actors;

/// <summary>A heart or a coin on the floor, taken when the hero walks into its trigger area; coins drift to a hero close by.</summary>
public sealed class Pickup
{
    public const float MagnetRange = 2.2f;

    public Pickup(GameObject root, bool heart, string? mark)
    {
        Root = root;
        Heart = heart;
        Mark = mark;
        Trigger = root.GetComponent<TriggerData>() ?? throw new InvalidOperationException($"the template {root.Name} has no TriggerData");
    }

    public GameObject Root { get; }

    public TriggerData Trigger { get; }

    public bool Heart { get; }

    /// <summary>The run's mark of a placed heart, so it stays taken; null for drops.</summary>
    public string? Mark { get; }

    public Vector2 Position
    {
        get => new(Root.Transform.Position.X, Root.Transform.Position.Y);
        set => Root.Transform.Position = new Vector3(value, 0);
    }

    public void Drift(Vector2 hero, float dt)
    {
        var to = hero - Position;
        if (!Heart && to.LengthSquared() < MagnetRange * MagnetRange)
        {
            Position += to * MathF.Min(1, dt * 6);
        }
    }
}
