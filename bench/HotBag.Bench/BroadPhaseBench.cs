/*
 * Compares two ways of finding overlapping boxes, first for equal results and then for speed. Run
 * calls CheckSamePairs before timing anything, and a disagreement throws, so no row is returned
 * for differing results. Each timed side then advances its own Scene and searches that scene's
 * boxes.
 */
using System.Numerics;
using HotBag.Engine.Physics2D;

namespace HotBag.Bench;

/// <summary>
/// The trigger broad phase over 2,000 moving colliders, as bullets and monsters move between steps: the
/// engine's grid against a sort-and-sweep. Both must report the same pairs.
/// </summary>
internal static class BroadPhaseBench
{
    private const int Colliders = 2_000;
    private const float Width = 80;
    private const float Height = 45;

    public static BenchRow Run()
    {
        var ours = new Scene();
        var peer = new Scene();
        var hash = new SpatialHash();
        var sweep = new SortAndSweep();
        var pairs = 0;
        // Made once and reused, so the allocation figure below holds no new delegate per call.
        Action<int, int> count = (_, _) => pairs++;

        CheckSamePairs(hash, sweep);

        // Moving the boxes is part of both timings, which pulls the ratio somewhat towards 1.
        var rounds = Measure.Alternate(() =>
        {
            ours.Move();
            hash.FindPairs(ours.Boxes, count);
        }, () =>
        {
            peer.Move();
            sweep.FindPairs(peer.Boxes, count);
        }, callsPerBatch: 50);
        var allocated = Measure.AllocatedBytesPerCall(() => hash.FindPairs(ours.Boxes, count), 20);
        // The counter has been adding up over both sides and all batches; resetting it makes the
        // note show the pairs of one step.
        pairs = 0;
        hash.FindPairs(ours.Boxes, count);

        return rounds.Row("trigger broad phase, 2,000 moving colliders", "sort-and-sweep", Goal.RatioAtMost(0.5),
            $"{pairs} pairs, the same on both sides; {allocated:0} B/step");
    }

    private static void CheckSamePairs(SpatialHash hash, SortAndSweep sweep)
    {
        var scene = new Scene();
        for (var step = 0; step < 50; step++)
        {
            scene.Move();
            var fromHash = new List<(int, int)>();
            var fromSweep = new List<(int, int)>();
            hash.FindPairs(scene.Boxes, (a, b) => fromHash.Add((a, b)));
            sweep.FindPairs(scene.Boxes, (a, b) => fromSweep.Add((a, b)));
            // The order in which pairs are reported may differ, so both lists are sorted. The
            // order inside a pair still counts: (1, 2) does not equal (2, 1).
            fromHash.Sort();
            fromSweep.Sort();
            if (!fromHash.SequenceEqual(fromSweep))
            {
                throw new InvalidOperationException($"the broad phases disagree at step {step}: {fromHash.Count} pairs from the grid, {fromSweep.Count} from the sweep");
            }
        }
    }

    // The same seed on both sides, so each side's step meets the same boxes.
    private sealed class Scene
    {
        private readonly Vector2[] _centers = new Vector2[Colliders];
        private readonly Vector2[] _velocities = new Vector2[Colliders];

        public Scene()
        {
            var random = new Random(7);
            for (var i = 0; i < Colliders; i++)
            {
                _centers[i] = new Vector2((float)random.NextDouble() * Width, (float)random.NextDouble() * Height);
                // Each axis moves by -0.05 to 0.05 per step; a draw of 0.75 gives 0.025.
                _velocities[i] = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.1f;
            }

            // Fills Boxes, which would otherwise hold default values until the first step.
            Move();
        }

        public Bounds2D[] Boxes { get; } = new Bounds2D[Colliders];

        public void Move()
        {
            for (var i = 0; i < Colliders; i++)
            {
                _centers[i] += _velocities[i];
                // Only the velocity turns, so a centre may lie just outside for one step: 79.98
                // goes to 80.03, then back to 79.98.
                if (_centers[i].X is < 0 or > Width)
                {
                    _velocities[i].X = -_velocities[i].X;
                }

                if (_centers[i].Y is < 0 or > Height)
                {
                    _velocities[i].Y = -_velocities[i].Y;
                }

                Boxes[i] = Bounds2D.FromCenter(_centers[i], new Vector2(0.8f, 0.8f));
            }
        }
    }
}
