/*
 * Checks that TriggerData keeps in collisionList the colliders now inside its object's trigger
 * shapes. An entry is appended on each enter notification and the first equal one is removed on
 * each exit, so a collider inside two shapes is listed twice. Two tests move boxes through an area
 * with the physics running, using Mover at 10 units a second; the third sends the notifications
 * directly and needs no frames.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Physics2D;
using HotBag.Engine.Timing;
using HotBag.Launcher.Components;

namespace HotBag.Launcher.Tests.Components;

public sealed class TriggerDataTests : IDisposable
{
    private readonly HeadlessHost _host = new(new Engine.Platform.EngineOptions { PersistentDataPath = Path.GetTempPath() });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_collider_crossing_two_trigger_shapes_of_the_area_is_listed_once_per_shape()
    {
        // Two shapes on the area's object, apart from each other; a tall box crosses both from left to right.
        var area = new GameObject(_host.Game, "Area");
        var data = area.AddComponent<TriggerData>();
        // This shape covers x from -1 to 1 and the next one x from -2 to 2, higher up. The arrow
        // spans y from -2 to 6 and so meets both, entering the wide one first and leaving it last.
        Box(area, new Vector2(0, 0), new Vector2(2, 2), trigger: true);
        Box(area, new Vector2(0, 4), new Vector2(4, 2), trigger: true);
        // Its right edge starts at -4.5 and its left edge at -5.5, so it enters after 2.5 and 3.5
        // units and leaves after 6.5 and 7.5.
        var arrow = Box(Moving("Arrow", new Vector2(-5, 2)), Vector2.Zero, new Vector2(1, 8), trigger: false);

        var counts = new List<int>();
        for (var step = 0; step < 100; step++)
        {
            _host.RunFrame(Time.FixedStepSeconds);
            // Records a count only when it changes. The zero before the first entry is skipped,
            // while the zero after the last exit is kept.
            if (counts.Count == 0 ? data.collisionList.Count > 0 : counts[^1] != data.collisionList.Count)
            {
                counts.Add(data.collisionList.Count);
                // At a count of 2 both entries must be this one collider, once per shape.
                Assert.All(data.collisionList, c => Assert.Same(arrow, c));
            }
        }

        Assert.Equal([1, 2, 1, 0], counts);
    }

    [Fact]
    public void Colliders_are_listed_in_order_of_entry()
    {
        var area = new GameObject(_host.Game, "Area");
        var data = area.AddComponent<TriggerData>();
        Box(area, Vector2.Zero, new Vector2(2, 2), trigger: true);
        // Far is created first but has 2.5 units to go, against 0.5 for Near, so an order by
        // creation would fail the test.
        var far = Box(Moving("Far", new Vector2(-4, 0)), Vector2.Zero, Vector2.One, trigger: false);
        var near = Box(Moving("Near", new Vector2(-2, 0)), Vector2.Zero, Vector2.One, trigger: false);

        // Stops as soon as both are listed; Near leaves only after 3.5 units, when Far is already
        // inside.
        _host.RunUntil(() => data.collisionList.Count == 2, maxFrames: 100, frameSeconds: Time.FixedStepSeconds);

        Assert.Equal([near, far], data.collisionList);
    }

    /// <summary>
    /// Worked row: "+a+b+a-a" builds a,b,a and then drops the first a, leaving b,a. An exit without
    /// an entry, as in "-a" or "+a-b", changes nothing and does not throw.
    /// </summary>
    [Theory]
    // + enters, - leaves; the list as the names of its colliders
    [InlineData("+a+a", "a,a")]
    [InlineData("+a+a-a", "a")]
    [InlineData("+a+b+a-a", "b,a")]
    [InlineData("-a", "")]
    [InlineData("+a-b", "a")]
    [InlineData("+a-a-a", "")]
    public void Entering_appends_and_leaving_removes_the_first_equal_entry(string notifications, string expected)
    {
        var data = new GameObject(_host.Game, "Area").AddComponent<TriggerData>();
        var colliders = new Dictionary<char, Collider2D>
        {
            ['a'] = new GameObject(_host.Game, "a").AddComponent<BoxCollider2D>(),
            ['b'] = new GameObject(_host.Game, "b").AddComponent<BoxCollider2D>(),
        };

        // Each notification is two characters, a sign and the key of a collider.
        for (var i = 0; i < notifications.Length; i += 2)
        {
            var other = colliders[notifications[i + 1]];
            if (notifications[i] == '+')
            {
                data.RunTriggerEnter(other);
            }
            else
            {
                data.RunTriggerExit(other);
            }
        }

        Assert.Equal(expected, string.Join(",", data.collisionList.Select(c => c.Name)));
    }

    private static BoxCollider2D Box(GameObject on, Vector2 offset, Vector2 size, bool trigger)
    {
        var box = on.AddComponent<BoxCollider2D>();
        box.Offset = offset;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    private GameObject Moving(string name, Vector2 from)
    {
        var go = new GameObject(_host.Game, name);
        go.Transform.LocalPosition = new Vector3(from, 0);
        go.AddComponent<Mover>().Velocity = new Vector2(10, 0);
        return go;
    }

    private sealed class Mover : Component
    {
        public Vector2 Velocity { get; set; }

        /// <summary>
        /// Moves in the fixed update, in step with the physics; the distance is velocity times the
        /// step's time.
        /// </summary>
        protected override void FixedUpdate() => Transform.LocalPosition += new Vector3(Velocity * Time.DeltaTime, 0);
    }
}
