using System.Numerics;

namespace Boxbots.Engine.Rendering;

/// <summary>
/// Emits particles in bursts (at the start of each cycle) and at a rate, and moves them in world space with
/// gravity, in game time. Deterministic: the same <see cref="Seed"/> and frames give the same particles, so the
/// headless host can count them. Switching the object on plays it (when <see cref="PlayOnEnable"/>); switching
/// it off clears it.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private uint rng;
    private bool seeded;
    private bool emitting;
    private bool burstDue;
    private float cycleTime;
    private float rateBacklog;

    /// <summary>Length of one emission cycle, seconds.</summary>
    public float Duration = 1f;

    /// <summary>Starts a new cycle (with its burst) when one ends; otherwise emission stops after one cycle.</summary>
    public bool Loop = true;

    /// <summary>Play each time the object is switched on.</summary>
    public bool PlayOnEnable = true;

    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int BurstCount;

    /// <summary>Particles emitted per second while a cycle runs.</summary>
    public float RateOverTime = 10f;

    /// <summary>Most particles alive at once; emission beyond it is dropped.</summary>
    public int MaxParticles = 1000;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime = 1f;

    /// <summary>World units per second at emission.</summary>
    public float StartSpeed = 2f;

    /// <summary>Size at emission, world units.</summary>
    public float StartSize = 0.2f;

    /// <summary>Size at the end of life as a factor of the start size.</summary>
    public float EndSizeScale = 1f;

    /// <summary>Random spread of lifetime, speed and size, as a fraction either way (0: none, 0.3: +-30%).</summary>
    public float Variation;

    public Color StartColor = Color.White;

    /// <summary>Colour at the end of life; the colour blends linearly from <see cref="StartColor"/>.</summary>
    public Color EndColor = Color.White;

    /// <summary>Downward pull, world units per second squared.</summary>
    public float Gravity;

    /// <summary>Width of the cone of directions in degrees, centred on the object's up; 360 sends them all round.</summary>
    public float ConeAngle = 360f;

    /// <summary>Particles start anywhere within this radius of the object, world units.</summary>
    public float ShapeRadius;

    /// <summary>Seed of the random draws.</summary>
    public int Seed = 1;

    /// <summary>Optional picture for each particle; without one the host draws a soft dot.</summary>
    public Sprite? Sprite;

    /// <summary>True while it emits.</summary>
    public bool IsEmitting => emitting;

    /// <summary>True while it emits or particles are alive.</summary>
    public bool IsAlive => emitting || count > 0;

    public int ParticleCount => count;

    /// <summary>The live particles (valid until the next frame).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    /// <summary>Starts a new cycle from its beginning; the burst comes out in the next frame, where the object then is.</summary>
    public void Play()
    {
        emitting = true;
        burstDue = true;
        cycleTime = 0f;
        rateBacklog = 0f;
    }

    /// <summary>Stops emitting; live particles run out their lives.</summary>
    public void Stop() => emitting = false;

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now at the object's position.</summary>
    public void Emit(int n)
    {
        EnsureSeeded();
        var origin = Transform.Position2;
        float up = Transform.Angle + 90f;
        for (int i = 0; i < n && count < MaxParticles; i++) Spawn(origin, up);
    }

    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Life);

    public float SizeAt(in Particle p) => p.StartSize * (1f + (EndSizeScale - 1f) * p.Life);

    protected override void OnEnable()
    {
        base.OnEnable();
        if (PlayOnEnable) Play();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        emitting = false;
        count = 0;
    }

    protected internal override void Update() => Simulate(Runtime!.Time.DeltaTime);

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds of game time.</summary>
    public void Simulate(float dt)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity.Y -= Gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (!emitting) return;
        if (burstDue)
        {
            burstDue = false;
            Emit(BurstCount);
        }
        cycleTime += dt;
        float active = dt;
        if (cycleTime >= Duration)
        {
            active -= cycleTime - Duration;
            if (Loop)
            {
                cycleTime -= Duration;
                burstDue = true;
            }
            else emitting = false;
        }
        rateBacklog += RateOverTime * MathF.Max(active, 0f);
        int n = (int)rateBacklog;
        rateBacklog -= n;
        Emit(n);
    }

    private void Spawn(Vector2 origin, float upDegrees)
    {
        if (count == particles.Length)
            Array.Resize(ref particles, Math.Min(Math.Max(16, particles.Length * 2), MaxParticles));
        float angle = (upDegrees + (Next() - 0.5f) * ConeAngle) * (MathF.PI / 180f);
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var offset = Vector2.Zero;
        if (ShapeRadius > 0)
        {
            float a = Next() * MathF.Tau, r = ShapeRadius * MathF.Sqrt(Next());
            offset = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        particles[count++] = new Particle
        {
            Position = origin + offset,
            Velocity = dir * Vary(StartSpeed),
            Lifetime = Vary(StartLifetime),
            StartSize = Vary(StartSize),
        };
    }

    private float Vary(float value) => Variation > 0 ? value * (1f + Variation * (Next() * 2f - 1f)) : value;

    private void EnsureSeeded()
    {
        if (seeded) return;
        seeded = true;
        // SplitMix-style scramble so small seeds give unrelated streams; xorshift needs a non-zero state.
        uint z = (uint)Seed * 0x9E3779B9u + 0x7F4A7C15u;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        rng = (z ^ (z >> 16)) | 1u;
    }

    /// <summary>A draw in [0, 1).</summary>
    private float Next()
    {
        rng ^= rng << 13;
        rng ^= rng >> 17;
        rng ^= rng << 5;
        return (rng >> 8) * (1f / 16777216f);
    }
}
