using System.Numerics;
using Pullshot.Platform.Mathematics;

namespace Pullshot.Platform.Animation;

/// <summary>A local position at a time.</summary>
internal readonly record struct PositionKey(float Time, Vector3 Value);

/// <summary>A local rotation at a time.</summary>
internal readonly record struct RotationKey(float Time, Quaternion Value);

/// <summary>
/// The keys of one part of an animated object, found by its path of child names below the player's
/// object ("" is the object itself, "Palm/Thumb" the child Thumb of its child Palm).
/// </summary>
internal sealed class AnimationTrack
{
    private readonly List<PositionKey> positions = [];
    private readonly List<RotationKey> rotations = [];

    internal AnimationTrack(string path)
    {
        Path = path;
    }

    public string Path { get; }

    public IReadOnlyList<PositionKey> PositionKeys => positions;

    public IReadOnlyList<RotationKey> RotationKeys => rotations;

    public bool HasPosition => positions.Count > 0;

    public bool HasRotation => rotations.Count > 0;

    internal void AddPosition(float time, Vector3 value) => Insert(positions, new PositionKey(time, value), static k => k.Time);

    internal void AddRotation(float time, Quaternion value) => Insert(rotations, new RotationKey(time, Quaternion.Normalize(value)), static k => k.Time);

    public Vector3 SamplePosition(float time)
    {
        int n = positions.Count;
        if (time <= positions[0].Time || n == 1)
        {
            return positions[0].Value;
        }

        if (time >= positions[n - 1].Time)
        {
            return positions[n - 1].Value;
        }

        int i = 1;
        while (positions[i].Time < time)
        {
            i++;
        }

        PositionKey a = positions[i - 1];
        PositionKey b = positions[i];
        return Vector3.Lerp(a.Value, b.Value, Fraction(a.Time, b.Time, time));
    }

    public Quaternion SampleRotation(float time)
    {
        int n = rotations.Count;
        if (time <= rotations[0].Time || n == 1)
        {
            return rotations[0].Value;
        }

        if (time >= rotations[n - 1].Time)
        {
            return rotations[n - 1].Value;
        }

        int i = 1;
        while (rotations[i].Time < time)
        {
            i++;
        }

        RotationKey a = rotations[i - 1];
        RotationKey b = rotations[i];
        return Quaternion.Slerp(a.Value, b.Value, Fraction(a.Time, b.Time, time));
    }

    private static float Fraction(float t0, float t1, float t) => t1 - t0 <= 1e-6f ? 1f : (t - t0) / (t1 - t0);

    private static void Insert<T>(List<T> keys, T key, Func<T, float> timeOf)
    {
        float t = timeOf(key);
        int i = keys.Count;
        while (i > 0 && timeOf(keys[i - 1]) > t)
        {
            i--;
        }

        // A second key at the same time replaces the first.
        if (i > 0 && timeOf(keys[i - 1]) == t)
        {
            keys[i - 1] = key;
            return;
        }

        keys.Insert(i, key);
    }
}

/// <summary>
/// A named clip of keyframed local poses for an object's parts. Clips are data, shared between every
/// copy of a template; build them in code:
/// <code>
/// var clip = new AnimationClip("Take 002")
///     .Pose("Palm", 0f, new Vector3(0, 0, 0), new Vector3(0, 0, 0))
///     .Pose("Palm", 0.3f, new Vector3(0, 0.1f, 0), new Vector3(-20, 0, 0));
/// </code>
/// Angles are Euler degrees (Z, then X, then Y). The clip lasts until its last key unless
/// <see cref="Length"/> is set longer.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<AnimationTrack> tracks = [];
    private float length;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Whether the clip starts over when it ends; a clip that does not loop holds its last pose.</summary>
    public bool Loop { get; set; }

    /// <summary>Duration in seconds: at least the time of the last key.</summary>
    public float Length
    {
        get => length;
        set => length = MathF.Max(length, value);
    }

    internal IReadOnlyList<AnimationTrack> Tracks => tracks;

    internal AnimationTrack? FindTrack(string path)
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Path == path)
            {
                return tracks[i];
            }
        }

        return null;
    }

    public AnimationClip Position(string path, float time, Vector3 localPosition)
    {
        Grow(time);
        Track(path).AddPosition(time, localPosition);
        return this;
    }

    public AnimationClip Rotation(string path, float time, Vector3 localEulerDegrees) =>
        Rotation(path, time, Rotations.FromEuler(localEulerDegrees));

    public AnimationClip Rotation(string path, float time, Quaternion localRotation)
    {
        Grow(time);
        Track(path).AddRotation(time, localRotation);
        return this;
    }

    /// <summary>A position and a rotation key for one part at one time.</summary>
    public AnimationClip Pose(string path, float time, Vector3 localPosition, Vector3 localEulerDegrees) =>
        Position(path, time, localPosition).Rotation(path, time, localEulerDegrees);

    private void Grow(float time)
    {
        if (float.IsNaN(time) || time < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(time), time, $"key times of clip '{Name}' must be 0 or more");
        }

        length = MathF.Max(length, time);
    }

    private AnimationTrack Track(string path)
    {
        AnimationTrack? t = FindTrack(path);
        if (t is null)
        {
            t = new AnimationTrack(path);
            tracks.Add(t);
        }

        return t;
    }

    public override string ToString() => Name;
}
