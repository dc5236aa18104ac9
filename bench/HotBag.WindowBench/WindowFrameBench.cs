/*
 * Times one full engine frame in a real window against a bare raylib loop that is given the same
 * draw list. Run creates the game and window, has Build fill the scene, then plays warm-up frames
 * before anything is measured. The order matters: the peer and the counts in the result's note
 * come from what the last warm-up frame left behind. Game time moves only when Run advances the
 * clock.
 */
using System.Numerics;
using HotBag.Bench;
using HotBag.Engine;
using HotBag.Engine.Assets;
using HotBag.Engine.Physics2D;
using HotBag.Engine.Platform;
using HotBag.Engine.Rendering;
using HotBag.Engine.Timing;
using HotBag.Window;

namespace HotBag.WindowBench;

/// <summary>
/// One frame in the real window: 10,000 sprites, 2,000 particles and 500 trigger colliders through the whole
/// engine loop, against a bare raylib loop drawing the same 10,000 textures.
/// </summary>
internal static class WindowFrameBench
{
    private const int Sprites = 10_000;
    private const int Particles = 2_000;
    private const int Triggers = 500;

    public static BenchRow Run()
    {
        var clock = new SteppedClock();
        // The game takes its backend at construction, yet the window needs the game, so an empty
        // slot goes in first and receives the window before the first frame runs.
        var slot = new BackendSlot();
        using var game = new Game(new EngineOptions { ScreenWidth = 1280, ScreenHeight = 720, PersistentDataPath = Path.GetTempPath() }, clock, slot);
        game.MakeCurrent();
        using var window = new WindowBackend(game, new WindowOptions
        {
            Width = 1280,
            Height = 720,
            Title = "HotBag bench",
            FontPath = Path.Combine(AppContext.BaseDirectory, "fonts", "wqy-microhei-subset.ttf"),
            TargetFps = 0,
            Resizable = false,
            Audio = false,
        });
        slot.Inner = window;
        Build(game);
        // Thirty steps of 1/60 s play half a second of game time.
        for (var i = 0; i < 30; i++)
        {
            clock.Advance(1.0 / 60.0);
            game.Frame();
        }

        var contacts = Physics2DWorld.For(game).ContactCount;
        var drawn = window.LastDrawList.Count;
        using var peer = new BareRaylibLoop(window.LastDrawList);
        // The clock step sits inside the measured call, so every timed frame has 1/60 s of
        // simulation to do.
        var rounds = Measure.Alternate(() =>
        {
            clock.Advance(1.0 / 60.0);
            game.Frame();
        }, peer.DrawFrame, callsPerBatch: 5, rounds: 11);
        return rounds.Row("window frame: 10k sprites, 2k fx, 500 triggers", "bare raylib", Goal.RatioAtMost(1.3),
            $"{drawn} draws, {peer.Count} in the peer, {contacts} trigger contacts");
    }

    private static void Build(Game game)
    {
        new GameObject(game, "Camera").AddComponent<Camera>().ViewHeight = 45;
        Sprite[] looks =
        [
            new("red", Texture2D.Solid("red", 32, 32, new Color(0.8f, 0.2f, 0.2f))),
            new("green", Texture2D.Solid("green", 32, 32, new Color(0.2f, 0.8f, 0.2f))),
            new("blue", Texture2D.Solid("blue", 32, 32, new Color(0.2f, 0.2f, 0.8f))),
            new("gold", Texture2D.Solid("gold", 32, 32, new Color(0.9f, 0.8f, 0.2f))),
        ];
        // The fixed seed gives the same sprite layout on each run.
        var random = new Random(3);
        var world = new GameObject(game, "gamescene");
        for (var i = 0; i < Sprites; i++)
        {
            var go = new GameObject(game, "s" + i, world.Transform);
            // Centres spread over about -39 to 39 across and -22 to 22 up; 45 units of height at
            // 1280x720 correspond to 80 of width.
            go.Transform.LocalPosition = new Vector3(((float)random.NextDouble() * 78) - 39, ((float)random.NextDouble() * 44) - 22, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            // Textures cycle in creation order: sprites 0 and 4 are red, 1 and 5 green.
            sr.Sprite = looks[i % looks.Length];
            if (i < Triggers)
            {
                var c = go.AddComponent<CircleCollider2D>();
                c.IsTrigger = true;
                c.Radius = 0.3f;
            }
        }

        var fx = new GameObject(game, "fx").AddComponent<ParticleSystem>();
        // With no rate and no play on start, the particles come from the Emit call below; a
        // lifetime of a million seconds outlasts the bench, keeping their number steady.
        fx.Rate = 0;
        fx.Lifetime = 1e6f;
        fx.Speed = 0.01f;
        fx.MaxParticles = Particles;
        fx.PlayOnStart = false;
        game.Frame();
        fx.Emit(Particles);
    }
}
