using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Physics2D;
using HotBag.Launcher.Components;

namespace hotfix.World;

/// <summary>
/// The doorway between two rooms: a trigger area (<see cref="TriggerData"/>) across the two rooms' wall gaps,
/// and iron bars that close the gaps while the hero's room is locked.
/// </summary>
public sealed class Door
{
    private readonly List<GameObject> _bars = [];
    private readonly List<(int X, int Y)> _tiles = [];

    public Door(GameObject root, int from, int to, Side side, Vector2 center)
    {
        Root = root;
        From = from;
        To = to;
        Side = side;
        Center = center;
        var horizontal = side is Side.Left or Side.Right;
        var box = root.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = horizontal ? new Vector2(1.6f, 2f) : new Vector2(2f, 1.6f);
        Trigger = root.AddComponent<TriggerData>();
    }

    public GameObject Root { get; }

    public TriggerData Trigger { get; }

    /// <summary>The rooms it joins; <see cref="Side"/> is the side of <see cref="From"/> it lies on.</summary>
    public int From { get; }

    public int To { get; }

    public Side Side { get; }

    public Vector2 Center { get; }

    public bool Locked { get; private set; }

    public int Other(int room) => room == From ? To : From;

    /// <summary>Where a hero passing through into <paramref name="room"/> comes to stand.</summary>
    public Vector2 Entry(int room)
    {
        var direction = Side switch
        {
            Side.Right => Vector2.UnitX,
            Side.Left => -Vector2.UnitX,
            Side.Up => Vector2.UnitY,
            _ => -Vector2.UnitY,
        };
        return Center + (direction * (room == To ? 2.4f : -2.4f));
    }

    internal void AddBar(GameObject bar, int x, int y)
    {
        bar.SetActive(false);
        _bars.Add(bar);
        _tiles.Add((x, y));
    }

    public void SetLocked(bool locked, TileMap tiles)
    {
        Locked = locked;
        foreach (var bar in _bars)
        {
            bar.SetActive(locked);
        }

        foreach (var (x, y) in _tiles)
        {
            tiles.Set(x, y, locked);
        }
    }
}
