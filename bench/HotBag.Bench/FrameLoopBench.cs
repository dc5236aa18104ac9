using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;

namespace HotBag.Bench;

/// <summary>One frame of the engine loop over 10,000 objects with a frame step, against the same calls in a plain loop.</summary>
internal static class FrameLoopBench
{
    private static readonly int Objects = int.TryParse(Environment.GetEnvironmentVariable("BENCH_OBJECTS"), out var n) ? n : 10_000;

    public static BenchRow Run()
    {
        using var host = new HeadlessHost(new EngineOptions { PersistentDataPath = Path.GetTempPath() });
        host.Backend.Record = false;
        var root = new GameObject(host.Game, "root");
        var components = new Counter[Objects];
        for (var i = 0; i < Objects; i++)
        {
            components[i] = new GameObject(host.Game, "o" + i, root.Transform).AddComponent<Counter>();
        }

        host.RunFrames(3);
        var allocated = Measure.AllocatedBytesPerCall(() => host.RunFrame(), 200);

        // The peer makes the same virtual calls on the same component objects, in a plain array.
        Component[] plain = components;
        var rounds = Measure.Alternate(() => host.RunFrame(), () =>
        {
            for (var i = 0; i < plain.Length; i++)
            {
                plain[i].RunUpdate();
            }
        }, callsPerBatch: 500);

        return rounds.Row("frame loop, 10,000 objects with Update", "plain loop", Goal.RatioAtMost(1.5), $"{allocated:0} B/frame allocated (goal 0 B)");
    }

    private sealed class Counter : Component
    {
        public int Count;

        protected override void Update() => Count++;
    }
}
