using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Rendering;

/// <summary>
/// Shakes its object (the main camera) by a level from 0 to 1 raised by added stress. Each frame it
/// takes back the offsets it applied the frame before and applies new ones, so whatever else moves the
/// camera is kept; the level falls by <see cref="DecayPerSecond"/>, and once it is 0 the camera is back
/// at its unshaken local pose. Strength is <c>Level ^ StrengthExponent</c> times the maximum offsets;
/// the jitter is smooth noise (two sines per axis with random phases drawn from the engine's random).
/// </summary>
public sealed class CameraShake : Component
{
    private const int Axes = 6;
    private readonly float[] phases = new float[Axes * 2];
    private bool phasesDrawn;
    private float noiseTime;

    // What the previous frame applied, and the exact pose it wrote, so an undisturbed camera returns
    // to its base pose bit for bit.
    private bool hasOffset;
    private Vector3 lastPositionOffset;
    private Quaternion lastRotationOffset = Quaternion.Identity;
    private Vector3 basePosition;
    private Quaternion baseRotation = Quaternion.Identity;
    private Vector3 writtenPosition;
    private Quaternion writtenRotation = Quaternion.Identity;

    public float Level { get; private set; }

    /// <summary>Largest local position offset, in world units, at full strength.</summary>
    public Vector3 MaxPositionOffset { get; set; } = new(0.5f, 0.5f, 0.15f);

    /// <summary>Largest local rotation offset in degrees about X, Y and Z at full strength.</summary>
    public Vector3 MaxAngleOffset { get; set; } = new(4f, 4f, 6f);

    /// <summary>How fast the jitter wobbles, in cycles per second.</summary>
    public float Frequency { get; set; } = 18f;

    /// <summary>How much of the level is lost per second.</summary>
    public float DecayPerSecond { get; set; } = 1f;

    /// <summary>The curve from level to strength: 1 linear, 2 squared (gentle at low levels).</summary>
    public float StrengthExponent { get; set; } = 1.5f;

    /// <summary>Strength of this frame's jitter, 0 to 1.</summary>
    public float Strength => Level <= 0f ? 0f : MathF.Pow(Level, StrengthExponent);

    public Vector3 CurrentPositionOffset => hasOffset ? lastPositionOffset : Vector3.Zero;

    public Quaternion CurrentRotationOffset => hasOffset ? lastRotationOffset : Quaternion.Identity;

    /// <summary>Raises the level by <paramref name="stress"/>, held within 0 to 1.</summary>
    public void AddStress(float stress)
    {
        if (float.IsNaN(stress))
        {
            return;
        }

        Level = Math.Clamp(Level + stress, 0f, 1f);
    }

    protected internal override void OnUpdate()
    {
        RemoveOffsets();
        if (Level <= 0f)
        {
            return;
        }

        EnsurePhases();
        float dt = Time.DeltaTime;
        noiseTime += dt;
        float s = Strength;
        Vector3 pos = new(
            Noise(0, noiseTime) * MaxPositionOffset.X,
            Noise(1, noiseTime) * MaxPositionOffset.Y,
            Noise(2, noiseTime) * MaxPositionOffset.Z);
        Vector3 angles = new(
            Noise(3, noiseTime) * MaxAngleOffset.X,
            Noise(4, noiseTime) * MaxAngleOffset.Y,
            Noise(5, noiseTime) * MaxAngleOffset.Z);
        ApplyOffsets(pos * s, Mathematics.Rotations.FromEuler(angles * s));

        Level = MathF.Max(0f, Level - (DecayPerSecond * dt));
    }

    protected internal override void OnDisable() => RemoveOffsets();

    private void ApplyOffsets(Vector3 position, Quaternion rotation)
    {
        SceneObject o = Object;
        basePosition = o.LocalPosition;
        baseRotation = o.LocalRotation;
        o.SetLocalPose(basePosition + position, baseRotation * rotation);
        writtenPosition = o.LocalPosition;
        writtenRotation = o.LocalRotation;
        lastPositionOffset = position;
        lastRotationOffset = rotation;
        hasOffset = true;
    }

    private void RemoveOffsets()
    {
        if (!hasOffset || OwnerOrNull is null)
        {
            return;
        }

        hasOffset = false;
        SceneObject o = Object;
        Vector3 position = o.LocalPosition;
        Quaternion rotation = o.LocalRotation;
        Vector3 restoredPosition = position == writtenPosition ? basePosition : position - lastPositionOffset;
        Quaternion restoredRotation = rotation == writtenRotation ? baseRotation : rotation * Quaternion.Inverse(lastRotationOffset);
        o.SetLocalPose(restoredPosition, restoredRotation);
    }

    private void EnsurePhases()
    {
        if (phasesDrawn)
        {
            return;
        }

        phasesDrawn = true;
        for (int i = 0; i < phases.Length; i++)
        {
            phases[i] = Engine.Random.Range(0f, MathF.Tau);
        }
    }

    /// <summary>Smooth noise in -1 to 1: two sines of unrelated frequencies.</summary>
    private float Noise(int axis, float t)
    {
        float w = MathF.Tau * Frequency * t;
        return (0.6f * MathF.Sin(w + phases[axis * 2])) + (0.4f * MathF.Sin((w * 1.618f) + phases[(axis * 2) + 1]));
    }
}
