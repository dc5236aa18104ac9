/*
 * Checks particle emission by running a headless host for a known time and comparing the live
 * count with rate times lifetime. Where drawing matters, a camera is added and the last draw list
 * is read, with one command for each particle.
 */
using HotBag.Engine.Hosting;
using HotBag.Engine.Rendering;

namespace HotBag.Engine.Tests.Rendering;

public sealed class ParticleTests
{
    [Fact]
    public void Stop_ends_emission_and_the_live_particles_play_out()
    {
        using var host = new HeadlessHost();
        new GameObject(host.Game, "Camera").AddComponent<Camera>();
        var fx = new GameObject(host.Game, "Fire").AddComponent<ParticleSystem>();
        fx.Rate = 100;
        fx.Lifetime = 0.5f;
        host.RunFrames(60, 0.01);
        Assert.True(fx.IsEmitting);
        // 100 a second living 0.5 s makes about 50 alive; the range allows for particles at the
        // edges of a frame.
        Assert.InRange(fx.ParticleCount, 48, 51);

        // 0.2 s later only those born in the last 0.3 s before the stop are alive, and none is new.
        fx.Stop();
        host.RunFrames(20, 0.01);
        Assert.False(fx.IsEmitting);
        Assert.True(fx.IsPlaying);
        Assert.InRange(fx.ParticleCount, 28, 32);
        Assert.Equal(fx.ParticleCount, host.Backend.LastDrawList.Count);

        // Now 0.51 s after the stop, just past the lifetime, so even the last particle born is
        // gone and playing ends.
        host.RunFrames(31, 0.01);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsPlaying);
        Assert.Equal(0, host.Backend.LastDrawList.Count);
    }

    [Fact]
    public void Particles_stay_in_the_world_when_the_emitter_moves_and_fade_over_life()
    {
        using var host = new HeadlessHost();
        new GameObject(host.Game, "Camera").AddComponent<Camera>();
        var fx = new GameObject(host.Game, "Fire").AddComponent<ParticleSystem>();
        fx.Speed = 0;
        fx.Rate = 0;
        fx.StartColor = Color.White;
        fx.EndColor = new Color(1, 1, 1, 0);
        fx.Lifetime = 1;
        host.RunFrame();
        fx.Emit(1);
        // Moved after the particle is born: it must still draw at the world origin, which this
        // camera shows at (640, 360).
        fx.Transform.Position = new System.Numerics.Vector3(3, 0, 0);
        host.RunFrames(2, 0.25);

        var cmd = host.Backend.LastDrawList[0];
        Assert.Equal(new System.Numerics.Vector2(640, 360), cmd.Position);
        // Two frames of 0.25 s are half of the 1 s life, so alpha is halfway from 1 to 0.
        Assert.Equal(0.5f, cmd.Color.A, 3);
    }

    [Fact]
    public void Emission_waits_at_the_particle_limit()
    {
        using var host = new HeadlessHost();
        var fx = new GameObject(host.Game, "Fire").AddComponent<ParticleSystem>();
        // At this rate 50 places fill in 0.005 s, and a life of 10 s frees none during the test.
        fx.Rate = 10_000;
        fx.Lifetime = 10;
        fx.MaxParticles = 50;
        host.RunFrames(10);
        Assert.Equal(50, fx.ParticleCount);
    }
}
