using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Rendering;

/// <summary>A line through world points, drawn as a camera-facing ribbon: the aim arc and the relay arcs.</summary>
public sealed class Polyline : Component
{
    private readonly List<Vector3> points = [];

    public float Width { get; set; } = 0.1f;

    public System.Numerics.Vector4 Color { get; set; } = new(1f, 1f, 1f, 1f);

    public int PointCount
    {
        get => points.Count;
        set
        {
            int n = Math.Max(0, value);
            while (points.Count > n)
            {
                points.RemoveAt(points.Count - 1);
            }

            while (points.Count < n)
            {
                points.Add(points.Count > 0 ? points[^1] : Vector3.Zero);
            }
        }
    }

    public IReadOnlyList<Vector3> Points => points;

    public Vector3 GetPoint(int index) => points[index];

    public void SetPoint(int index, Vector3 point) => points[index] = point;

    /// <summary>Replaces the points with <paramref name="source"/> (no allocation once the list has grown).</summary>
    public void SetPoints(IReadOnlyList<Vector3> source)
    {
        points.Clear();
        for (int i = 0; i < source.Count; i++)
        {
            points.Add(source[i]);
        }
    }
}
