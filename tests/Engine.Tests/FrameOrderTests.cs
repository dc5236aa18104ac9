/*
 * Pins down the order of the steps within a frame by having every participant write into one list
 * of calls. OrderWorld builds a Game whose backend, physics system and log sink share that list,
 * and its Recorder method adds components that write to it too. A test sets callbacks on
 * recorders, runs frames of 0.02 s and compares the whole list, so an extra call fails it as much
 * as a missing or misplaced one. Entries such as "r.Update@1" carry the tag, the step and the
 * frame number.
 */
using System.Collections;
using HotBag.Engine.Hosting;
using HotBag.Engine.Logging;
using HotBag.Engine.Platform;
using HotBag.Engine.Routines;
using HotBag.Engine.Templates;
using HotBag.Engine.Timing;

namespace HotBag.Engine.Tests;

public class FrameOrderTests
{
    [Fact]
    public void One_frame_runs_its_steps_in_the_documented_order()
    {
        using var w = new OrderWorld();
        var r = w.Recorder("r");
        // Three kinds of deferred work are asked for at once, in Start, to show where each lands.
        // The posted call runs after the updates and before drawing, the routine resumes after
        // drawing, and the destruction comes last, so the object still gets its update.
        r.OnStart = self =>
        {
            self.StartRoutine(Waits());
            w.Game.MainThread.Post(() => w.Calls.Add("queue"));
            w.Game.Destroy(self.GameObject);
        };

        w.Frame();

        Assert.Equal(
            // A component that has not started yet gets no physics step.
            ["poll", "physics", "r.Start@1", "routine-start", "r.Update@1", "queue", "draw", "routine-eof", "r.Destroy@1"],
            w.Calls);

        // An iterator: its body runs up to the yield when the routine is started, and the part
        // after it when the end of the frame is reached.
        IEnumerator Waits()
        {
            w.Calls.Add("routine-start");
            yield return WaitForEndOfFrame.Instance;
            w.Calls.Add("routine-eof");
        }
    }

    [Fact]
    public void A_delayed_destruction_happens_at_the_end_of_the_frame_it_falls_due_in()
    {
        using var w = new OrderWorld();
        var r = w.Recorder("r");
        // Asked for at 0.02 s of game time, so due at 0.07 s: frame 4 is the first to reach it.
        r.OnStart = self => w.Game.Destroy(self.GameObject, 0.05);
        w.Frame();
        w.Frame();
        w.Frame();
        // Three frames bring the game time to 0.06 s, still short of 0.07 s. Clearing the list
        // afterwards leaves frames 4 and 5 to compare.
        Assert.True(r.IsAlive);
        w.Calls.Clear();

        w.Frame();
        w.Frame();

        // On frame 4 the object still gets its physics step and its update before it goes. Frame 5
        // shows that no step reaches it afterwards.
        Assert.Equal(
            ["poll", "r.Fixed@4", "physics", "r.Update@4", "draw", "r.Destroy@4", "poll", "physics", "draw"],
            w.Calls);
    }

    [Fact]
    public void A_scene_switch_takes_effect_after_the_frame_s_destructions_and_its_objects_start_on_the_next_frame()
    {
        using var w = new OrderWorld();
        // The scene names its component by type name, so the type has to be registered before the
        // scene can be loaded.
        w.Game.ComponentTypes.RegisterAssembly(typeof(SceneProbe).Assembly);
        var keeper = w.Recorder("keep");
        w.Game.DontDestroyOnLoad(keeper.GameObject);
        var old = w.Recorder("old");
        var doomed = w.Recorder("doomed");
        var scene = TemplateDocument.Parse(
            $$"""{ "name": "Next", "roots": [ { "name": "new", "components": [ { "type": "{{typeof(SceneProbe).FullName}}" } ] } ] }""",
            "Next.json");
        // The switch is asked for before the destruction, yet doomed is destroyed first: the order
        // comes from the frame and not from the calls. Both wait for the end of the frame, so
        // doomed still gets its update.
        old.OnUpdate = _ =>
        {
            w.Game.LoadScene(scene);
            w.Game.Destroy(doomed);
        };

        w.Frame();
        w.Frame();

        // On frame 2 keep gets a physics step and new does not, because new has not started by
        // then.
        Assert.Equal(
            [
                "poll", "physics", "keep.Start@1", "old.Start@1", "doomed.Start@1", "keep.Update@1", "old.Update@1",
                "doomed.Update@1", "draw", "doomed.Destroy@1", "old.Destroy@1", "log: scene loaded: Next",
                "poll", "keep.Fixed@2", "physics", "new.Start@2", "keep.Update@2", "new.Update@2", "draw",
            ],
            w.Calls);
        Assert.Equal(["keep", "new"], w.Game.Roots.Select(r => r.Name));
    }

    // Made from a scene file, so it reports to the list of the persistent recorder that outlives the switch.
    private sealed class SceneProbe : Component
    {
        protected override void Start() => Report("Start");

        protected override void Update() => Report("Update");

        /// <summary>
        /// Relies on an object named "keep" with a Recorder being alive, so a scene test that uses
        /// this probe has to create one and keep it across the switch.
        /// </summary>
        private void Report(string step) =>
            Game.Find("keep")!.GetComponent<Recorder>()!.Calls.Add($"{Name}.{step}@{Time.FrameCount}");
    }

    /// <summary>A game whose backend, physics system and log all write into one list of calls; frames are 0.02 s.</summary>
    private sealed class OrderWorld : IDisposable
    {
        private readonly SteppedClock _clock = new();

        public OrderWorld()
        {
            // Calls is set by its initializer before this body runs, so the backend, physics and
            // log receive the same list that the tests read.
            Game = new Game(new EngineOptions { PersistentDataPath = Path.GetTempPath() }, _clock, new OrderBackend(Calls));
            Game.MakeCurrent();
            Game.AddPhysicsSystem(new OrderPhysics(Calls));
            Game.Log.AddSink(new OrderLog(Calls));
        }

        public List<string> Calls { get; } = [];

        public Game Game { get; }

        public Recorder Recorder(string tag)
        {
            var r = new GameObject(Game, tag).AddComponent<Recorder>();
            r.Calls = Calls;
            r.Tag = tag;
            return r;
        }

        public void Frame()
        {
            // The clock moves before the frame runs, so the first frame already sees 0.02 s
            // elapsed.
            _clock.Advance(0.02);
            Game.Frame();
        }

        public void Dispose() => Game.Dispose();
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

    private sealed class OrderLog(List<string> calls) : ILogSink
    {
        /// <summary>
        /// Messages are recorded whatever their level, so an unexpected log line, such as an error
        /// from a step, also breaks the expected list.
        /// </summary>
        public void Write(LogLevel level, string message) => calls.Add("log: " + message);
    }
}
