using System.Numerics;

namespace hotfix.World;

/// <summary>
/// Which tiles of a level stop walkers and shots: walls, barred doorways and rocks. One tile is one world unit,
/// tile (0, 0) at the world's origin. Everything outside the level counts as solid.
/// </summary>
public sealed class TileMap
{
    private readonly bool[,] _solid;

    public TileMap(int width, int height)
    {
        Width = width;
        Height = height;
        _solid = new bool[width, height];
    }

    public int Width { get; }

    public int Height { get; }

    public bool IsSolid(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height || _solid[x, y];

    public bool IsSolid(Vector2 point) => IsSolid((int)MathF.Floor(point.X), (int)MathF.Floor(point.Y));

    public void Set(int x, int y, bool solid)
    {
        if (x >= 0 && y >= 0 && x < Width && y < Height)
        {
            _solid[x, y] = solid;
        }
    }

    /// <summary>Moves a round body by <paramref name="delta"/>, one axis at a time, stopping it at solid tiles.</summary>
    public Vector2 Move(Vector2 position, float radius, Vector2 delta)
    {
        var x = new Vector2(position.X + delta.X, position.Y);
        if (Blocked(x, radius))
        {
            x = position;
        }

        var y = new Vector2(x.X, x.Y + delta.Y);
        return Blocked(y, radius) ? x : y;
    }

    /// <summary>True when a square of half side <paramref name="radius"/> around the point touches a solid tile.</summary>
    public bool Blocked(Vector2 center, float radius)
    {
        var x0 = (int)MathF.Floor(center.X - radius);
        var x1 = (int)MathF.Floor(center.X + radius);
        var y0 = (int)MathF.Floor(center.Y - radius);
        var y1 = (int)MathF.Floor(center.Y + radius);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                if (IsSolid(x, y))
                {
                    return true;
                }
            }
        }

        return false;
    }
}
