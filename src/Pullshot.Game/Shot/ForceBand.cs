using System.Numerics;

namespace Pullshot.Game.Shot;

/// <summary>The shot controller's band latches, one bit each, so a band row can name the latches it clears.</summary>
[Flags]
public enum BandLatch
{
    None = 0,
    Once = 1 << 0,
    Once1 = 1 << 1,
    Once2 = 1 << 2,
    Once3 = 1 << 3,
    Once4 = 1 << 4,
    OnceOff = 1 << 5,
    OnceOff1 = 1 << 6,
    OnceOff2 = 1 << 7,
    OnceOff3 = 1 << 8,
    All = (1 << 9) - 1,
}

/// <summary>
/// One row of the force band tables: the window of the marble's local Z that selects it and
/// everything it sets when it applies (force, needle, damping, HUD, hands, latches).
/// </summary>
public sealed class ForceBand
{
    public required string Name { get; init; }

    /// <summary>Pull bands move the needle with tween id 0 and test <c>increasing</c>; ease-off bands use id 1 and <c>decreasing</c>.</summary>
    public required bool Pull { get; init; }

    public required float Low { get; init; }

    /// <summary>Upper end of the window; +∞ for a window open upwards.</summary>
    public float High { get; init; } = float.PositiveInfinity;

    /// <summary>Whether z equal to <see cref="Low"/> is inside (every other end is open).</summary>
    public bool LowInclusive { get; init; }

    public required BandLatch Latch { get; init; }

    public required BandLatch Clears { get; init; }

    public required float Force { get; init; }

    public required float NeedleFrom { get; init; }

    public required float NeedleTo { get; init; }

    public required float NeedleRate { get; init; }

    public required string Text { get; init; }

    public required float Fill { get; init; }

    public required float AngularDrag { get; init; }

    public required float Drag { get; init; }

    public string? LeftClip { get; init; }

    public string[] RightClips { get; init; } = [];

    public required float RightHandZ { get; init; }

    public required Vector3 RightHandAngles { get; init; }

    public required Vector3 LeftHandPosition { get; init; }

    public required Vector3 LeftHandAngles { get; init; }

    public bool Contains(float z) => (LowInclusive ? z >= Low : z > Low) && z < High;

    /// <summary>The needle target: a + (b − a) × t, t = fixed step × k held within [0, 1].</summary>
    public float NeedleTarget(float fixedStep)
    {
        float t = Math.Clamp(fixedStep * NeedleRate, 0f, 1f);
        return NeedleFrom + ((NeedleTo - NeedleFrom) * t);
    }
}
