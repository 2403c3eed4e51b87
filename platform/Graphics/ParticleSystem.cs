using System;
using System.Numerics;

namespace StreetHoldout.Platform.Graphics;

/// <summary>A burst of particles at a moment after the emitter starts.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>How an emitter makes and moves its particles. One instance can serve many emitters.</summary>
public sealed class ParticleSettings
{
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration { get; init; } = 1f;

    public bool Loop { get; init; }

    /// <summary>Particles per second while the cycle runs.</summary>
    public float RateOverTime { get; init; }

    public ParticleBurst[] Bursts { get; init; } = Array.Empty<ParticleBurst>();

    public float LifetimeMin { get; init; } = 0.5f;

    public float LifetimeMax { get; init; } = 0.5f;

    public float SpeedMin { get; init; } = 1f;

    public float SpeedMax { get; init; } = 1f;

    /// <summary>Direction of travel in degrees (0 = +x, 90 = up), before mirroring by the object's scale.</summary>
    public float Angle { get; init; } = 90f;

    /// <summary>Random spread around the direction, in degrees either way.</summary>
    public float Spread { get; init; } = 30f;

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; init; }

    /// <summary>Slows particles: the fraction of speed lost per second.</summary>
    public float Drag { get; init; }

    /// <summary>Edge length in world units at birth.</summary>
    public float SizeMin { get; init; } = 0.1f;

    public float SizeMax { get; init; } = 0.1f;

    /// <summary>Size at death as a fraction of the size at birth.</summary>
    public float EndSizeFactor { get; init; } = 1f;

    public Color StartColor { get; init; } = Color.White;

    public Color EndColor { get; init; } = Color.White;

    /// <summary>Random offset from the emitter at birth, in world units.</summary>
    public Vector2 SpawnBox { get; init; }

    /// <summary>The picture of a particle; a plain square when absent.</summary>
    public Sprite? Sprite { get; init; }

    public int MaxParticles { get; init; } = 64;

    public bool Additive { get; init; }

    /// <summary>Particles stay where they were born (world) or move with the emitter (local).</summary>
    public bool WorldSpace { get; init; } = true;
}

public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public bool Alive;
}

/// <summary>
/// A simple emitter: rate and bursts over a cycle, random speed, direction, lifetime and size, gravity and drag,
/// colour and size over life. Particles live in a fixed array, so emitting never allocates.
/// </summary>
public sealed class ParticleSystem : Component
{
    // Every emitter starts on the same default settings and without particles: the ones a recipe gives it are
    // set right after it is added, and its particles are made for those (a unit is built with one).
    private static readonly ParticleSettings DefaultSettings = new();
    private ParticleSettings _settings = DefaultSettings;
    private Particle[] _particles = Array.Empty<Particle>();
    private float _cycleTime;
    private float _emitCarry;
    private int _nextBurst;

    public ParticleSettings Settings
    {
        get => _settings;
        set
        {
            _settings = value;
            var length = Math.Max(1, value.MaxParticles);
            if (_particles.Length != length)
            {
                var buffers = World.Graphics.ParticleBuffers;
                buffers.Give(_particles);
                _particles = buffers.Take(length);
            }
        }
    }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>How often <see cref="Play"/> has been called; tests read it.</summary>
    public int PlayCount { get; private set; }

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    public ReadOnlySpan<Particle> Particles => _particles;

    public int AliveCount
    {
        get
        {
            var n = 0;
            foreach (var p in _particles)
            {
                if (p.Alive)
                {
                    n++;
                }
            }

            return n;
        }
    }

    /// <summary>Starts a new emission cycle; particles already flying keep flying.</summary>
    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
        _cycleTime = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => IsPlaying = false;

    public void Clear()
    {
        for (var i = 0; i < _particles.Length; i++)
        {
            _particles[i].Alive = false;
        }
    }

    /// <summary>Emits a number of particles at once.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Spawn(World.EffectsRandom);
        }
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Clear();

    internal override void Attached() => World.Graphics.ParticleSystems.Add(this);

    internal override void Detached()
    {
        World.Graphics.ParticleSystems.MarkRemoved();
        // Its particles go to the next emitter of the same size; this one, gone, keeps none.
        World.Graphics.ParticleBuffers.Give(_particles);
        _particles = Array.Empty<Particle>();
    }

    internal void Simulate(float dt, GameRandom random)
    {
        var s = _settings;
        for (var i = 0; i < _particles.Length; i++)
        {
            ref var p = ref _particles[i];
            if (!p.Alive)
            {
                continue;
            }

            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p.Alive = false;
                continue;
            }

            p.Velocity += s.Gravity * dt;
            if (s.Drag > 0f)
            {
                p.Velocity *= MathF.Max(0f, 1f - (s.Drag * dt));
            }

            p.Position += p.Velocity * dt;
        }

        if (!IsPlaying)
        {
            return;
        }

        var before = _cycleTime;
        _cycleTime += dt;
        while (_nextBurst < s.Bursts.Length && s.Bursts[_nextBurst].Time <= _cycleTime)
        {
            for (var k = 0; k < s.Bursts[_nextBurst].Count; k++)
            {
                Spawn(random);
            }

            _nextBurst++;
        }

        if (s.RateOverTime > 0f)
        {
            var emitTime = MathF.Min(_cycleTime, s.Duration) - MathF.Min(before, s.Duration);
            _emitCarry += emitTime * s.RateOverTime;
            while (_emitCarry >= 1f)
            {
                _emitCarry -= 1f;
                Spawn(random);
            }
        }

        if (_cycleTime >= s.Duration)
        {
            if (s.Loop)
            {
                _cycleTime -= s.Duration;
                _nextBurst = 0;
            }
            else
            {
                IsPlaying = false;
            }
        }
    }

    private void Spawn(GameRandom random)
    {
        var s = _settings;
        if (_particles.Length == 0)
        {
            // An emitter left on the default settings gets its particles at its first emission.
            _particles = World.Graphics.ParticleBuffers.Take(Math.Max(1, s.MaxParticles));
        }

        var slot = -1;
        for (var i = 0; i < _particles.Length; i++)
        {
            if (!_particles[i].Alive)
            {
                slot = i;
                break;
            }
        }

        if (slot < 0)
        {
            return;
        }

        var scale = Transform.LossyScale;
        var angle = s.Angle + random.Range(-s.Spread, s.Spread);
        var radians = angle * MathF.PI / 180f;
        var dir = new Vector2(MathF.Cos(radians) * MathF.Sign(scale.X == 0 ? 1 : scale.X), MathF.Sin(radians));
        var offset = new Vector2(random.Range(-s.SpawnBox.X, s.SpawnBox.X), random.Range(-s.SpawnBox.Y, s.SpawnBox.Y));
        var origin = s.WorldSpace ? new Vector2(Transform.Position.X, Transform.Position.Y) : Vector2.Zero;
        _particles[slot] = new Particle
        {
            Position = origin + offset,
            Velocity = dir * random.Range(s.SpeedMin, s.SpeedMax),
            Age = 0f,
            Lifetime = MathF.Max(0.01f, random.Range(s.LifetimeMin, s.LifetimeMax)),
            Size = random.Range(s.SizeMin, s.SizeMax),
            Alive = true,
        };
    }
}
