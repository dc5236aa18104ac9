using System.Numerics;
using HotBag.Engine.Assets;

namespace HotBag.Engine.Rendering;

/// <summary>
/// A particle effect: while emitting it spawns <see cref="Rate"/> particles a second at the object's position,
/// each flying off at <see cref="Speed"/> in a random direction within <see cref="SpreadDegrees"/> of up and
/// living <see cref="Lifetime"/> seconds, its size and colour going from the start to the end values.
/// Particles live in world space: moving or re-parenting the object leaves them where they are.
/// <see cref="Stop"/> ends emission; live particles play out.
/// </summary>
[ContentComponent]
public sealed class ParticleSystem : Component
{
    public const int MaxParticlesLimit = 100_000;

    private Particle[] _particles = new Particle[32];
    private Random _random = new(1);
    private double _emitDebt;
    private int _seed = 1;
    private bool _started;

    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 10f;

    /// <summary>Seconds each particle lives.</summary>
    public float Lifetime { get; set; } = 1f;

    /// <summary>World units per second.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Directions spread this many degrees around straight up; 360 is every direction.</summary>
    public float SpreadDegrees { get; set; } = 360f;

    /// <summary>Side in world units at birth and at death.</summary>
    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.2f;

    /// <summary>Colour at birth and at death (the colour over life runs linearly between them).</summary>
    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>Drawn for each particle; null draws flat squares.</summary>
    public Sprite? Sprite { get; set; }

    public int SortingOrder { get; set; }

    public bool PlayOnStart { get; set; } = true;

    /// <summary>At most this many particles live at once; more emission waits.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seed of the random directions, so a scene plays the same every time.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = new Random(value);
        }
    }

    public bool IsEmitting { get; private set; }

    /// <summary>Emitting or with particles still alive.</summary>
    public bool IsPlaying => IsEmitting || ParticleCount > 0;

    public int ParticleCount { get; private set; }

    internal ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, ParticleCount);

    public void Play()
    {
        _started = true;
        if (!IsEmitting)
        {
            IsEmitting = true;
            _emitDebt = 0;
        }
    }

    public void Stop() => IsEmitting = false;

    /// <summary>Ends emission and removes every live particle at once.</summary>
    public void Clear()
    {
        IsEmitting = false;
        ParticleCount = 0;
    }

    /// <summary>Spawns particles at once, emitting or not.</summary>
    public void Emit(int count)
    {
        var origin = Transform.Position;
        for (var i = 0; i < count; i++)
        {
            Spawn(new Vector2(origin.X, origin.Y));
        }
    }

    protected override void Start()
    {
        if (PlayOnStart && !_started)
        {
            Play();
        }
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by <paramref name="seconds"/>; the engine calls it every frame.</summary>
    public void Simulate(float seconds)
    {
        if (seconds <= 0)
        {
            return;
        }

        var live = 0;
        for (var i = 0; i < ParticleCount; i++)
        {
            ref var p = ref _particles[i];
            p.Age += seconds;
            if (p.Age >= p.Life)
            {
                continue;
            }

            p.Position += p.Velocity * seconds;
            _particles[live++] = p;
        }

        ParticleCount = live;
        if (!IsEmitting || Rate <= 0)
        {
            return;
        }

        _emitDebt += Rate * seconds;
        var origin = Transform.Position;
        while (_emitDebt >= 1)
        {
            _emitDebt -= 1;
            if (ParticleCount >= Math.Clamp(MaxParticles, 0, MaxParticlesLimit))
            {
                _emitDebt = 0;
                break;
            }

            Spawn(new Vector2(origin.X, origin.Y));
        }
    }

    internal float SizeAt(in Particle p) => StartSize + ((EndSize - StartSize) * (p.Age / p.Life));

    internal Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Life);

    private void Spawn(Vector2 at)
    {
        if (Lifetime <= 0 || ParticleCount >= MaxParticlesLimit)
        {
            return;
        }

        if (ParticleCount == _particles.Length)
        {
            Array.Resize(ref _particles, _particles.Length * 2);
        }

        var spread = Math.Clamp(SpreadDegrees, 0f, 360f) * (MathF.PI / 180f);
        var angle = (MathF.PI / 2f) + ((float)(_random.NextDouble() - 0.5) * spread);
        _particles[ParticleCount++] = new Particle
        {
            Position = at,
            Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * Speed,
            Age = 0,
            Life = Lifetime,
        };
    }

    internal struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }
}
