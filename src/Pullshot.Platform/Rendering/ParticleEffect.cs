using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Rendering;

public enum ParticleKind
{
    /// <summary>Paper flakes of many colours shot upwards, fluttering down.</summary>
    Flakes,
    /// <summary>Quick hot sparks that fly out in all directions and fall.</summary>
    Sparks,
    /// <summary>A soft puff of the effect's colour: a pickup.</summary>
    Burst,
    /// <summary>Slow twinkles rising around the object.</summary>
    Sparkle,
}

/// <summary>One live particle in world space, as the front end draws it (a point or a small quad).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector4 Color;
    public float Size;
    public float Age;
    public float Lifetime;

    /// <summary>Spin of a flat flake, in radians (a paper flake turns as it falls).</summary>
    public float Rotation;
    public float Spin;
    public float StartSize;
}

/// <summary>
/// A short burst (or a stream) of particles from its object, simulated here so that a front end only
/// draws them. The pool is fixed per effect (<see cref="Capacity"/>), particles live in world space,
/// and every random draw goes through the engine's random, so a seed replays the same effect.
/// Setting <see cref="Kind"/> loads that kind's settings (all but the colour); adjust them after it.
/// Flakes draw their own colours; the other kinds tint the effect's colour.
/// </summary>
public sealed class ParticleEffect : Renderer
{
    private static readonly Vector4[] FlakeColors =
    [
        new(0.95f, 0.25f, 0.3f, 1f), new(0.25f, 0.6f, 0.98f, 1f), new(1f, 0.85f, 0.2f, 1f),
        new(0.35f, 0.85f, 0.4f, 1f), new(0.8f, 0.4f, 0.95f, 1f), new(1f, 0.55f, 0.15f, 1f),
    ];

    private ParticleKind kind = ParticleKind.Burst;
    private Particle[] pool = new Particle[64];
    private int live;
    private float emitTime;
    private float emitAccumulator;
    private long playFrame = -1;
    private long burstFrame = long.MinValue;

    public ParticleEffect()
    {
        ApplyKind(kind);
    }

    public ParticleKind Kind
    {
        get => kind;
        set
        {
            kind = value;
            ApplyKind(value);
        }
    }

    public Vector4 Color { get; set; } = new(1f, 1f, 1f, 1f);

    public bool IsPlaying { get; private set; }

    public int PlayCount { get; private set; }

    /// <summary>Starts playing when its object becomes active (so switching an effect object on shows it).</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Particles emitted at once when it starts.</summary>
    public int BurstCount { get; set; }

    /// <summary>Particles per second emitted while playing, after the burst (0 = burst only).</summary>
    public float EmissionRate { get; set; }

    /// <summary>Seconds the stream lasts; with <see cref="Looping"/> it never ends until stopped.</summary>
    public float Duration { get; set; } = 1f;

    public bool Looping { get; set; }

    public float MinSpeed { get; set; }

    public float MaxSpeed { get; set; }

    public float MinLifetime { get; set; }

    public float MaxLifetime { get; set; }

    public float ParticleSize { get; set; }

    /// <summary>Pull along world y in units per second squared (negative falls).</summary>
    public float Gravity { get; set; }

    /// <summary>Velocity lost per second, as v *= 1 / (1 + drag * dt).</summary>
    public float Drag { get; set; }

    /// <summary>0 sprays in every direction, 1 only straight up along world y.</summary>
    public float Upwardness { get; set; }

    /// <summary>Particles start this far from the object's position, at random.</summary>
    public float SpawnRadius { get; set; }

    /// <summary>Particles shrink to nothing over their life.</summary>
    public bool ShrinkOverLife { get; set; }

    /// <summary>Most particles alive at once; changing it drops the live ones.</summary>
    public int Capacity
    {
        get => pool.Length;
        set
        {
            int n = Math.Max(1, value);
            if (n != pool.Length)
            {
                pool = new Particle[n];
                live = 0;
            }
        }
    }

    /// <summary>The live particles, oldest first where nothing died.</summary>
    public ReadOnlySpan<Particle> Particles => new(pool, 0, live);

    public int LiveCount => live;

    /// <summary>Drawn this frame: active, enabled, with something alive.</summary>
    public override bool IsVisible => IsActiveAndEnabled && live > 0;

    /// <summary>
    /// Starts the effect: a burst now (if its object is shown) and the stream after it. Switching the
    /// object on and calling Play in the same frame is one start, not two; on a hidden object the
    /// effect starts when the object is shown.
    /// </summary>
    public void Play()
    {
        long frame = CurrentFrame();
        if (IsPlaying && frame == playFrame)
        {
            StartEmitting(frame);
            return;
        }

        IsPlaying = true;
        PlayCount++;
        playFrame = frame;
        burstFrame = long.MinValue;
        StartEmitting(frame);
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => IsPlaying = false;

    /// <summary>Stops and removes every particle.</summary>
    public void Clear()
    {
        IsPlaying = false;
        live = 0;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && !IsPlaying)
        {
            Play();
        }
        else if (IsPlaying)
        {
            StartEmitting(CurrentFrame());
        }
    }

    private void StartEmitting(long frame)
    {
        if (!IsActiveAndEnabled || burstFrame == frame)
        {
            return;
        }

        burstFrame = frame;
        emitTime = 0f;
        emitAccumulator = 0f;
        Emit(BurstCount);
    }

    private long CurrentFrame() => OwnerOrNull?.Scene is null ? -2 : Engine.Time.FrameCount;

    protected internal override void OnDisable()
    {
        // An effect switched off vanishes with its object.
        live = 0;
        IsPlaying = false;
    }

    protected internal override void OnCloned(Component source)
    {
        live = 0;
        IsPlaying = false;
        PlayCount = 0;
        playFrame = -1;
        burstFrame = long.MinValue;
    }

    protected internal override void OnUpdate() => Simulate(Time.DeltaTime);

    /// <summary>Advances the particles by <paramref name="dt"/> seconds (the per-frame step does this).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        float damping = 1f / (1f + (Drag * dt));
        for (int i = 0; i < live;)
        {
            ref Particle p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[live - 1];
                live--;
                continue;
            }

            p.Velocity = (p.Velocity + new Vector3(0f, Gravity * dt, 0f)) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            float t = p.Age / p.Lifetime;
            if (ShrinkOverLife)
            {
                p.Size = p.StartSize * (1f - t);
            }

            // Fade out over the last quarter of life.
            p.Color.W = t < 0.75f ? p.Color.W : MathF.Min(p.Color.W, (1f - t) * 4f);
            i++;
        }

        if (!IsPlaying)
        {
            return;
        }

        emitTime += dt;
        if (EmissionRate > 0f && (Looping || emitTime <= Duration))
        {
            emitAccumulator += EmissionRate * dt;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            Emit(n);
        }

        if (!Looping && live == 0 && (EmissionRate <= 0f || emitTime >= Duration))
        {
            IsPlaying = false;
        }
    }

    private void Emit(int count)
    {
        if (count <= 0 || OwnerOrNull?.Scene is null)
        {
            return;
        }

        Services.GameRandom random = Engine.Random;
        Vector3 origin = Object.Position;
        for (int k = 0; k < count; k++)
        {
            // A full pool recycles its oldest slot rather than dropping the new particle.
            int index = live < pool.Length ? live++ : random.Range(0, pool.Length);
            Vector3 dir = RandomDirection(random);
            dir = Vector3.Normalize(Vector3.Lerp(dir, Vector3.UnitY, Upwardness) + new Vector3(0f, 1e-4f, 0f));
            float speed = random.Range(MinSpeed, MaxSpeed);
            Vector3 offset = SpawnRadius > 0f ? RandomDirection(random) * (SpawnRadius * random.Value()) : Vector3.Zero;
            Vector4 color = kind == ParticleKind.Flakes
                ? FlakeColors[random.Range(0, FlakeColors.Length)]
                : Vector4.Lerp(Color, Vector4.One, 0.35f * random.Value()) with { W = Color.W };
            pool[index] = new Particle
            {
                Position = origin + offset,
                Velocity = dir * speed,
                Color = color,
                StartSize = ParticleSize * random.Range(0.7f, 1.3f),
                Size = 0f,
                Age = 0f,
                Lifetime = MathF.Max(0.01f, random.Range(MinLifetime, MaxLifetime)),
                Rotation = random.Range(0f, MathF.Tau),
                Spin = random.Range(-8f, 8f),
            };
            pool[index].Size = pool[index].StartSize;
        }
    }

    private static Vector3 RandomDirection(Services.GameRandom random)
    {
        // Uniform on the sphere: a random height and a random angle around.
        float z = random.Range(-1f, 1f);
        float a = random.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    private void ApplyKind(ParticleKind k)
    {
        switch (k)
        {
            case ParticleKind.Flakes:
                Set(burst: 70, rate: 0f, speed: (4f, 8f), life: (2f, 3f), size: 0.14f, gravity: -5f, drag: 1.2f, up: 0.7f, radius: 0.3f, shrink: false, capacity: 128);
                break;
            case ParticleKind.Sparks:
                Set(burst: 18, rate: 0f, speed: (3f, 6f), life: (0.25f, 0.5f), size: 0.06f, gravity: -9.8f, drag: 0.5f, up: 0.2f, radius: 0f, shrink: true, capacity: 32);
                break;
            case ParticleKind.Burst:
                Set(burst: 24, rate: 0f, speed: (1.5f, 3f), life: (0.35f, 0.6f), size: 0.12f, gravity: 0f, drag: 3f, up: 0f, radius: 0.1f, shrink: true, capacity: 32);
                break;
            case ParticleKind.Sparkle:
                Set(burst: 8, rate: 16f, speed: (0.2f, 0.6f), life: (0.6f, 1.1f), size: 0.1f, gravity: 0.5f, drag: 0.5f, up: 0.6f, radius: 0.6f, shrink: true, capacity: 48);
                Duration = 1.5f;
                break;
        }
    }

    private void Set(int burst, float rate, (float Min, float Max) speed, (float Min, float Max) life, float size, float gravity, float drag, float up, float radius, bool shrink, int capacity)
    {
        BurstCount = burst;
        EmissionRate = rate;
        MinSpeed = speed.Min;
        MaxSpeed = speed.Max;
        MinLifetime = life.Min;
        MaxLifetime = life.Max;
        ParticleSize = size;
        Gravity = gravity;
        Drag = drag;
        Upwardness = up;
        SpawnRadius = radius;
        ShrinkOverLife = shrink;
        Duration = 1f;
        Capacity = capacity;
    }
}
