using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Rendering;

/// <summary>
/// A line through points, drawn as a camera-facing ribbon (a path, a trajectory). Points are
/// world points unless <see cref="UseWorldSpace"/> is off, in which case they are relative to the
/// line's own object. Changing the points never allocates once the list has grown to its largest size.
/// </summary>
public sealed class Polyline : Renderer
{
    // Room for a few dozen points up front, so the first drawing of a typical path does not grow it.
    private readonly List<Vector3> points = new(48);

    public float Width { get; set; } = 0.1f;

    public Vector4 Color { get; set; } = new(1f, 1f, 1f, 1f);

    public PolylineLook Look { get; set; } = PolylineLook.Solid;

    /// <summary>When off, points are local to the object and follow its pose.</summary>
    public bool UseWorldSpace { get; set; } = true;

    /// <summary>Number of points; growing repeats the last point (or the origin), shrinking drops the tail.</summary>
    public int PointCount
    {
        get => points.Count;
        set
        {
            int n = Math.Max(0, value);
            if (points.Count > n)
            {
                points.RemoveRange(n, points.Count - n);
            }

            while (points.Count < n)
            {
                points.Add(points.Count > 0 ? points[^1] : Vector3.Zero);
            }
        }
    }

    public IReadOnlyList<Vector3> Points => points;

    /// <summary>Drawn this frame: active, enabled and at least one segment.</summary>
    public override bool IsVisible => IsActiveAndEnabled && points.Count >= 2;

    public Vector3 GetPoint(int index) => points[index];

    public void SetPoint(int index, Vector3 point) => points[index] = point;

    /// <summary>Point <paramref name="index"/> in world space, whatever <see cref="UseWorldSpace"/> says.</summary>
    public Vector3 GetWorldPoint(int index) => UseWorldSpace ? points[index] : Object.TransformPoint(points[index]);

    public void AddPoint(Vector3 point) => points.Add(point);

    public void Clear() => points.Clear();

    /// <summary>Replaces the points with <paramref name="source"/> (no allocation once the list has grown).</summary>
    public void SetPoints(IReadOnlyList<Vector3> source)
    {
        points.Clear();
        for (int i = 0; i < source.Count; i++)
        {
            points.Add(source[i]);
        }
    }

    public void SetPoints(ReadOnlySpan<Vector3> source)
    {
        points.Clear();
        for (int i = 0; i < source.Length; i++)
        {
            points.Add(source[i]);
        }
    }
}

/// <summary>How a polyline is drawn.</summary>
public enum PolylineLook
{
    /// <summary>One unbroken ribbon.</summary>
    Solid,

    /// <summary>A path through the air: dashes, marks on the ground under it and a ring where it ends.</summary>
    Trajectory,

    /// <summary>A bead at each point, shrinking and fading along the line, and a ring where it ends: the points themselves, nothing drawn between them.</summary>
    Beads,

    /// <summary>A streak behind something moving: full width and colour at the last point, thinning and fading to nothing at the first.</summary>
    Trail,
}
