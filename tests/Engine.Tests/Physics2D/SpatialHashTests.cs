using System.Numerics;
using HotBag.Engine.Physics2D;

namespace HotBag.Engine.Tests.Physics2D;

public sealed class SpatialHashTests
{
    [Theory]
    [InlineData(1, 300, 0.5f)]
    [InlineData(2, 500, 2f)]
    [InlineData(3, 200, 0.05f)]
    public void The_grid_finds_exactly_the_pairs_that_all_pairs_finds(int seed, int count, float size)
    {
        var random = new Random(seed);
        var boxes = new Bounds2D[count];
        for (var i = 0; i < count; i++)
        {
            var c = new Vector2((float)random.NextDouble() * 40 - 20, (float)random.NextDouble() * 40 - 20);
            var s = new Vector2((float)random.NextDouble() * size * 2, (float)random.NextDouble() * size * 2);
            boxes[i] = Bounds2D.FromCenter(c, s);
        }

        // One huge box and one touching pair on a cell edge, the cases a grid gets wrong.
        boxes[0] = Bounds2D.FromCenter(Vector2.Zero, new Vector2(100, 100));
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
