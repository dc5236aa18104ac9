/*
 * Checks routines and main-thread work frame by frame. A routine is started on a component, runs
 * at once to its first yield and is resumed by later frames of the test host, so each test starts
 * one, runs a set number of frames and compares a log or a flag. The iterators are local functions
 * that share those variables with the test. The last two tests cover posted work and awaits, which
 * also wait for a frame to run them.
 */
using System.Collections;
using HotBag.Engine.Routines;

namespace HotBag.Engine.Tests;

public class RoutineTests
{
    [Fact]
    public void Starting_runs_at_once_up_to_the_first_wait_then_resumes_once_per_frame()
    {
        using var t = new TestGame();
        var owner = t.Object("a").AddComponent<BaseMarker>();
        var log = new List<string>();

        owner.StartRoutine(Steps(log, t.Game));
        // Logged with frame 0, before any frame has run: the first part runs inside StartRoutine
        // itself.
        Assert.Equal(["step1@0"], log);

        t.Host.RunFrame();
        Assert.Equal(["step1@0", "step2@1"], log);
        t.Host.RunFrame();
        Assert.Equal(["step1@0", "step2@1", "step3@2"], log);

        static IEnumerator Steps(List<string> log, Game g)
        {
            log.Add($"step1@{g.Time.FrameCount}");
            yield return null;
            log.Add($"step2@{g.Time.FrameCount}");
            yield return null;
            log.Add($"step3@{g.Time.FrameCount}");
        }
    }

    [Fact]
    public void Waiting_for_seconds_counts_game_time_on_the_stepped_clock()
    {
        using var t = new TestGame();
        var owner = t.Object("a").AddComponent<BaseMarker>();
        var done = false;
        owner.StartRoutine(Wait());

        // Four frames make 0.4 s, still short of 0.5; the fifth reaches it.
        t.Host.RunFrames(4, 0.1);
        Assert.False(done);
        t.Host.RunFrame(0.1);
        Assert.True(done);

        IEnumerator Wait()
        {
            yield return new WaitForSeconds(0.5);
            done = true;
        }
    }

    [Fact]
    public void End_of_frame_waits_resume_after_updates_and_drawing_in_the_same_frame()
    {
        using var t = new TestGame();
        var calls = new List<string>();
        var r = t.Object("a").AddComponent<Recorder>();
        r.Calls = calls;
        // Gets Start and the first update out of the way, so that after Clear the next frame logs
        // only what is compared.
        t.Host.RunFrame();
        calls.Clear();

        r.StartRoutine(EndOfFrame());
        t.Host.RunFrame();

        // The expected text reads LastDrawnFrame after the frame has ended. It matches the value
        // the routine logged only if drawing was already done when the routine resumed. Fixed
        // steps are left out, as they are not the subject here.
        Assert.Equal(["r.Update@2", $"eof@2 drawn={t.Host.Backend.LastDrawnFrame}"], calls.Where(c => !c.Contains("Fixed", StringComparison.Ordinal)));

        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            calls.Add($"eof@{t.Game.Time.FrameCount} drawn={t.Host.Backend.LastDrawnFrame}");
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_run_a_nested_enumerator_inline()
    {
        using var t = new TestGame();
        var owner = t.Object("a").AddComponent<BaseMarker>();
        var log = new List<string>();

        var inner = owner.StartRoutine(Inner());
        owner.StartRoutine(Outer(inner));
        t.Host.RunFrames(5);

        Assert.Equal(["nested", "inner-done", "outer-after-inner"], log);

        IEnumerator Inner()
        {
            yield return null;
            yield return null;
            log.Add("inner-done");
        }

        IEnumerator Nested()
        {
            // With no wait in it, the nested enumerator finishes first, while Inner still needs
            // two frames. It is yielded directly, without a StartRoutine of its own.
            log.Add("nested");
            yield break;
        }

        IEnumerator Outer(Routine wait)
        {
            yield return Nested();
            // Yielding the Routine handle waits for that routine to end, so the last entry must
            // follow "inner-done".
            yield return wait;
            log.Add("outer-after-inner");
        }
    }

    [Fact]
    public void Routines_resume_in_the_order_they_were_started()
    {
        using var t = new TestGame();
        var owner = t.Object("a").AddComponent<BaseMarker>();
        var log = new List<string>();
        foreach (var name in new[] { "x", "y", "z" })
        {
            owner.StartRoutine(Named(name));
        }

        t.Host.RunFrame();
        Assert.Equal(["x", "y", "z"], log);

        IEnumerator Named(string name)
        {
            yield return null;
            log.Add(name);
        }
    }

    [Fact]
    public void An_unknown_yield_value_is_an_error_that_ends_the_routine()
    {
        using var t = new TestGame();
        var owner = t.Object("a").AddComponent<BaseMarker>();
        var reached = false;
        var routine = owner.StartRoutine(Bad());

        t.Host.RunFrames(2);
        Assert.True(routine.IsDone);
        Assert.False(reached);
        // The error names the type of the yielded value. It is logged, not thrown, so RunFrames
        // returns normally and the code after the yield never runs.
        Assert.Contains(t.Host.Capture.Errors, e => e.Contains("System.Int32", StringComparison.Ordinal) && e.Contains("not a wait", StringComparison.Ordinal));

        IEnumerator Bad()
        {
            yield return 42;
            reached = true;
        }
    }

    [Fact]
    public void A_routine_stops_when_its_object_is_destroyed()
    {
        using var t = new TestGame();
        var go = t.Object("a");
        var owner = go.AddComponent<BaseMarker>();
        var ticks = 0;
        var routine = owner.StartRoutine(Forever());

        t.Host.RunFrame();
        go.Destroy();
        t.Host.RunFrames(3);

        // The object lives until the end of the frame after the call, so the routine ticks once more.
        Assert.True(routine.IsDone);
        // One tick in the frame before Destroy and one in the frame after it; the other two frames
        // add none.
        Assert.Equal(2, ticks);
        // The ended routine must also leave the scheduler's count, not just be marked as done.
        Assert.Equal(0, t.Game.Routines.Count);

        IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
                ticks++;
            }
        }
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_in_order()
    {
        using var t = new TestGame();
        var seen = new List<(int Value, int Thread)>();
        var poster = new Thread(() =>
        {
            for (var i = 0; i < 5; i++)
            {
                // The lambda captures a variable, not a value. Without this copy all five would
                // share the loop's i and see 5 once they run.
                var n = i;
                t.Game.MainThread.Post(() => seen.Add((n, Environment.CurrentManagedThreadId)));
            }
        });
        poster.Start();
        // All five posts are queued before the frame runs, and the empty list shows that Post does
        // not run the work itself.
        poster.Join();
        Assert.Empty(seen);

        t.Host.RunFrame();
        Assert.Equal([0, 1, 2, 3, 4], seen.Select(s => s.Value));
        Assert.All(seen, s => Assert.Equal(Environment.CurrentManagedThreadId, s.Thread));
    }

    [Fact]
    public void Awaits_inside_a_frame_continue_on_the_main_thread()
    {
        using var t = new TestGame();
        var threads = new List<int>();
        var r = t.Object("a").AddComponent<Recorder>();
        r.OnStart = _ => Run();
        // The continuation needs frames to run it, so the host keeps running them until both
        // thread ids are in.
        t.Host.RunUntil(() => threads.Count == 2, "the await's continuation");
        Assert.All(threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));

        // It is async void because OnStart takes a plain Action. The first id is taken inside the
        // frame, the second after an await that really suspends.
        async void Run()
        {
            threads.Add(Environment.CurrentManagedThreadId);
            await Task.Delay(10);
            threads.Add(Environment.CurrentManagedThreadId);
        }
    }
}
