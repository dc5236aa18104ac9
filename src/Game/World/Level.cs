/*
 * Builds a level from its parsed room grid and keeps what play needs from it afterwards. Build
 * creates one object per room plus a shared solid-tile map, then decorates the rooms in index
 * order. Decorating places the floor and border sprites, marks walls solid, and creates or reuses
 * the door at each passable gap. The tile map uses level-wide tile coordinates, while sprites sit
 * under their room in room-local ones. Show then switches whole rooms on and off by their root
 * objects.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Rendering;
using hotfix.Data;

namespace hotfix.World;

/// <summary>
/// A level's rooms laid out in the world from its room grid: floor quarters, walls around every room with a
/// two-tile gap in the middle of each side that leads into the next room, and a <see cref="Door"/> in each gap.
/// </summary>
public sealed class Level
{
    public const int RoomWidth = 20;
    public const int RoomHeight = 12;
    public const string TileBundle = "game/tiles";

    private Level(LevelInfo info, RoomGrid grid, TileMap tiles, Room[] rooms, GameObject root)
    {
        Info = info;
        Grid = grid;
        Tiles = tiles;
        Rooms = rooms;
        Root = root;
    }

    public LevelInfo Info { get; }

    public RoomGrid Grid { get; }

    public TileMap Tiles { get; }

    public IReadOnlyList<Room> Rooms { get; }

    /// <summary>
    /// Filled by DoorFor while the rooms are decorated; a door stands here once and also in the
    /// lists of both rooms it joins.
    /// </summary>
    public List<Door> Doors { get; } = [];

    public GameObject Root { get; }

    public Vector2 WorldSize => new(Grid.Columns * RoomWidth, Grid.Rows * RoomHeight);

    public static Level Build(Transform parent, GameData data, LevelInfo info, SpriteBook sprites)
    {
        var grid = RoomGrid.Parse(data.Grids.TryGetValue(info.GridId, out var text) ? text : throw new FormatException($"level {info.Id}: the table MAP has no row {info.GridId}"));
        // The grid's room index also picks the room's layout from info.Rooms, so the two counts
        // must agree.
        if (info.Rooms.Count != grid.Count)
        {
            throw new FormatException($"level {info.Id}: {info.Rooms.Count} tile layers for {grid.Count} rooms");
        }

        var game = parent.GameObject.Game;
        var root = new GameObject(game, "Level " + info.Id, parent);
        var tiles = new TileMap(grid.Columns * RoomWidth, grid.Rows * RoomHeight);
        var rooms = new Room[grid.Count];
        for (var i = 0; i < grid.Count; i++)
        {
            var layout = data.Layouts.TryGetValue(info.Rooms[i], out var l) ? l : throw new FormatException($"level {info.Id}: the table MapTile has no row {info.Rooms[i]}");
            var (row, column) = grid.Cell(i);
            // Grid rows count down from the top while world Y grows upward, so the row is flipped:
            // with two rows, row 0 starts at Y 12 and row 1 at Y 0.
            var origin = new Vector2(column * RoomWidth, (grid.Rows - 1 - row) * RoomHeight);
            var go = new GameObject(game, "Room " + i, root.Transform);
            go.Transform.LocalPosition = new Vector3(origin, 0);
            rooms[i] = new Room(i, layout, origin, go);
        }

        // Decorating waits until the rooms array is full, because a door made for one room is also
        // added to its neighbour's list.
        var level = new Level(info, grid, tiles, rooms, root);
        foreach (var room in rooms)
        {
            level.Decorate(room, sprites);
        }

        return level;
    }

    /// <summary>The room the point lies in, or null outside the level.</summary>
    public Room? RoomAt(Vector2 point) => Rooms.FirstOrDefault(r => r.Contains(point));

    /// <summary>Only the rooms on screen are drawn and stepped: the hero's room and, while passing, the next one.</summary>
    public void Show(params Room?[] visible)
    {
        // Null entries match no room, so a caller may pass an absent neighbour. Door objects hang
        // under the level's root, not a room's, so hiding a room leaves their triggers alone but
        // hides its bars.
        foreach (var room in Rooms)
        {
            room.Root.SetActive(visible.Contains(room));
        }
    }

    private void Decorate(Room room, SpriteBook sprites)
    {
        var theme = Info.Theme;
        var floors = sprites.Frames(TileBundle, theme + "Floor");
        var walls = sprites.Frames(TileBundle, theme + "Wall");
        var bars = sprites.Require(TileBundle, "Bars");
        // Both frame arrays must hold at least one sprite, as their length is the divisor that
        // picks a frame.
        for (var q = 0; q < 4; q++)
        {
            var floor = Sprite(room.Root, "Floor " + q, floors[(room.Index + q) % floors.Length], 0);
            // The integer division q / 2 gives the row: quarters 0 and 1 centre at (5, 9) and (15,
            // 9), 2 and 3 at (5, 3) and (15, 3).
            floor.Transform.LocalPosition = new Vector3(((q % 2) + 0.5f) * RoomWidth / 2f, (1.5f - (q / 2)) * RoomHeight / 2f, 0);
        }

        var open = Enum.GetValues<Side>().Where(s => Grid.IsPassable(room.Index, s)).ToArray();
        for (var y = 0; y < RoomHeight; y++)
        {
            for (var x = 0; x < RoomWidth; x++)
            {
                if (x != 0 && y != 0 && x != RoomWidth - 1 && y != RoomHeight - 1)
                {
                    continue;
                }

                var gap = GapSide(x, y);
                var tx = (int)room.Origin.X + x;
                var ty = (int)room.Origin.Y + y;
                // A gap on a side that is not passable falls through and is walled up like the
                // rest of the border.
                if (gap is { } side && open.Contains(side))
                {
                    var door = DoorFor(room, side);
                    var bar = Sprite(room.Root, $"Bars {x},{y}", bars, 3);
                    bar.Transform.LocalPosition = new Vector3(x + 0.5f, y + 0.5f, 0);
                    // The tile stays walkable here; the door keeps its level-wide coordinates and
                    // makes it solid only when locked. Each joined room adds two bars, so a door
                    // ends up with four.
                    door.AddBar(bar, tx, ty);
                    continue;
                }

                Tiles.Set(tx, ty, true);
                var wall = Sprite(room.Root, $"Wall {x},{y}", walls[((x * 7) + (y * 13) + room.Index) % walls.Length], 1);
                wall.Transform.LocalPosition = new Vector3(x + 0.5f, y + 0.5f, 0);
            }
        }
    }

    // The two-tile gap in the middle of each side.
    private static Side? GapSide(int x, int y)
    {
        // The gap is centred only because both room sizes are even: columns 9 and 10 of 20, rows 5
        // and 6 of 12.
        var middleX = x is RoomWidth / 2 or (RoomWidth / 2) - 1;
        var middleY = y is RoomHeight / 2 or (RoomHeight / 2) - 1;
        return (x, y) switch
        {
            _ when y == RoomHeight - 1 && middleX => Side.Up,
            _ when y == 0 && middleX => Side.Down,
            _ when x == 0 && middleY => Side.Left,
            _ when x == RoomWidth - 1 && middleY => Side.Right,
            _ => null,
        };
    }

    private Door DoorFor(Room room, Side side)
    {
        // Never null here, since the caller passes only passable sides, which need a neighbour.
        var other = Grid.Neighbour(room.Index, side)!.Value;
        // The second room to be decorated meets the pair reversed, so both orders are checked.
        var existing = Doors.FirstOrDefault(d => (d.From == room.Index && d.To == other) || (d.From == other && d.To == room.Index));
        if (existing is not null)
        {
            return existing;
        }

        // The door sits on the shared border: for a room at the origin, its right door is at (20,
        // 6), between tile columns 19 and 20.
        var center = room.Center + side switch
        {
            Side.Right => new Vector2(RoomWidth / 2f, 0),
            Side.Left => new Vector2(-RoomWidth / 2f, 0),
            Side.Up => new Vector2(0, RoomHeight / 2f),
            _ => new Vector2(0, -RoomHeight / 2f),
        };
        var go = new GameObject(Root.Game, $"Door {room.Index}-{other}", Root.Transform);
        go.Transform.LocalPosition = new Vector3(center, 0);
        var door = new Door(go, room.Index, other, side, center);
        Doors.Add(door);
        room.Doors.Add(door);
        Rooms[other].Doors.Add(door);
        return door;
    }

    private static GameObject Sprite(GameObject parent, string name, HotBag.Engine.Assets.Sprite sprite, int order)
    {
        var go = new GameObject(parent.Game, name, parent.Transform);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return go;
    }
}
