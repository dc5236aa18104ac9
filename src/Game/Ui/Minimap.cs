/*
 * Draws a level's rooms as a grid of boxes growing left and down from one corner. Show must run
 * for a level before Update has anything to colour: it replaces the boxes and stores the grid, and
 * Update then recolours those boxes from the current room and a visited test. Place moves the
 * root, and the boxes follow as its children.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.UI;
using hotfix.World;

namespace hotfix.Ui;

/// <summary>The level's rooms in the top right corner: visited rooms with their tile layer's icon, the hero's room lit.</summary>
public sealed class Minimap
{
    private const float Cell = 30;
    private const float Gap = 4;

    private readonly GameObject _root;
    private readonly Func<string, string, Sprite?> _sprite;
    private readonly List<(Image Box, Image Icon)> _rooms = [];
    private RoomGrid? _grid;

    public Minimap(Transform parent, Func<string, string, Sprite?> sprite)
    {
        _root = Widgets.Box(parent, "Map", Vector2.Zero, Vector2.Zero);
        _sprite = sprite;
    }

    /// <summary>Builds the map of a level.</summary>
    public void Show(Level level)
    {
        foreach (var (box, _) in _rooms)
        {
            box.GameObject.Destroy();
        }

        _rooms.Clear();
        _grid = level.Grid;
        foreach (var room in level.Rooms)
        {
            var (row, column) = level.Grid.Cell(room.Index);
            // Box centre, counted back from the right edge and down from the top. With 4 columns
            // the last column of row 0 lies at (-17, -17) and the first at (-119, -17).
            var at = new Vector2(-((level.Grid.Columns - column - 0.5f) * (Cell + Gap)), -((row + 0.5f) * (Cell + Gap)));
            var box = Widgets.Fill(_root.Transform, "Map room " + room.Index, at, new Vector2(Cell, Cell), Color.FromHex("#2A2036C0"));
            var icon = Widgets.Fill(box.Transform, "Icon", Vector2.Zero, new Vector2(Cell - 10, Cell - 10), Color.White, _sprite(Level.TileBundle, room.Layout.Icon));
            // The position in this list is the room number Update uses, so level.Rooms has to come
            // in index order from 0.
            _rooms.Add((box, icon));
        }
    }

    public void Update(int current, Func<int, bool> visited)
    {
        for (var i = 0; i < _rooms.Count; i++)
        {
            var (box, icon) = _rooms[i];
            var seen = visited(i) || i == current;
            box.Color = i == current ? Color.FromHex("#C9553FE0") : seen ? Color.FromHex("#4A3D66C0") : Color.FromHex("#1A142480");
            icon.GameObject.SetActive(seen);
        }
    }

    /// <summary>Puts the map's top right corner at the point.</summary>
    public void Place(Vector2 topRight) => Widgets.Place(_root, topRight);

    public int Rooms => _grid?.Count ?? 0;
}
