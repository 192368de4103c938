using System.Numerics;

namespace Pullshot.Game.Shot;

/// <summary>
/// The one curve every throw follows: a quadratic Bézier from a start to an end point whose middle
/// control point is the midpoint raised along world up.
/// </summary>
public static class ArcPath
{
    /// <summary>
    /// Clears <paramref name="into"/> and fills it with <paramref name="start"/> followed by
    /// <paramref name="samples"/> points at t = i / samples; the last one is <paramref name="end"/>.
    /// </summary>
    public static void Sample(Vector3 start, Vector3 end, float height, int samples, List<Vector3> into)
    {
        Vector3 middle = start + ((end - start) * 0.5f) + (Vector3.UnitY * height);
        into.Clear();
        into.Add(start);
        for (int i = 1; i <= samples; i++)
        {
            float t = i / (float)samples;
            into.Add(Point(t, middle, end, start));
        }
    }

    /// <summary>(1 − t)² × start + 2 × (1 − t) × t × middle + t² × end.</summary>
    public static Vector3 Point(float t, Vector3 middle, Vector3 end, Vector3 start)
    {
        float u = 1f - t;
        return (u * u * start) + (2f * u * t * middle) + (t * t * end);
    }
}
