/*
 * Plays a headless game frame by frame through TestGame and checks when components get their
 * steps. Recorder components add entries such as "a.Update@1" (tag, step, frame number) to a list.
 * Where two recorders share one list, it shows the order across objects as well as the steps
 * themselves. Most tests build a small tree, run some frames, then compare the list or the
 * objects' state. The last two measure allocations, with a Counter in place of the Recorder
 * because a growing list of strings would allocate by itself.
 */
using HotBag.Engine.Timing;

namespace HotBag.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Start_runs_once_before_the_first_update_and_a_component_added_during_a_frame_starts_on_the_next()
    {
        using var t = new TestGame();
        var calls = new List<string>();
        var go = t.Object("a");
        var first = go.AddComponent<Recorder>();
        first.Calls = calls;
        first.Tag = "a";
        first.OnUpdate = r =>
        {
            // The first frame has number 1. The guard keeps the callback from adding another
            // recorder in each later frame.
            if (r.Time.FrameCount == 1)
            {
                var late = r.GameObject.AddComponent<Recorder>();
                late.Calls = calls;
                late.Tag = "b";
            }
        };

        t.Host.RunFrames(3);

        // Fixed steps are filtered out because how many fall in a frame depends on its length,
        // which has nothing to do with the start rule.
        Assert.Equal(
            ["a.Start@1", "a.Update@1", "b.Start@2", "a.Update@2", "b.Update@2", "a.Update@3", "b.Update@3"],
            calls.Where(c => !c.Contains("Fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_runs_the_destruction_notice()
    {
        using var t = new TestGame();
        var calls = new List<string>();
        var parent = t.Object("parent");
        var child = t.Object("child", parent);
        var r = child.AddComponent<Recorder>();
        r.Calls = calls;
        t.Host.RunFrame();

        // Set only after frame 1, so the destroy comes in frame 2, from inside the child's own
        // update. Destroying the parent has to take the child along while that child is still
        // running a step.
        r.OnUpdate = self => self.GameObject.Transform.Parent!.GameObject.Destroy();
        t.Host.RunFrame();

        Assert.False(parent.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Contains("r.Destroy@2", calls);
        // One entry follows the update, so the notice came after the step that asked for the
        // destroy had ended.
        Assert.Equal("r.Update@2", calls[^2]);
        Assert.Empty(t.Game.Roots);
        Assert.Null(t.Game.Find("child"));
    }

    [Fact]
    public void Delayed_destroy_waits_for_game_time()
    {
        using var t = new TestGame();
        var go = t.Object("fx");
        t.Game.Destroy(go, 2.0);

        // Nineteen frames of 0.1 s make 1.9 s, just short of the delay; the twentieth reaches 2.0
        // s.
        t.Host.RunFrames(19, 0.1);
        Assert.True(go.IsAlive);
        t.Host.RunFrame(0.1);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void Destroying_a_component_removes_only_it()
    {
        using var t = new TestGame();
        var go = t.Object("a");
        var r = go.AddComponent<Recorder>();
        go.AddComponent<DerivedMarker>();
        // The same Destroy call takes a component here. The frame after it is needed because
        // destruction waits for the end of a frame.
        t.Game.Destroy(r);
        t.Host.RunFrame();

        Assert.True(go.IsAlive);
        Assert.False(r.IsAlive);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.NotNull(go.GetComponent<DerivedMarker>());
    }

    [Fact]
    public void Inactive_objects_get_no_steps_and_their_start_waits_until_they_are_active()
    {
        using var t = new TestGame();
        var calls = new List<string>();
        var parent = t.Object("parent");
        var child = t.Object("child", parent);
        var r = child.AddComponent<Recorder>();
        r.Calls = calls;
        // Switched off before any frame has run, so the child's start is still due. Frames go on
        // counting meanwhile, which is why the start is later stamped 3 and not 1.
        parent.SetActive(false);

        t.Host.RunFrames(2);
        Assert.Empty(calls);
        // ActiveSelf is the object's own switch and stays on; ActiveInHierarchy also takes the
        // ancestors into account.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        t.Host.RunFrame();
        Assert.Equal(["r.Start@3", "r.Update@3"], calls.Where(c => !c.Contains("Fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_error_in_a_step_is_logged_and_ends_only_that_step()
    {
        using var t = new TestGame();
        var calls = new List<string>();
        var bad = t.Object("bad").AddComponent<Recorder>();
        bad.Calls = calls;
        bad.Tag = "bad";
        // Throws on each update. The bad object is made first, so the good one's entries show that
        // the throw did not end the frame for those after it.
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var good = t.Object("good").AddComponent<Recorder>();
        good.Calls = calls;
        good.Tag = "good";

        t.Host.RunFrames(2);

        Assert.Contains("good.Update@1", calls);
        Assert.Contains("good.Update@2", calls);
        Assert.Contains("bad.Update@2", calls);
        // Two frames give two errors, so a failing component is neither switched off nor reported
        // only once. The message must name the step and the object.
        Assert.Equal(2, t.Host.Capture.Errors.Count(e => e.Contains("boom", StringComparison.Ordinal) && e.Contains("Recorder.Update on 'bad'", StringComparison.Ordinal)));
    }

    [Fact]
    public void Components_are_found_by_exact_and_by_base_type()
    {
        using var t = new TestGame();
        var go = t.Object("a");
        var derived = go.AddComponent<DerivedMarker>();

        Assert.Same(derived, go.GetComponent<BaseMarker>());
        Assert.Same(derived, go.GetComponent(typeof(BaseMarker)));
        // The exact lookup compares the component's own type, so asking for the base class does
        // not match the derived one.
        Assert.Null(go.GetComponentExact(typeof(BaseMarker)));
        Assert.Same(derived, go.GetComponentExact(typeof(DerivedMarker)));
    }

    [Fact]
    public void Focus_changes_reach_components_that_listen()
    {
        using var t = new TestGame();
        var r = t.Object("a").AddComponent<Recorder>();
        t.Game.Application.SetFocus(false);
        // A repeat of the current state must tell listeners nothing. No frame is run in this test,
        // so the notices come straight from SetFocus.
        t.Game.Application.SetFocus(false);
        t.Game.Application.SetFocus(true);
        Assert.Equal(["r.Focus(False)", "r.Focus(True)"], r.Calls);
    }

    /// <summary>
    /// With a step of 0.02 s, a frame of 0.05 s holds two steps and leaves 0.01 s over, and 0.01 s
    /// alone holds none. A whole second would need 50 steps, so the cap decides there.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1)]
    [InlineData(0.05, 2)]
    [InlineData(0.01, 0)]
    [InlineData(1.0, Time.MaxFrameSteps)]
    public void Physics_steps_follow_elapsed_time_and_are_capped(double frameSeconds, int expectedSteps)
    {
        using var t = new TestGame();
        var r = t.Object("a").AddComponent<Recorder>();
        // A warm-up frame of exactly one step leaves the accumulator empty.
        t.Host.RunFrame(0.02);
        // Drops the warm-up frame's own fixed step, which would otherwise be counted.
        r.Calls.Clear();

        t.Host.RunFrame(frameSeconds);
        Assert.Equal(expectedSteps, r.Calls.Count(c => c.Contains("Fixed", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var t = new TestGame();
        var root = t.Object("root");
        for (var i = 0; i < 200; i++)
        {
            t.Object("o" + i, root).AddComponent<Counter>();
        }

        // Runs unmeasured, so that starts and first-time growth of buffers are not counted against
        // the steady frames.
        t.Host.RunFrames(10);
        Assert.Equal(0, Allocations.Least(() => t.Host.RunFrames(50)));
    }

    [Fact]
    public void Walking_the_tree_allocates_nothing_when_it_changes_or_is_searched()
    {
        using var t = new TestGame();
        var root = t.Object("root");
        var parent = root;
        for (var i = 0; i < 60; i++)
        {
            // Chains of five under the root, so that the walks go down as well as along.
            parent = t.Object("o" + i, i % 5 == 0 ? root : parent);
            parent.AddComponent<Counter>();
        }

        // With 59 % 5 = 4, the last object ends a chain of five.
        var last = t.Game.Find("o59")!.Transform;
        // A reorder changes the tree: the next frame walks it all again to rebuild its step lists.
        var reorder = () => root.Transform.Children[0].SetSiblingIndex(root.Transform.Children.Count);
        // The first change also makes what later ones reuse.
        reorder();
        t.Host.RunFrames(10);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                reorder();
                t.Host.RunFrame(0.02);
                Assert.Same(last, t.Game.Find("o59")?.Transform);
                // A name that matches nothing makes the search go through the whole tree.
                Assert.Null(t.Game.Find("nowhere"));
            }
        }));
    }

    /// <summary>
    /// Its steps only add to an int, so an allocation that is measured comes from the engine.
    /// </summary>
    private sealed class Counter : Component
    {
        public int Count;

        protected override void Update() => Count++;

        protected override void FixedUpdate() => Count++;
    }
}
