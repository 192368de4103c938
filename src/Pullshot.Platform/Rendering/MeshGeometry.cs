using System.Numerics;

namespace Pullshot.Platform.Rendering;

/// <summary>
/// Triangles made by the game itself (sculpted shapes), for a mesh of shape <see cref="MeshShape.Custom"/>.
/// Triangles are counter-clockwise seen from outside: cross(b − a, c − a) points out of the surface.
/// Immutable once made, so one geometry may be shared by every renderer and every scene.
/// </summary>
public sealed class MeshGeometry
{
    /// <summary>The most vertices one geometry may have (front ends index them with 16 bits).</summary>
    public const int MaxVertices = 65535;

    public MeshGeometry(Vector3[] positions, Vector3[] normals, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(indices);
        if (positions.Length != normals.Length)
        {
            throw new ArgumentException("every position needs a normal", nameof(normals));
        }

        if (positions.Length > MaxVertices)
        {
            throw new ArgumentException($"a geometry holds at most {MaxVertices} vertices, not {positions.Length}", nameof(positions));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException("indices come in threes", nameof(indices));
        }

        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        foreach (int i in indices)
        {
            if ((uint)i >= (uint)positions.Length)
            {
                throw new ArgumentException($"index {i} is outside the {positions.Length} vertices", nameof(indices));
            }
        }

        Positions = positions;
        Normals = normals;
        Indices = indices;
        Min = positions.Length > 0 ? min : Vector3.Zero;
        Max = positions.Length > 0 ? max : Vector3.Zero;
    }

    public IReadOnlyList<Vector3> Positions { get; }

    public IReadOnlyList<Vector3> Normals { get; }

    public IReadOnlyList<int> Indices { get; }

    /// <summary>Corners of the box around every vertex, in local units.</summary>
    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public int TriangleCount => Indices.Count / 3;
}
