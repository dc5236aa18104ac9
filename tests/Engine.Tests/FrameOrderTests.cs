using System.Collections;
using HotBag.Engine.Hosting;
using HotBag.Engine.Platform;
using HotBag.Engine.Routines;
using HotBag.Engine.Timing;

namespace HotBag.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_its_steps_in_the_documented_order()
    {
        var calls = new List<string>();
        var clock = new SteppedClock();
        var backend = new OrderBackend(calls);
        using var game = new Game(new EngineOptions { PersistentDataPath = Path.GetTempPath() }, clock, backend);
        game.MakeCurrent();
        game.AddPhysicsSystem(new OrderPhysics(calls));
        var go = new GameObject(game, "a");
        var r = go.AddComponent<Recorder>();
        r.Calls = calls;
        r.OnStart = self =>
        {
            self.StartRoutine(Waits());
            game.MainThread.Post(() => calls.Add("queue"));
            game.Destroy(self.GameObject);
        };

        clock.Advance(0.02);
        game.Frame();

        Assert.Equal(
            // A component that has not started yet gets no physics step.
            ["poll", "physics", "r.Start@1", "routine-start", "r.Update@1", "queue", "draw", "routine-eof", "r.Destroy@1"],
            calls);

        IEnumerator Waits()
        {
            calls.Add("routine-start");
            yield return WaitForEndOfFrame.Instance;
            calls.Add("routine-eof");
        }
    }

    private sealed class OrderBackend(List<string> calls) : IFrameBackend
    {
        public void PollInput(Game game) => calls.Add("poll");

        public void Draw(Game game) => calls.Add("draw");
    }

    private sealed class OrderPhysics(List<string> calls) : IPhysicsSystem
    {
        public void Step(Game game) => calls.Add("physics");
    }
}
