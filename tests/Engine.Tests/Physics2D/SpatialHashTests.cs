using System.Numerics;
using HotBag.Engine.Physics2D;

namespace HotBag.Engine.Tests.Physics2D;

public sealed class SpatialHashTests
{
    [Theory]
    [InlineData(1, 300, 0.5f, 40f)]
    [InlineData(2, 500, 2f, 40f)]
    [InlineData(3, 200, 0.05f, 40f)]
    [InlineData(4, 400, 1f, 10f)]
    [InlineData(5, 300, 0.5f, 1e6f)]
    public void The_grid_finds_exactly_the_pairs_that_all_pairs_finds(int seed, int count, float size, float world)
    {
        var random = new Random(seed);
        var boxes = new Bounds2D[count];
        for (var i = 0; i < count; i++)
        {
            var c = new Vector2(((float)random.NextDouble() - 0.5f) * world, ((float)random.NextDouble() - 0.5f) * world);
            var s = new Vector2((float)random.NextDouble() * size * 2, (float)random.NextDouble() * size * 2);
            boxes[i] = Bounds2D.FromCenter(c, s);
        }

        // Two huge boxes, one touching pair on a cell edge and one box of no size, the cases a grid gets wrong;
        // a world spread far apart makes the grid hash its cells.
        boxes[0] = Bounds2D.FromCenter(Vector2.Zero, new Vector2(100, 100));
        boxes[3] = Bounds2D.FromCenter(new Vector2(10, 10), new Vector2(60, 30));
        boxes[4] = new Bounds2D(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        boxes[1] = new Bounds2D(new Vector2(0, 0), new Vector2(1, 1));
        boxes[2] = new Bounds2D(new Vector2(1, 0), new Vector2(2, 1));

        var grid = new List<(int, int)>();
        new SpatialHash().FindPairs(boxes, (a, b) => grid.Add((a, b)));
        var plain = new List<(int, int)>();
        SpatialHash.FindPairsAllPairs(boxes, (a, b) => plain.Add((a, b)));

        Assert.Equal(plain.Count, grid.Distinct().Count());
        Assert.Equal(plain.Order(), grid.Order());
    }
}
