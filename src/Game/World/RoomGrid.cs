using System.Globalization;

namespace hotfix.World;

/// <summary>
/// A level's rooms as the table MAP stores them: "W|H|codes", a W × H grid of quarter-room tile codes (two by
/// two per room, row by row). Code 104100 + k is quarter k of a room (1 top left, 2 top right, 3 bottom left,
/// 4 bottom right), plus 4 when the quarter's row side (top or bottom) is closed and 8 when its column side
/// (left or right) is. Two rooms are joined through a side only when both keep it open; a side on the grid's
/// edge never leads anywhere, so the hero cannot leave the world.
/// </summary>
public sealed class RoomGrid
{
    public const int BaseCode = 104100;

    private readonly bool[,] _closed;

    private RoomGrid(int columns, int rows, bool[,] closed)
    {
        Columns = columns;
        Rows = rows;
        _closed = closed;
    }

    public int Columns { get; }

    public int Rows { get; }

    public int Count => Columns * Rows;

    public static RoomGrid Parse(string obstacles)
    {
        ArgumentNullException.ThrowIfNull(obstacles);
        var parts = obstacles.Split('|');
        if (parts.Length != 3 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out var width) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out var height)
            || width <= 0 || height <= 0 || width % 2 != 0 || height % 2 != 0)
        {
            throw new FormatException($"\"{Short(obstacles)}\" is not a room grid of the form W|H|codes with even W and H");
        }

        var codes = parts[2].Split(',');
        if (codes.Length != width * height)
        {
            throw new FormatException($"a {width} × {height} room grid needs {width * height} codes, not {codes.Length}");
        }

        var columns = width / 2;
        var rows = height / 2;
        var closed = new bool[columns * rows, 4];
        for (var ty = 0; ty < height; ty++)
        {
            for (var tx = 0; tx < width; tx++)
            {
                var text = codes[(ty * width) + tx];
                if (!int.TryParse(text, CultureInfo.InvariantCulture, out var code) || code <= BaseCode || code > BaseCode + 16)
                {
                    throw new FormatException($"tile {tx},{ty}: \"{text}\" is not a tile code from {BaseCode + 1} to {BaseCode + 16}");
                }

                var value = code - BaseCode - 1;
                var quarter = value % 4;
                var expected = (tx % 2) + (2 * (ty % 2));
                if (quarter != expected)
                {
                    throw new FormatException($"tile {tx},{ty}: code {code} is quarter {quarter + 1} of a room, where quarter {expected + 1} belongs");
                }

                var room = ((ty / 2) * columns) + (tx / 2);
                var rowSide = ty % 2 == 0 ? Side.Up : Side.Down;
                var columnSide = tx % 2 == 0 ? Side.Left : Side.Right;
                closed[room, (int)rowSide] |= (value & 4) != 0;
                closed[room, (int)columnSide] |= (value & 8) != 0;
            }
        }

        return new RoomGrid(columns, rows, closed);
    }

    public (int Row, int Column) Cell(int room) => (room / Columns, room % Columns);

    /// <summary>The side as the layout switched it, whatever the neighbour says.</summary>
    public bool IsClosed(int room, Side side) => _closed[room, (int)side];

    /// <summary>The room beyond a side, or null at the grid's edge.</summary>
    public int? Neighbour(int room, Side side)
    {
        var (row, column) = Cell(room);
        (row, column) = side switch
        {
            Side.Up => (row - 1, column),
            Side.Down => (row + 1, column),
            Side.Left => (row, column - 1),
            _ => (row, column + 1),
        };
        return row < 0 || column < 0 || row >= Rows || column >= Columns ? null : (row * Columns) + column;
    }

    /// <summary>True when the hero can go from the room through the side: both rooms keep it open.</summary>
    public bool IsPassable(int room, Side side) =>
        Neighbour(room, side) is { } other && !IsClosed(room, side) && !IsClosed(other, Opposite(side));

    public static Side Opposite(Side side) => side switch
    {
        Side.Up => Side.Down,
        Side.Down => Side.Up,
        Side.Left => Side.Right,
        _ => Side.Left,
    };

    private static string Short(string text) => text.Length > 40 ? text[..40] + "…" : text;
}
