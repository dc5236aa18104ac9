using System.Numerics;
using HotBag.Engine;
using hotfix.Data;

namespace hotfix.World;

/// <summary>One room of a level: its place in the world, its tile layer and its doorways.</summary>
public sealed class Room
{
    public Room(int index, LayoutInfo layout, Vector2 origin, GameObject root)
    {
        Index = index;
        Layout = layout;
        Origin = origin;
        Root = root;
    }

    public int Index { get; }

    public LayoutInfo Layout { get; }

    /// <summary>The world position of the room's bottom-left corner.</summary>
    public Vector2 Origin { get; }

    public GameObject Root { get; }

    public List<Door> Doors { get; } = [];

    public Vector2 Size => new(Level.RoomWidth, Level.RoomHeight);

    public Vector2 Center => Origin + (Size * 0.5f);

    /// <summary>The world position of the middle of a tile of the room.</summary>
    public Vector2 TileCenter(int x, int y) => Origin + new Vector2(x + 0.5f, y + 0.5f);

    public bool Contains(Vector2 point) =>
        point.X >= Origin.X && point.Y >= Origin.Y && point.X < Origin.X + Level.RoomWidth && point.Y < Origin.Y + Level.RoomHeight;
}
