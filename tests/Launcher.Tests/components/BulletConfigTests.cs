/*
 * Checks what BulletConfig.BulletDestroy does with a projectile's particle effects: those set in
 * ps1 and ps2 move to the projectile's parent, stop emitting and linger before they go, while the
 * projectile itself is destroyed. The constructor builds one bullet with two effects under a
 * "Bullets" object and runs a frame so that both have particles. The tests hand the call to the
 * FrameAction, which makes it from inside the next frame's update, and look at the scene
 * afterwards.
 */
using System.Numerics;
using HotBag.Engine;
using HotBag.Engine.Hosting;
using HotBag.Engine.Rendering;
using HotBag.Launcher.Components;

namespace HotBag.Launcher.Tests.Components;

public sealed class BulletConfigTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so the linger time divides into whole frames without
    /// rounding error.
    /// </summary>
    private const double Frame = 0.25;

    private readonly HeadlessHost _host = new(new Engine.Platform.EngineOptions { PersistentDataPath = Path.GetTempPath() });
    private readonly GameObject _bullets;
    private readonly BulletConfig _bullet;
    private readonly ParticleSystem _trail;
    private readonly ParticleSystem _glow;
    private readonly FrameAction _action;

    public BulletConfigTests()
    {
        var game = _host.Game;
        _bullets = new GameObject(game, "Bullets");
        // The offset and the bullet's scale of 2 make world and local positions differ: the trail
        // sits at x = 10 + 1 + 2 * 0.5 = 12. An effect that kept its local position when moved to
        // the new parent would be noticed.
        _bullets.Transform.LocalPosition = new Vector3(10, 5, 0);
        var bullet = new GameObject(game, "Bullet", _bullets.Transform);
        bullet.Transform.LocalPosition = new Vector3(1, 0, 0);
        bullet.Transform.LocalScale = new Vector3(2, 2, 1);
        _bullet = bullet.AddComponent<BulletConfig>();
        _trail = Effect("Trail", bullet.Transform, new Vector3(0.5f, 0, 0));
        _glow = Effect("Glow", bullet.Transform, new Vector3(0, 1, 0));
        _action = new GameObject(game, "driver").AddComponent<FrameAction>();
        _host.RunFrame(Frame);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    // ps1, ps2 → which effects stay behind
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_kept_effects_stay_under_the_former_parent_where_they_were_and_stop_emitting(bool ps1, bool ps2)
    {
        _bullet.ps1 = ps1 ? _trail : null;
        _bullet.ps2 = ps2 ? _glow : null;
        var trailAt = _trail.Transform.Position;
        var glowAt = _glow.Transform.Position;
        Assert.True(_trail.ParticleCount > 0 && _glow.ParticleCount > 0);

        var aliveRightAfterTheCall = false;
        // Destruction is deferred: the object is still alive right after the call and gone once
        // the frame has ended.
        _action.Next = () =>
        {
            _bullet.BulletDestroy();
            aliveRightAfterTheCall = _bullet.GameObject.IsAlive;
        };
        _host.RunFrame(Frame);

        Assert.True(aliveRightAfterTheCall);
        Assert.False(_bullet.GameObject.IsAlive);
        AssertKept(_trail, trailAt, ps1);
        // ps2 is honoured just when ps1 is set too, so the row (false, true) loses both effects.
        AssertKept(_glow, glowAt, ps1 && ps2);
    }

    [Fact]
    public void Kept_effects_show_their_particles_for_two_seconds_and_then_go()
    {
        _bullet.ps1 = _trail;
        _bullet.ps2 = _glow;
        _action.Next = _bullet.BulletDestroy;
        _host.RunFrame(Frame);
        var particles = _trail.ParticleCount;

        // Two seconds at 0.25 s are 8 frames. After 7 both effects must still be there, and the
        // eighth removes them.
        _host.RunFrames((int)(BulletConfig.EffectLingerSeconds / Frame) - 1, Frame);

        Assert.True(_trail.GameObject.IsAlive && _glow.GameObject.IsAlive);
        Assert.Equal(particles, _trail.ParticleCount);
        _host.RunFrame(Frame);
        Assert.False(_trail.GameObject.IsAlive);
        Assert.False(_glow.GameObject.IsAlive);
        Assert.Equal(0, _bullets.Transform.ChildCount);
    }

    [Fact]
    public void An_effect_destroyed_before_the_projectile_counts_as_not_set()
    {
        _bullet.ps1 = _trail;
        _bullet.ps2 = _glow;
        // This destroys the component, while the object and the reference in ps1 remain. A
        // destroyed ps1 must count as null, and then ps2 is not kept either.
        _host.Game.Destroy(_trail);
        _host.RunFrame(Frame);

        _action.Next = _bullet.BulletDestroy;
        _host.RunFrame(Frame);

        Assert.False(_glow.GameObject.IsAlive);
    }

    /// <summary>
    /// For an effect that is not kept only its destruction is checked, since its transform no
    /// longer matters.
    /// </summary>
    private static void AssertKept(ParticleSystem effect, Vector3 worldPosition, bool kept)
    {
        Assert.Equal(kept, effect.GameObject.IsAlive);
        if (kept)
        {
            Assert.Equal("Bullets", effect.Transform.Parent?.GameObject.Name);
            Assert.Equal(worldPosition.X, effect.Transform.Position.X, 4);
            Assert.Equal(worldPosition.Y, effect.Transform.Position.Y, 4);
            Assert.False(effect.IsEmitting);
            Assert.True(effect.ParticleCount > 0);
        }
    }

    private ParticleSystem Effect(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(_host.Game, name, parent);
        go.Transform.LocalPosition = at;
        var effect = go.AddComponent<ParticleSystem>();
        effect.Rate = 40;
        // Ten seconds outlast the linger time, so the particle count cannot fall through ageing
        // while the tests compare it.
        effect.Lifetime = 10;
        return effect;
    }
}
