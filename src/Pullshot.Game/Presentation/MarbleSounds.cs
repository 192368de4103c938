using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>
/// What the marbles sound like: a knock, clink or ting when one meets something (louder the faster),
/// and a rolling sound per surface whose loudness follows how many marbles roll there and how fast,
/// and whose pitch follows the fastest. Every marble body registers here while it is active.
/// </summary>
public sealed class MarbleSounds : Component
{
    /// <summary>The one of the engine running now, if its scene has one.</summary>
    public static MarbleSounds? instance
    {
        get => Singleton<MarbleSounds>.Current;
        set => Singleton<MarbleSounds>.Set(value);
    }

    private const float MinHitSpeed = 0.8f;
    private const float HitRepeat = 0.08f;
    private const float MinRollSpeed = 0.25f;

    // Faster than this upwards or downwards, a marble is bouncing or flying, not rolling.
    private const float RollingVerticalSpeed = 1.5f;

    private const int RolledSurfaces = 3;

    // A marble counted into the jar rolls about in it a while; its sound fades over this long after it arrives.
    private const float CountedFade = 1.5f;

    // Room for a crowd of gate copies from the start: a copy's registration adds no room mid-play.
    private readonly List<MarbleInfo> marbles = new(1024);
    private readonly Dictionary<Collider, Surface> surfaces = new(256);
    private readonly float[] rollSum = new float[RolledSurfaces];
    private readonly float[] rollFastest = new float[RolledSurfaces];
    private int registered;

    /// <summary>The marbles that are registered now (for tests).</summary>
    public int Count => marbles.Count;

    /// <summary>The one for <paramref name="c"/>'s engine, if its scene has one.</summary>
    internal static MarbleSounds? For(Component c) => Singleton<MarbleSounds>.In(c.Engine);

    protected override void OnCreate() => instance = this;

    internal void Add(MarbleInfo m)
    {
        m.soundOrder = ++registered;
        m.lastHit = double.NegativeInfinity;
        m.countedAt = double.NaN;
        marbles.Add(m);
    }

    internal void Remove(MarbleInfo m) => marbles.Remove(m);

    /// <summary>A marble met a collider: it rolls on that surface from now on, and a hard enough meeting is heard.</summary>
    internal void Hit(MarbleInfo m, Collision collision)
    {
        Collider other = collision.Collider;
        if (!surfaces.TryGetValue(other, out Surface s))
        {
            s = Surfaces.Of(other);
            surfaces[other] = s;
        }

        MarbleInfo? otherMarble = s == Surface.Marble ? other.Object.GetComponent<MarbleInfo>() : null;
        if (otherMarble is null)
        {
            m.touching = true;
            m.surface = s;
        }

        float speed = collision.RelativeSpeed;
        double now = Time.Time;
        // Two marbles meeting are told of it both: the one registered first is heard.
        if (speed < MinHitSpeed || now - m.lastHit < HitRepeat || (otherMarble is not null && otherMarble.soundOrder < m.soundOrder))
        {
            return;
        }

        m.lastHit = now;
        // The softest knock still stands out of the music; a softer meeting is not asked for at all.
        float volume = Math.Clamp(speed / 6f, 0.35f, 1f);
        float pitch = 0.85f + (MathF.Min(speed, 15f) * 0.02f);
        Engine.Sound.Play(Surfaces.HitCue(s), volume, pitch);
    }

    protected override void OnLateUpdate() => Listen();

    /// <summary>The late step's work: the rolling sounds set from every registered marble (public for timing it).</summary>
    public void Listen()
    {
        Array.Clear(rollSum);
        Array.Clear(rollFastest);
        for (int i = 0; i < marbles.Count; i++)
        {
            MarbleInfo m = marbles[i];
            RigidBody? rb = m.body;
            if (rb is null || rb.IsDestroyed)
            {
                continue;
            }

            if (rb.IsKinematic)
            {
                // Caught, carried or in the hands: it lands somewhere new.
                m.touching = false;
                continue;
            }

            Vector3 v = rb.Velocity;
            if (!m.touching || MathF.Abs(v.Y) > RollingVerticalSpeed || m.surface == Surface.Marble)
            {
                continue;
            }

            float speed = MathF.Sqrt((v.X * v.X) + (v.Z * v.Z));
            if (m.checkedIn)
            {
                if (double.IsNaN(m.countedAt))
                {
                    m.countedAt = Time.Time;
                }

                speed *= 1f - Math.Clamp((float)(Time.Time - m.countedAt) / CountedFade, 0f, 1f);
            }

            if (speed < MinRollSpeed)
            {
                continue;
            }

            int k = (int)m.surface;
            rollSum[k] += MathF.Min(speed, 12f);
            rollFastest[k] = MathF.Max(rollFastest[k], speed);
        }

        for (int k = 0; k < RolledSurfaces; k++)
        {
            // The square root keeps a crowd from being many times louder than one marble.
            float volume = Math.Clamp(0.2f * MathF.Sqrt(rollSum[k]), 0f, 1f);
            float pitch = Math.Clamp(0.7f + (0.07f * rollFastest[k]), 0.6f, 1.6f);
            Engine.Sound.Hold(Surfaces.RollCue((Surface)k), volume, pitch);
        }
    }

    protected override void OnDisable()
    {
        for (int k = 0; k < RolledSurfaces; k++)
        {
            Engine.Sound.Hold(Surfaces.RollCue((Surface)k), 0f);
        }
    }
}
