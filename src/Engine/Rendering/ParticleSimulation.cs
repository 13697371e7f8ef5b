using System.Numerics;

namespace GameEngine;

/// <summary>One live particle, in the emitter's world space.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    public readonly float Progress => Lifetime > 0 ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// The settings and the state of a particle emitter: a run of <see cref="Duration"/> seconds (repeated when
/// <see cref="Loop"/>) that emits a burst at its start and <see cref="RatePerSecond"/> particles over its
/// course, from a circle of <see cref="Radius"/>, each living <see cref="Lifetime"/> seconds. Time advances by
/// the frame time × <see cref="SimulationSpeed"/>. Random choices come from the seeded generator it is given.
/// </summary>
public sealed class ParticleSimulation
{
    private readonly List<Particle> _particles = new();
    private Random _random;
    private float _emitCarry;

    public ParticleSimulation(int seed) => _random = new Random(seed);

    public float Duration { get; set; } = 1f;
    public bool Loop { get; set; }
    public float SimulationSpeed { get; set; } = 1f;
    public int Burst { get; set; } = 12;
    public float RatePerSecond { get; set; }
    public float Lifetime { get; set; } = 0.6f;
    public float Speed { get; set; } = 2f;
    public float Size { get; set; } = 0.15f;

    /// <summary>The size at the end of a particle's life, as a share of <see cref="Size"/> (1 keeps it).</summary>
    public float EndSizeFactor { get; set; } = 1f;
    public float Radius { get; set; }
    public Vector2 Gravity { get; set; }
    public int MaxParticles { get; set; } = 500;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);

    /// <summary>Seconds into the current run.</summary>
    public float Time { get; private set; }
    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or particles of a finished run still alive.</summary>
    public bool IsPlaying => IsEmitting || _particles.Count > 0;
    public IReadOnlyList<Particle> Particles => _particles;

    public void Reseed(int seed) => _random = new Random(seed);

    /// <summary>Starts a run from the beginning at <paramref name="origin"/>, with its burst.</summary>
    public void Play(Vector2 origin)
    {
        Time = 0;
        _emitCarry = 0;
        IsEmitting = true;
        Emit(origin, Burst);
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles go too.</summary>
    public void Stop(bool clear)
    {
        IsEmitting = false;
        if (clear) _particles.Clear();
    }

    public void Update(float deltaTime, Vector2 origin)
    {
        float dt = deltaTime * SimulationSpeed;
        if (!(dt > 0)) return;
        Age(dt);
        if (!IsEmitting) return;

        Time += dt;
        _emitCarry += RatePerSecond * dt;
        int count = (int)_emitCarry;
        _emitCarry -= count;
        Emit(origin, count);

        if (Time < Duration) return;
        if (Loop && Duration > 0)
        {
            Time %= Duration;
            Emit(origin, Burst);
        }
        else
        {
            IsEmitting = false;
        }
    }

    public Color ColorOf(in Particle p) => Color.Lerp(StartColor, EndColor, p.Progress);

    public float SizeOf(in Particle p) => p.Size * (1 + (EndSizeFactor - 1) * p.Progress);

    private void Age(float dt)
    {
        for (int i = _particles.Count - 1; i >= 0; i--)
        {
            var p = _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles.RemoveAt(i);
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            _particles[i] = p;
        }
    }

    private void Emit(Vector2 origin, int count)
    {
        for (int i = 0; i < count && _particles.Count < MaxParticles; i++)
        {
            float angle = (float)(_random.NextDouble() * Math.Tau);
            var direction = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            float offset = Radius * MathF.Sqrt((float)_random.NextDouble());
            float speed = Speed * (0.5f + (float)_random.NextDouble());
            _particles.Add(new Particle
            {
                Position = origin + direction * offset,
                Velocity = direction * speed,
                Lifetime = Lifetime,
                Size = Size,
            });
        }
    }
}
