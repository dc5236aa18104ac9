/*
 * Checks that frame time, physics steps and waits keep to one game clock when frames are long,
 * capped or interrupted by a load. The tests drive a headless host with chosen frame lengths and
 * compare the game's total time with a StepCounter, which counts physics steps of 0.02 s. DeltaSum
 * adds up what components see as delta time, and routines note when their waits end.
 */
using System.Collections;
using HotBag.Engine.Hosting;
using HotBag.Engine.Routines;
using HotBag.Engine.Templates;
using HotBag.Engine.Timing;

namespace HotBag.Engine.Tests;

public class TimingTests
{
    private const double Frame = 1.0 / 60;

    [Fact]
    public void Physics_frame_steps_and_waits_agree_on_the_time_that_passed_through_hitches()
    {
        using var t = new TestGame();
        var physics = new StepCounter();
        t.Game.AddPhysicsSystem(physics);
        var deltas = t.Object("deltas").AddComponent<DeltaSum>();
        // Negative values mean that the wait has not ended yet; the routine at the bottom replaces
        // them when it resumes.
        var resumed = (Time: -1.0, Steps: -1);
        deltas.StartRoutine(OneSecond());

        double[] frames = [Frame, Frame, 1.0, 0.05, 2.5, Frame, 0.013, 0.3, 0.29, Frame];
        var before = 0.0;
        foreach (var frame in frames)
        {
            t.Host.RunFrame(frame);
            var total = t.Game.Time.TotalTime;
            // Physics carries less than one step over to the next frame, never more.
            Assert.InRange(total - (physics.Steps * 0.02), -1e-12, 0.02);
            // The sum is made of float deltas, so it is compared to five decimal places only.
            Assert.Equal(total, deltas.Sum, 5);
            if (resumed.Steps < 0)
            {
                Assert.True(total < 1.0, $"the wait is still pending at {total} s");
            }
            else if (before < 1.0)
            {
                // Runs for the one frame in which the second is reached. Equality with the values
                // at the end of that frame means the routine resumed after all its physics steps
                // had run.
                Assert.Equal((total, physics.Steps), resumed);
            }

            before = total;
        }

        Assert.True(resumed.Time >= 1.0);

        IEnumerator OneSecond()
        {
            yield return new WaitForSeconds(1.0);
            resumed = (t.Game.Time.TotalTime, physics.Steps);
        }
    }

    /// <summary>
    /// With 0.019 s waiting, a frame of 0.3 s makes 0.319: 15 steps use 0.3 and 0.019 remains, so
    /// 0.001 more completes another step. A frame of 1.0 s gives the same counts because it is cut
    /// to 0.3 s. A frame of 0.001 s makes exactly one step and leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(Frame, 1, 0)]
    [InlineData(0.001, 1, 0)]
    [InlineData(0.3, 15, 1)]
    [InlineData(1.0, 15, 1)]
    public void A_capped_frame_runs_every_step_it_counts_and_the_remainder_waits(double frameSeconds, int steps, int nextSteps)
    {
        using var t = new TestGame();
        var physics = new StepCounter();
        t.Game.AddPhysicsSystem(physics);
        // Leaves 0.019 s in the backlog.
        t.Host.RunFrame(0.019);

        t.Host.RunFrame(frameSeconds);
        Assert.Equal(steps, physics.Steps);
        t.Host.RunFrame(0.001);
        Assert.Equal(steps + nextSteps, physics.Steps);
    }

    /// <summary>
    /// Exactly 0.02 s still counts as on time; the flag needs a longer frame.
    /// </summary>
    [Theory]
    [InlineData(Frame, false)]
    [InlineData(0.02, false)]
    [InlineData(0.021, true)]
    [InlineData(0.1, true)]
    [InlineData(5.0, true)]
    public void A_frame_longer_than_a_physics_step_runs_slowly(double frameSeconds, bool slow)
    {
        using var t = new TestGame();
        var seen = t.Object("a").AddComponent<Recorder>();
        bool? seenByUpdate = null;
        seen.OnUpdate = r => seenByUpdate = r.Time.IsRunningSlowly;
        t.Host.RunFrame();

        t.Host.RunFrame(frameSeconds);
        Assert.Equal(slow, t.Game.Time.IsRunningSlowly);
        // Update must see the value for the frame it runs in, not that of the frame before.
        Assert.Equal(slow, seenByUpdate);

        t.Host.RunFrame();
        Assert.False(t.Game.Time.IsRunningSlowly);
    }

    [Theory]
    [InlineData("reset")]
    [InlineData("scene loaded between frames")]
    [InlineData("scene switched at the end of a frame")]
    public void A_slow_load_does_not_count_as_game_time(string load)
    {
        using var t = new TestGame();
        var physics = new StepCounter();
        t.Game.AddPhysicsSystem(physics);
        var scene = TemplateDocument.Parse("""{ "name": "Next", "roots": [ { "name": "level" } ] }""", "Next.json");
        // One whole step, which leaves no backlog, so the frame measured at the end must run
        // exactly one step.
        t.Host.RunFrame(0.02);

        // The stepped clock stands for the wall clock: four seconds go by while the load runs.
        switch (load)
        {
            case "reset":
                t.Host.Clock.Advance(4.0);
                t.Game.ResetElapsedTime();
                break;
            case "scene loaded between frames":
                t.Host.Clock.Advance(4.0);
                t.Game.LoadScene(scene);
                break;
            default:
                // Here the four seconds pass inside a running frame, so the load is finished only
                // when that frame ends.
                t.Object("loader").AddComponent<Recorder>().OnUpdate = _ =>
                {
                    t.Host.Clock.Advance(4.0);
                    t.Game.LoadScene(scene);
                };
                t.Host.RunFrame(0.02);
                break;
        }

        // Taken after the load, so the checks below measure just the next frame and would show any
        // of the four seconds leaking into it.
        var total = t.Game.Time.TotalTime;
        var steps = physics.Steps;
        t.Host.RunFrame(0.02);

        Assert.Equal(0.02, t.Game.Time.TotalTime - total, 9);
        Assert.Equal(0.02f, t.Game.Time.DeltaTime);
        Assert.Equal(steps + 1, physics.Steps);
        Assert.False(t.Game.Time.IsRunningSlowly);
    }

    /// <summary>
    /// 1e300 is finite but far beyond what a 64-bit tick count can hold. Neither value may wrap
    /// round and make the wait or the destruction due at once.
    /// </summary>
    [Theory]
    [InlineData(double.PositiveInfinity)]
    [InlineData(1e300)]
    public void A_wait_or_destruction_too_far_off_to_count_never_comes(double seconds)
    {
        using var t = new TestGame();
        var go = t.Object("a");
        var owner = go.AddComponent<BaseMarker>();
        var done = false;
        owner.StartRoutine(Wait());
        t.Game.Destroy(go, seconds);

        t.Host.RunFrames(20, 1.0);

        Assert.False(done);
        Assert.True(go.IsAlive);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(seconds);
            done = true;
        }
    }

    private sealed class StepCounter : IPhysicsSystem
    {
        public int Steps { get; private set; }

        public void Step(Game game) => Steps++;
    }

    private sealed class DeltaSum : Component
    {
        public double Sum { get; private set; }

        protected override void Update() => Sum += Time.DeltaTime;
    }
}
