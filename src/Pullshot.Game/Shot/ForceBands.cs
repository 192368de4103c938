/*
 * Holds the data that turns the marble's local Z into a shot strength, as two ordered lists of
 * rows read through ForceBand.Contains. In both lists a larger Z means a weaker shot: the pull
 * rows go from force 60 just above 0.54 down to 1 below 1.2. The windows leave gaps, for instance
 * from 0.84 to 0.9, where no row matches. A chosen row is applied whole, so each one carries a
 * full set of force, needle, damping, text, fill and hand values. No row lists its own latch in
 * Clears, because clearing comes after setting and would undo it.
 */
using System.Numerics;

namespace Pullshot.Game.Shot;

/// <summary>The pull and ease-off band tables, in the order they are tested.</summary>
public static class ForceBands
{
    /// <summary>
    /// Local Z of the right hand in every row but P1, which uses 1.69 and also turns the hand by
    /// -10 degrees about Y. Only Z is stored because the hand keeps its X and Y when a row is
    /// applied.
    /// </summary>
    private const float RestRightHandZ = 1.696142f;

    /// <summary>
    /// Left hand position for the two weakest forces, 15 and 1, in both tables. Static initialisers
    /// run in textual order, so these two vectors must stay above the tables; declared below them,
    /// they would still be zero when the rows copy them.
    /// </summary>
    private static readonly Vector3 LeftHandLow = new(-2.013f, 1.626f, 0.425f);
    /// <summary>
    /// Shared by P3, E3 and E4, each with a -10 degree turn about X. P2 has the same force as E4
    /// but its own hand position.
    /// </summary>
    private static readonly Vector3 LeftHandMid = new(-1.78f, 1.604f, 0.269f);

    // Every pull band also re-arms the first two ease-off bands.
    private const BandLatch PullAlsoClears = BandLatch.OnceOff | BandLatch.OnceOff1;

    /// <summary>The first row whose window holds the marble's local Z after a pull is the band.</summary>
    public static IReadOnlyList<ForceBand> Pull { get; } =
    [
        new ForceBand
        {
            // P1 must stay ahead of P2 because their windows overlap between 0.7 and 0.71: z =
            // 0.705 fits both, and the first match gives force 60 rather than 45. NeedleRate is
            // multiplied by the fixed step and capped at 1, so a step of 0.02 gives 6, held to 1,
            // and the target is NeedleTo, 300. With no clips named, this row starts no hand
            // animation but still sets both hand poses.
            Name = "P1", Pull = true, Low = 0.54f, High = 0.71f, Latch = BandLatch.Once3,
            Clears = BandLatch.Once | BandLatch.Once1 | BandLatch.Once2 | PullAlsoClears,
            Force = 60f, NeedleFrom = 240f, NeedleTo = 300f, NeedleRate = 300f, Text = "Force: 4", Fill = 1f,
            AngularDrag = 0.05f, Drag = 0f,
            RightHandZ = 1.69f, RightHandAngles = new Vector3(0f, -10f, 0f),
            LeftHandPosition = new Vector3(-1.372f, 1.586f, -0.16f), LeftHandAngles = new Vector3(-25f, 0f, 0f),
        },
        new ForceBand
        {
            Name = "P2", Pull = true, Low = 0.7f, High = 0.84f, Latch = BandLatch.Once,
            Clears = BandLatch.Once1 | BandLatch.Once2 | BandLatch.Once3 | PullAlsoClears,
            Force = 45f, NeedleFrom = 180f, NeedleTo = 240f, NeedleRate = 240f, Text = "Force: 3", Fill = 0.8f,
            AngularDrag = 0.05f, Drag = 0f, LeftClip = "Take 002", RightClips = ["Take 001"],
            RightHandZ = RestRightHandZ, RightHandAngles = Vector3.Zero,
            LeftHandPosition = new Vector3(-1.66f, 1.73f, -0.16f), LeftHandAngles = new Vector3(-10f, 0f, 0f),
        },
        new ForceBand
        {
            Name = "P3", Pull = true, Low = 0.9f, High = 0.94f, Latch = BandLatch.Once1,
            Clears = BandLatch.Once | BandLatch.Once2 | BandLatch.Once3 | PullAlsoClears,
            Force = 30f, NeedleFrom = 120f, NeedleTo = 180f, NeedleRate = 180f, Text = "Force:2", Fill = 0.6f,
            AngularDrag = 0.05f, Drag = 0f, LeftClip = "Take 002", RightClips = ["Take 0009"],
            RightHandZ = RestRightHandZ, RightHandAngles = Vector3.Zero,
            LeftHandPosition = LeftHandMid, LeftHandAngles = new Vector3(-10f, 0f, 0f),
        },
        new ForceBand
        {
            Name = "P4", Pull = true, Low = 1.01f, High = 1.1f, Latch = BandLatch.Once2,
            Clears = BandLatch.Once | BandLatch.Once1 | BandLatch.Once3 | PullAlsoClears,
            Force = 15f, NeedleFrom = 60f, NeedleTo = 120f, NeedleRate = 120f, Text = "Force: 1", Fill = 0.2f,
            AngularDrag = 0.05f, Drag = 0f, LeftClip = "Take 002", RightClips = ["Take 0008"],
            RightHandZ = RestRightHandZ, RightHandAngles = Vector3.Zero,
            LeftHandPosition = LeftHandLow, LeftHandAngles = Vector3.Zero,
        },
        new ForceBand
        {
            Name = "P5", Pull = true, Low = 1.1f, High = 1.2f, Latch = BandLatch.Once4,
            Clears = BandLatch.Once | BandLatch.Once1 | BandLatch.Once2 | BandLatch.Once3 | PullAlsoClears,
            Force = 1f, NeedleFrom = 0f, NeedleTo = 60f, NeedleRate = 60f, Text = "Force: 0", Fill = 0f,
            AngularDrag = 1f, Drag = 1.5f, LeftClip = "Take 002", RightClips = ["Take 0008"],
            RightHandZ = RestRightHandZ, RightHandAngles = Vector3.Zero,
            LeftHandPosition = LeftHandLow, LeftHandAngles = Vector3.Zero,
        },
    ];

    /// <summary>Tested in turn after an ease-off step; the windows do not overlap.</summary>
    public static IReadOnlyList<ForceBand> EaseOff { get; } =
    [
        new ForceBand
        {
            // High is left at infinity, so this row takes everything from 1.1 up. LowInclusive
            // settles the shared edge: z = 1.1 belongs here, as E2 ends just short of it. Clears
            // is spelled out and leaves Once4 as it was, while the rows below clear every latch
            // but their own.
            Name = "E1", Pull = false, Low = 1.1f, LowInclusive = true, Latch = BandLatch.OnceOff2,
            Clears = BandLatch.OnceOff | BandLatch.OnceOff1 | BandLatch.OnceOff3
                | BandLatch.Once | BandLatch.Once1 | BandLatch.Once2 | BandLatch.Once3,
            Force = 1f, NeedleFrom = 120f, NeedleTo = 0f, NeedleRate = 120f, Text = "Force: 0", Fill = 0f,
            AngularDrag = 1f, Drag = 1.5f, RightClips = ["Take 00203", "Take 0008"],
            RightHandZ = RestRightHandZ, RightHandAngles = Vector3.Zero,
            LeftHandPosition = LeftHandLow, LeftHandAngles = Vector3.Zero,
        },
        new ForceBand
        {
            Name = "E2", Pull = false, Low = 1.01f, High = 1.1f, Latch = BandLatch.OnceOff,
            Clears = BandLatch.All & ~BandLatch.OnceOff,
            Force = 15f, NeedleFrom = 180f, NeedleTo = 120f, NeedleRate = 180f, Text = "Force: 1", Fill = 0.2f,
            AngularDrag = 0.05f, Drag = 0f, RightClips = ["Take 00203", "Take 0008"],
            RightHandZ = RestRightHandZ, RightHandAngles = Vector3.Zero,
            LeftHandPosition = LeftHandLow, LeftHandAngles = Vector3.Zero,
        },
        new ForceBand
        {
            Name = "E3", Pull = false, Low = 0.93f, High = 0.94f, Latch = BandLatch.OnceOff3,
            Clears = BandLatch.All & ~BandLatch.OnceOff3,
            Force = 30f, NeedleFrom = 240f, NeedleTo = 180f, NeedleRate = 240f, Text = "Force: 2", Fill = 0.6f,
            AngularDrag = 0.05f, Drag = 0f, RightClips = ["Take 00202"],
            RightHandZ = RestRightHandZ, RightHandAngles = Vector3.Zero,
            LeftHandPosition = LeftHandMid, LeftHandAngles = new Vector3(-10f, 0f, 0f),
        },
        new ForceBand
        {
            Name = "E4", Pull = false, Low = 0.7f, High = 0.84f, Latch = BandLatch.OnceOff1,
            Clears = BandLatch.All & ~BandLatch.OnceOff1,
            Force = 45f, NeedleFrom = 300f, NeedleTo = 240f, NeedleRate = 300f, Text = "Force: 3", Fill = 0.8f,
            AngularDrag = 0.05f, Drag = 0f, RightClips = ["Take 00202"],
            RightHandZ = RestRightHandZ, RightHandAngles = Vector3.Zero,
            LeftHandPosition = LeftHandMid, LeftHandAngles = new Vector3(-10f, 0f, 0f),
        },
    ];
}
