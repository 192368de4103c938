using System.Numerics;
using Pullshot.Platform.Rendering;

namespace Pullshot.Game.Look;

/// <summary>
/// The sculpted hands: each bone's flesh is a signed-distance shape (rods and pads blended into one
/// another) meshed once per process and bound whole to its bone, so the clips that turn the bones
/// bend the fingers. Every bone's shape ends in a ball round its own joint, so a bent joint stays
/// closed like a knuckle. Units are the hand model's; the left hand's palm faces +x, its fingers +z,
/// the index finger on top; the right hand is its mirror image.
/// </summary>
public static class HandShapes
{
    /// <summary>Index, middle, ring and little finger: where each meets the palm, in palm space (left hand).</summary>
    public static readonly Vector3[] FingerBase =
    [
        new(0.01f, 0.125f, 0.2f), new(0.01f, 0.04f, 0.21f), new(0.01f, -0.045f, 0.2f), new(0.01f, -0.125f, 0.18f),
    ];

    /// <summary>Each finger's three bone lengths, knuckle to tip.</summary>
    public static readonly Vector3[] FingerLengths =
    [
        new(0.115f, 0.075f, 0.07f), new(0.125f, 0.08f, 0.072f), new(0.118f, 0.075f, 0.068f), new(0.095f, 0.06f, 0.06f),
    ];

    /// <summary>Each finger's radius at the knuckle; it thins by a fifth to the tip.</summary>
    public static readonly float[] FingerRadius = [0.04f, 0.042f, 0.039f, 0.035f];

    /// <summary>The thumb's base joint in palm space (left hand), its turn, and its two bone lengths.</summary>
    public static readonly Vector3 ThumbBase = new(0.075f, 0.115f, -0.03f);

    public static readonly Vector3 ThumbAngles = new(-20f, 35f, 0f);

    public static readonly Vector2 ThumbLengths = new(0.115f, 0.08f);

    public const float ThumbRadius = 0.046f;

    /// <summary>The sleeve's axis leaves the wrist here, running back and down out of the view.</summary>
    public static readonly Vector3 CuffCentre = new(0f, -0.035f, -0.2f);

    public static readonly Vector3 SleeveAxis = Vector3.Normalize(new Vector3(0f, -0.47f, -0.88f));

    // Grid steps: the normals come from the shapes themselves, so only the outline shows the step.
    // Software rendering pays per triangle (its vertex stage runs on one thread), and the hands are
    // drawn three times a frame (depth, colour, the sun's pass): a hand stays near 5000 triangles.
    private const float PalmStep = 0.036f;

    private static readonly Lazy<Set> Left = new(() => Build(1f));
    private static readonly Lazy<Set> Right = new(() => Build(-1f));

    /// <summary>One hand's meshes, made on first use and shared from then on.</summary>
    public sealed record Set(
        MeshGeometry Palm,
        MeshGeometry Sleeve,
        MeshGeometry Cuff,
        MeshGeometry[][] Fingers,
        MeshGeometry[] Thumb,
        MeshGeometry[] Nails);

    public static Set For(bool mirror) => mirror ? Right.Value : Left.Value;

    /// <summary>The radius of a finger bone at a fraction <paramref name="t"/> (0 knuckle, 1 tip) of its whole length.</summary>
    public static float RadiusAlong(int finger, float t) => FingerRadius[finger] * (1f - (0.2f * t));

    private static Set Build(float side)
    {
        // The right hand is the left one seen in a mirror: the same shapes, sampled with x turned over.
        Vector3 M(Vector3 p) => new(p.X * side, p.Y, p.Z);

        Vector3 lo = Mirror(new Vector3(-0.1f, -0.23f, -0.42f), side);
        Vector3 hi = Mirror(new Vector3(0.13f, 0.21f, 0.25f), side);
        MeshGeometry palm = SurfaceMesher.Build(p => Palm(M(p)), Vector3.Min(lo, hi), Vector3.Max(lo, hi), PalmStep);
        MeshGeometry sleeve = SurfaceMesher.Build(p => Sleeve(M(p)), new Vector3(-0.24f, -1.1f, -4.4f), new Vector3(0.24f, 0.16f, -0.1f), 0.1f);
        MeshGeometry cuff = SurfaceMesher.Build(p => Cuff(M(p)), CuffCentre - new Vector3(0.19f), CuffCentre + new Vector3(0.19f), 0.045f);

        var fingers = new MeshGeometry[4][];
        var nails = new MeshGeometry[5];
        for (int f = 0; f < 4; f++)
        {
            fingers[f] = new MeshGeometry[3];
            float along = 0f;
            float total = FingerLengths[f].X + FingerLengths[f].Y + FingerLengths[f].Z;
            for (int b = 0; b < 3; b++)
            {
                float length = b == 0 ? FingerLengths[f].X : b == 1 ? FingerLengths[f].Y : FingerLengths[f].Z;
                float r0 = RadiusAlong(f, along / total);
                float r1 = RadiusAlong(f, (along + length) / total);
                fingers[f][b] = Bone(length, r0, r1, side, tip: b == 2);
                along += length;
                if (b == 2)
                {
                    nails[f] = Nail(length, r1, side);
                }
            }
        }

        MeshGeometry[] thumb =
        [
            Bone(ThumbLengths.X, ThumbRadius, ThumbRadius * 0.9f, side, tip: false),
            Bone(ThumbLengths.Y, ThumbRadius * 0.9f, ThumbRadius * 0.8f, side, tip: true),
        ];
        nails[4] = Nail(ThumbLengths.Y, ThumbRadius * 0.8f, side);
        return new Set(palm, sleeve, cuff, fingers, thumb, nails);
    }

    private static Vector3 Mirror(Vector3 corner, float side) => new(corner.X * side, corner.Y, corner.Z);

    private static MeshGeometry Bone(float length, float r0, float r1, float side, bool tip)
    {
        float r = MathF.Max(r0, r1) * 1.2f;
        var min = new Vector3(-r, -r, -r);
        var max = new Vector3(r, r, length + r);
        if (side < 0f)
        {
            (min.X, max.X) = (-max.X, -min.X);
        }

        return SurfaceMesher.Build(p => Finger(new Vector3(p.X * side, p.Y, p.Z), length, r0, r1, tip), min, max, MathF.Min(r0, r1) * 0.95f);
    }

    /// <summary>
    /// One finger bone along +z from its joint: a rod a little wider than deep, a knuckle ball at the
    /// joint standing proud on the back (−x), and a pad under the tip of the last bone.
    /// </summary>
    private static float Finger(Vector3 p, float length, float r0, float r1, bool tip)
    {
        var q = new Vector3(p.X * 1.08f, p.Y * 0.94f, p.Z);
        float rod = Sdf.Rod(q, Vector3.Zero, new Vector3(0f, 0f, length), r0, r1);
        float knuckle = Sdf.Sphere(p, new Vector3(-r0 * 0.12f, 0f, 0f), r0 * 1.06f);
        float d = Sdf.Blend(rod, knuckle, r0 * 0.5f);
        if (tip)
        {
            float pad = Sdf.Ellipsoid(p, new Vector3(r1 * 0.2f, 0f, length * 0.72f), new Vector3(r1 * 0.85f, r1 * 0.95f, length * 0.45f));
            d = Sdf.Blend(d, pad, r1 * 0.4f);
        }

        return d;
    }

    private static MeshGeometry Nail(float length, float r1, float side)
    {
        var centre = new Vector3(-(r1 * 0.86f), 0f, length * 0.6f);
        var radii = new Vector3(r1 * 0.34f, r1 * 0.74f, length * 0.4f);
        Vector3 c = new(centre.X * side, centre.Y, centre.Z);
        return SurfaceMesher.Build(p => Sdf.Ellipsoid(new Vector3(p.X * side, p.Y, p.Z), centre, radii), c - (radii * 1.4f), c + (radii * 1.4f), r1 * 0.5f);
    }

    /// <summary>
    /// The palm and wrist: a rounded slab, its heel and the thumb's ball as pads on the palm side (+x),
    /// the knuckles' row along the front, the wrist running back into the cuff.
    /// </summary>
    private static float Palm(Vector3 p)
    {
        // Thicker at the heel than at the knuckles.
        float thick = 0.052f + (0.012f * Math.Clamp(-p.Z / 0.2f, -1f, 1f));
        float d = Sdf.RoundBox(p, new Vector3(0f, -0.005f, 0.01f), new Vector3(thick, 0.16f, 0.19f), 0.045f);
        d = Sdf.Blend(d, Sdf.Ellipsoid(p, new Vector3(0.025f, -0.035f, -0.06f), new Vector3(0.05f, 0.12f, 0.12f)), 0.04f);
        d = Sdf.Blend(d, Sdf.Ellipsoid(p, new Vector3(0.04f, 0.085f, -0.05f), new Vector3(0.05f, 0.065f, 0.1f)), 0.035f);
        for (int f = 0; f < 4; f++)
        {
            Vector3 k = FingerBase[f];
            d = Sdf.Blend(d, Sdf.Sphere(p, new Vector3(k.X - 0.012f, k.Y, k.Z - 0.02f), FingerRadius[f] * 1.18f), 0.03f);
        }

        // A shallow hollow in the middle of the palm, between its pads.
        d = Sdf.Carve(d, Sdf.Sphere(p, new Vector3(0.2f, 0.0f, 0.06f), 0.155f), 0.03f);
        float wrist = Sdf.Rod(p, new Vector3(0f, -0.01f, -0.12f), CuffCentre + (SleeveAxis * 0.12f), 0.078f, 0.085f);
        return Sdf.Blend(d, wrist, 0.06f);
    }

    /// <summary>
    /// The sleeve: a soft tube from under the cuff back and down to the elbow, where it bends to run
    /// straight back under the view; far enough that no course camera sees its closed, rounded end.
    /// </summary>
    private static float Sleeve(Vector3 p)
    {
        const float half = 0.4f;
        float along = Math.Clamp(Vector3.Dot(p - CuffCentre, SleeveAxis) / (2f * half), 0f, 1f);
        float forearm = Sdf.RoundCylinder(p, CuffCentre + (SleeveAxis * half), SleeveAxis, 0.136f + (0.03f * along), half, 0.06f);
        Vector3 elbow = CuffCentre + (SleeveAxis * (2f * half));
        float upper = Sdf.Rod(p, elbow, elbow + (UpperArm * 3.2f), 0.166f, 0.19f);
        return Sdf.Blend(forearm, upper, 0.08f);
    }

    private static readonly Vector3 UpperArm = Vector3.Normalize(new Vector3(0f, -0.12f, -1f));

    /// <summary>The cuff: a thick rounded band round the wrist where the sleeve starts.</summary>
    private static float Cuff(Vector3 p)
    {
        float band = Sdf.RoundCylinder(p, CuffCentre, SleeveAxis, 0.152f, 0.038f, 0.026f);
        float hole = Sdf.RoundCylinder(p, CuffCentre, SleeveAxis, 0.098f, 0.2f, 0f);
        return Sdf.Carve(band, hole, 0.01f);
    }
}
