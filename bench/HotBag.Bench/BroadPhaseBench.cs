using System.Numerics;
using HotBag.Engine.Physics2D;

namespace HotBag.Bench;

/// <summary>The trigger broad phase over 2,000 moving colliders: the spatial hash against testing all pairs.</summary>
internal static class BroadPhaseBench
{
    private const int Colliders = 2_000;

    public static BenchRow Run()
    {
        var random = new Random(7);
        var centers = new Vector2[Colliders];
        var velocities = new Vector2[Colliders];
        var boxes = new Bounds2D[Colliders];
        for (var i = 0; i < Colliders; i++)
        {
            centers[i] = new Vector2((float)random.NextDouble() * 80, (float)random.NextDouble() * 45);
            velocities[i] = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.1f;
        }

        var pairs = 0;
        Action<int, int> count = (_, _) => pairs++;
        var hash = new SpatialHash();

        // Every step moves each collider, as bullets and monsters do, before the pairs are looked for.
        void Move()
        {
            for (var i = 0; i < Colliders; i++)
            {
                centers[i] += velocities[i];
                if (centers[i].X is < 0 or > 80)
                {
                    velocities[i].X = -velocities[i].X;
                }

                if (centers[i].Y is < 0 or > 45)
                {
                    velocities[i].Y = -velocities[i].Y;
                }

                boxes[i] = Bounds2D.FromCenter(centers[i], new Vector2(0.8f, 0.8f));
            }
        }

        var ours = Measure.MedianSeconds(() =>
        {
            Move();
            hash.FindPairs(boxes, count);
        }, 20);
        pairs = 0;
        Move();
        hash.FindPairs(boxes, count);
        var found = pairs;
        var allocated = Measure.AllocatedBytesPerCall(() => hash.FindPairs(boxes, count), 20);
        var peer = Measure.MedianSeconds(() =>
        {
            Move();
            SpatialHash.FindPairsAllPairs(boxes, count);
        }, 5);

        return new BenchRow("trigger broad phase, 2,000 moving colliders", BenchRow.Time(ours), BenchRow.Time(peer) + " all pairs", ours / peer,
            $"{found} overlapping pairs, {allocated:0} B/step; goal ratio <= 0.10 (10x faster)");
    }
}
