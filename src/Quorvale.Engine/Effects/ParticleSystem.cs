using System.Numerics;
using Quorvale.Engine.Animation;
using Quorvale.Engine.Scene;

namespace Quorvale.Engine.Effects;

/// <summary>
/// Emits and moves particles: a rate per second and bursts over a duration (looping or not), each particle born in a
/// cone around the object's up axis with a speed, size, colour and lifetime, pulled by gravity, its size and colour
/// changing over its life. Simulation runs every frame; a <see cref="ParticleSystemRenderer"/> on the object draws it.
/// </summary>
public sealed class ParticleSystem : Component
{
    private Particle[] particles = new Particle[DefaultCapacity];
    private Random random = new();
    private float emissionDebt;
    private int nextBurst;

    private const int DefaultCapacity = 64;

    /// <summary>Seconds of emission per cycle.</summary>
    public float Duration { get; set; } = 1f;

    /// <summary>Starts a new cycle when one ends; otherwise emission stops after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;

    /// <summary>Starts playing when the component is created.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once at given times of each cycle.</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles { get; set; } = 1000;

    /// <summary>Seconds each particle lives (a random value between this and <see cref="StartLifetimeMax"/> when that is larger).</summary>
    public float StartLifetime { get; set; } = 1f;

    public float StartLifetimeMax { get; set; }

    /// <summary>World units per second at birth (a random value up to <see cref="StartSpeedMax"/> when that is larger).</summary>
    public float StartSpeed { get; set; } = 5f;

    public float StartSpeedMax { get; set; }

    /// <summary>World units across at birth; the scaler and designers change it.</summary>
    public float StartSize { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour a particle fades to at the end of its life (multiplied with its start colour).</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <summary>Size over the life fraction (0..1), multiplied with the start size; none keeps the size.</summary>
    public Curve? SizeOverLifetime { get; set; }

    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Half-angle in degrees of the cone particles leave in, around the object's up axis; 180 emits in every direction.</summary>
    public float ConeAngle { get; set; } = 25f;

    /// <summary>Radius of the disc or ball particles are born in.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>Seed of the system's random draws; set it for repeatable effects.</summary>
    public int Seed
    {
        set => random = new Random(value);
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>True while playing or while particles are still alive.</summary>
    public bool IsAlive => (IsPlaying && !IsPaused) || ParticleCount > 0;

    /// <summary>Seconds played in the current cycle.</summary>
    public float Time { get; private set; }

    public int ParticleCount { get; private set; }

    /// <summary>The live particles, oldest first.</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, ParticleCount);

    public void Play()
    {
        if (!IsPlaying)
        {
            Time = 0f;
            nextBurst = 0;
            emissionDebt = 0f;
        }

        IsPlaying = true;
        IsPaused = false;
    }

    /// <summary>Stops emitting; particles already alive finish their lives.</summary>
    public void Stop()
    {
        IsPlaying = false;
        IsPaused = false;
    }

    /// <summary>Freezes emission and motion until the next <see cref="Play"/>.</summary>
    public void Pause()
    {
        if (IsPlaying)
        {
            IsPaused = true;
        }
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => ParticleCount = 0;

    /// <summary>Emits particles at once, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count && ParticleCount < MaxParticles; i++)
        {
            Spawn();
        }
    }

    /// <summary>Advances emission and motion by a time step (the frame loop does it every frame).</summary>
    public void Simulate(float step)
    {
        if (IsPaused || step <= 0f)
        {
            return;
        }

        AgeParticles(step);
        if (IsPlaying)
        {
            EmitFor(step);
        }
    }

    protected override void OnCreated()
    {
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected override void OnFrame() => Simulate((float)World.Engine.Clock.DeltaTime);

    private void AgeParticles(float step)
    {
        var gravity = Gravity * step;
        var live = 0;
        for (var i = 0; i < ParticleCount; i++)
        {
            ref var p = ref particles[i];
            p.Age += step;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }

            p.Velocity += gravity;
            p.Position += p.Velocity * step;
            particles[live++] = p;
        }

        ParticleCount = live;
    }

    private void EmitFor(float step)
    {
        var from = Time;
        var to = Time + step;
        var cycle = MathF.Max(Duration, 1e-4f);
        while (true)
        {
            var end = MathF.Min(to, cycle);
            emissionDebt += (end - from) * EmissionRate;
            var whole = (int)emissionDebt;
            emissionDebt -= whole;
            Emit(whole);
            while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= end)
            {
                Emit(Bursts[nextBurst++].Count);
            }

            if (to < cycle)
            {
                Time = to;
                return;
            }

            if (!Looping)
            {
                Time = cycle;
                IsPlaying = false;
                return;
            }

            to -= cycle;
            from = 0f;
            nextBurst = 0;
        }
    }

    private void Spawn()
    {
        if (ParticleCount == particles.Length)
        {
            Array.Resize(ref particles, Math.Min(MaxParticles, particles.Length * 2));
        }

        var m = Transform.LocalToWorld;
        var direction = Vector3.Normalize(Vector3.TransformNormal(ConeDirection(), m));
        if (float.IsNaN(direction.X))
        {
            direction = Axes.Up;
        }

        var offset = ShapeRadius > 0f ? RandomInBall() * ShapeRadius : Vector3.Zero;
        particles[ParticleCount++] = new Particle
        {
            Position = Vector3.Transform(offset, m),
            Velocity = direction * Between(StartSpeed, StartSpeedMax),
            Lifetime = MathF.Max(1e-3f, Between(StartLifetime, StartLifetimeMax)),
            StartSize = StartSize,
            StartColor = StartColor,
        };
    }

    private Vector3 ConeDirection()
    {
        var angle = Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f;
        var cosMax = MathF.Cos(angle);
        var cos = 1f - (float)random.NextDouble() * (1f - cosMax);
        var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var around = (float)random.NextDouble() * MathF.Tau;
        return new Vector3(sin * MathF.Cos(around), cos, sin * MathF.Sin(around));
    }

    private Vector3 RandomInBall()
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            if (v.LengthSquared() <= 1f)
            {
                return v;
            }
        }
    }

    private float Between(float min, float max) => max > min ? min + (float)random.NextDouble() * (max - min) : min;
}
