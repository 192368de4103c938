using System.Numerics;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// Triangles of a generated mesh in the engine's local space, before they go to the GPU.
/// Triangles are wound so that they face the viewer after the renderer mirrors X (see <see cref="ViewSetup"/>):
/// in the engine's own coordinates, cross(b - a, c - a) of a front face points inwards.
/// </summary>
internal sealed class MeshData
{
    public MeshData()
        : this(0, 0)
    {
    }

    /// <summary>Lists with room for <paramref name="vertices"/> vertices and <paramref name="indices"/> indices.</summary>
    public MeshData(int vertices, int indices)
    {
        Positions = new List<Vector3>(vertices);
        Normals = new List<Vector3>(vertices);
        Indices = new List<ushort>(indices);
    }

    public List<Vector3> Positions { get; }

    public List<Vector3> Normals { get; }

    public List<ushort> Indices { get; }

    public int VertexCount => Positions.Count;

    public int TriangleCount => Indices.Count / 3;

    /// <summary>Empties the lists and keeps their room, for the next build.</summary>
    public void Clear()
    {
        Positions.Clear();
        Normals.Clear();
        Indices.Clear();
    }

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        if (Positions.Count >= ushort.MaxValue)
        {
            throw new InvalidOperationException("A generated mesh is limited to 65535 vertices.");
        }

        Positions.Add(position);
        Normals.Add(normal);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle facing <paramref name="outward"/>, whatever order the corners come in.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        Vector3 pa = Positions[a];
        Vector3 n = Vector3.Cross(Positions[b] - pa, Positions[c] - pa);
        if (Vector3.Dot(n, outward) > 0f)
        {
            (b, c) = (c, b);
        }

        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>A quad a-b-c-d (in order around its edge) facing <paramref name="outward"/>.</summary>
    public void AddQuad(int a, int b, int c, int d, Vector3 outward)
    {
        AddTriangle(a, b, c, outward);
        AddTriangle(a, c, d, outward);
    }

    /// <summary>The triangle's outward normal as a front face is seen (undoing the inward winding).</summary>
    public Vector3 FaceNormal(int triangle)
    {
        Vector3 a = Positions[Indices[triangle * 3]];
        Vector3 b = Positions[Indices[(triangle * 3) + 1]];
        Vector3 c = Positions[Indices[(triangle * 3) + 2]];
        return -Vector3.Cross(b - a, c - a);
    }

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }
}
