using System.Numerics;

namespace Pullshot.Game.Look;

/// <summary>Signed distances (negative inside) of the few forms the sculpted art is blended from.</summary>
internal static class Sdf
{
    public static float Sphere(Vector3 p, Vector3 centre, float radius) => Vector3.Distance(p, centre) - radius;

    /// <summary>An ellipsoid (a close bound, not an exact distance: fine for blending and meshing).</summary>
    public static float Ellipsoid(Vector3 p, Vector3 centre, Vector3 radii)
    {
        Vector3 q = (p - centre) / radii;
        float k0 = q.Length();
        float k1 = ((p - centre) / (radii * radii)).Length();
        return k1 > 1e-6f ? k0 * (k0 - 1f) / k1 : -MathF.Min(radii.X, MathF.Min(radii.Y, radii.Z));
    }

    /// <summary>A box of half extents <paramref name="half"/> (rounding included) with edges rounded by <paramref name="round"/>.</summary>
    public static float RoundBox(Vector3 p, Vector3 centre, Vector3 half, float round)
    {
        Vector3 q = Vector3.Abs(p - centre) - half + new Vector3(round);
        return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f) - round;
    }

    /// <summary>A rod from <paramref name="a"/> (radius <paramref name="ra"/>) to <paramref name="b"/> (radius <paramref name="rb"/>) with round ends.</summary>
    public static float Rod(Vector3 p, Vector3 a, Vector3 b, float ra, float rb)
    {
        Vector3 ab = b - a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector3.Distance(p, a + (ab * t)) - (ra + ((rb - ra) * t));
    }

    /// <summary>A cylinder round <paramref name="axis"/> (unit) through <paramref name="centre"/>, with rounded rims.</summary>
    public static float RoundCylinder(Vector3 p, Vector3 centre, Vector3 axis, float radius, float halfLength, float round)
    {
        Vector3 d = p - centre;
        float along = Vector3.Dot(d, axis);
        float across = (d - (axis * along)).Length();
        var q = new Vector2(across - radius + round, MathF.Abs(along) - halfLength + round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    /// <summary>Union whose seam is filled in over about <paramref name="k"/>: forms grow into one another.</summary>
    public static float Blend(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f + (0.5f * (b - a) / k), 0f, 1f);
        return float.Lerp(b, a, h) - (k * h * (1f - h));
    }

    /// <summary><paramref name="a"/> with <paramref name="b"/> carved out of it, the edge softened over <paramref name="k"/>.</summary>
    public static float Carve(float a, float b, float k)
    {
        float h = Math.Clamp(0.5f - (0.5f * (a + b) / k), 0f, 1f);
        return float.Lerp(a, -b, h) + (k * h * (1f - h));
    }
}
