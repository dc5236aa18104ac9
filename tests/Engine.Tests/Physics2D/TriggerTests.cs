/*
 * Checks when 2D colliders report that they enter or leave a trigger, and what stops them from
 * doing so. Make builds an object with a collider and a Recorder, a test then moves, scales,
 * disables or destroys something, and Step runs the one physics step in which the change can be
 * noticed. The recorders' event lists are compared whole, so a repeated event fails as surely as a
 * missing one. All objects of a test live in the game of its one headless host.
 */
using System.Numerics;
using HotBag.Engine.Hosting;
using HotBag.Engine.Physics2D;

namespace HotBag.Engine.Tests.Physics2D;

public sealed class TriggerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Enter_and_leave_reach_the_components_on_both_objects()
    {
        var (area, areaLog) = Make("Area", new Vector2(0, 0), trigger: true, box: true);
        var (bullet, bulletLog) = Make("Bullet", new Vector2(5, 0), trigger: false, box: false);
        // The bullet is 5 units away, well clear of the area.
        Step();
        Assert.Empty(areaLog.Events);

        bullet.GameObject.Transform.Position = new Vector3(0.5f, 0, 0);
        Step();
        // Each side hears the name of the other, and the solid bullet is told as well as the
        // trigger.
        Assert.Equal(["enter Bullet"], areaLog.Events);
        Assert.Equal(["enter Area"], bulletLog.Events);

        // Staying inside says nothing more.
        Step();
        Assert.Single(areaLog.Events);

        bullet.GameObject.Transform.Position = new Vector3(5, 0, 0);
        Step();
        Assert.Equal(["enter Bullet", "exit Bullet"], areaLog.Events);
        Assert.Equal(["enter Area", "exit Area"], bulletLog.Events);
        // The leave event hands over the other side's collider itself, not just something with the
        // same name.
        Assert.Same(area, bulletLog.Others[^1]);
    }

    [Fact]
    public void Two_solid_colliders_raise_nothing()
    {
        var (_, aLog) = Make("A", Vector2.Zero, trigger: false, box: true);
        Make("B", Vector2.Zero, trigger: false, box: false);
        Step();
        Assert.Empty(aLog.Events);
    }

    [Theory]
    [InlineData("destroy the object")]
    [InlineData("destroy the collider")]
    [InlineData("disable the collider")]
    [InlineData("deactivate the object")]
    public void A_collider_that_goes_away_inside_a_trigger_leaves_it(string how)
    {
        var (_, areaLog) = Make("Area", Vector2.Zero, trigger: true, box: true);
        var (bullet, _) = Make("Bullet", Vector2.Zero, trigger: false, box: false);
        // The first step lets the colliders join, the second finds the pair.
        Step();
        Step();
        Assert.Equal(["enter Bullet"], areaLog.Events);

        switch (how)
        {
            // Destruction waits for the end of the frame, so the physics of the next step may
            // still see the collider.
            case "destroy the object": bullet.GameObject.Destroy(); break;
            case "destroy the collider": _host.Game.Destroy(bullet); break;
            case "disable the collider": bullet.Enabled = false; break;
            default: bullet.GameObject.SetActive(false); break;
        }

        // Two steps give a delayed removal time to show, and prove that the leave is raised once
        // and not again.
        Step();
        Step();
        Assert.Equal(["enter Bullet", "exit Bullet"], areaLog.Events);
    }

    [Fact]
    public void Circles_and_boxes_meet_by_their_true_shapes()
    {
        var (_, boxLog) = Make("Box", Vector2.Zero, trigger: true, box: true);
        // The box's corner is at (0.5, 0.5); a circle of radius 0.5 at (0.9, 0.9) is inside the bounding boxes but misses the corner.
        var (circle, _) = Make("Ball", new Vector2(0.9f, 0.9f), trigger: false, box: false);
        Step();
        Assert.Empty(boxLog.Events);

        // Now the centre is about 0.42 from the corner (0.3 on each axis), less than the radius of
        // 0.5. At 0.9 it was about 0.57 away.
        circle.GameObject.Transform.Position = new Vector3(0.8f, 0.8f, 0);
        Step();
        Assert.Equal(["enter Ball"], boxLog.Events);
    }

    [Fact]
    public void Colliders_follow_the_world_scale()
    {
        var (_, areaLog) = Make("Area", Vector2.Zero, trigger: true, box: true);
        var (far, _) = Make("Far", new Vector2(3, 0), trigger: false, box: true);
        Step();
        Assert.Empty(areaLog.Events);

        // Five times as wide, the box reaches from 0.5 to 5.5 and so just touches the area's edge
        // at 0.5. Unscaled it began at 2.5.
        far.GameObject.Transform.LocalScale = new Vector3(5, 1, 1);
        Step();
        Assert.Equal(["enter Far"], areaLog.Events);
    }

    [Fact]
    public void Steady_trigger_steps_allocate_nothing()
    {
        // Circles of radius 0.5 set 0.3 apart overlap up to three neighbours on each side, and
        // every second one is a trigger, so there are many lasting contacts. No recorder is added,
        // as its strings would be measured too.
        for (var i = 0; i < 50; i++)
        {
            var go = new GameObject(_host.Game, "c" + i);
            go.Transform.Position = new Vector3(i * 0.3f, 0, 0);
            go.AddComponent<CircleCollider2D>().IsTrigger = i % 2 == 0;
        }

        // Warm up until both contact buffers have been filled once.
        for (var i = 0; i < 5; i++)
        {
            Step();
        }

        // Without contacts, a result of zero allocations would say nothing about the trigger code.
        Assert.True(Physics2DWorld.For(_host.Game).ContactCount > 0);
        Assert.Equal(0, Allocations.Least(() =>
        {
            for (var i = 0; i < 20; i++)
            {
                Step();
            }
        }));
    }

    /// <summary>
    /// The recorder sits on the same object as the collider, which is where the trigger events are
    /// delivered.
    /// </summary>
    private (Collider2D Collider, Recorder Log) Make(string name, Vector2 at, bool trigger, bool box)
    {
        var go = new GameObject(_host.Game, name);
        go.Transform.Position = new Vector3(at, 0);
        Collider2D c = box ? go.AddComponent<BoxCollider2D>() : go.AddComponent<CircleCollider2D>();
        c.IsTrigger = trigger;
        return (c, go.AddComponent<Recorder>());
    }

    // One frame of 0.02 s is exactly one physics step. Colliders join in their start step, after the physics
    // of their first frame, so a new pair is seen from the second frame on.
    private void Step() => _host.RunFrame(0.02);

    /// <summary>
    /// Keeps names for comparing the order of events, and the colliders themselves for checking
    /// identity.
    /// </summary>
    private sealed class Recorder : Component
    {
        public List<string> Events { get; } = [];

        public List<Collider2D> Others { get; } = [];

        protected override void OnTriggerEnter2D(Collider2D other)
        {
            Events.Add("enter " + other.Name);
            Others.Add(other);
        }

        protected override void OnTriggerExit2D(Collider2D other)
        {
            Events.Add("exit " + other.Name);
            Others.Add(other);
        }
    }
}
