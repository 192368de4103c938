using System.Numerics;
using Raylib_cs;
using PlatformMesh = Pullshot.Platform.Rendering.Mesh;
using PlatformShape = Pullshot.Platform.Rendering.MeshShape;

namespace Pullshot.Desktop.Rendering;

/// <summary>GPU meshes built once per shape, size and level of detail, kept until the window closes.</summary>
internal sealed class MeshCache : IDisposable
{
    // Content that keeps making new sizes would otherwise fill the GPU; start over past this many.
    private const int MaxMeshes = 1024;

    // Sized for a few levels' meshes (each round shape at up to four levels of detail) up front.
    private readonly Dictionary<Key, Mesh> meshes = new(256, KeyComparer.Instance);

    // One build's triangles, kept, with room for the finest level of detail the renderer asks for
    // (36 steps round: a capsule's 720 vertices and 3888 indices), so a mesh first met mid-play (the
    // jar's rim crossing a level-of-detail step as the camera nears) allocates nothing on the heap.
    private readonly MeshData scratch = new(768, 4096);

    public int Count => meshes.Count;

    public Mesh Get(PlatformMesh mesh, int segments)
    {
        var key = new Key(mesh.Shape, mesh.Size, mesh.Thickness, RoundShape(mesh.Shape) ? segments : 0, mesh.Geometry);
        if (!meshes.TryGetValue(key, out Mesh gpu))
        {
            if (meshes.Count >= MaxMeshes)
            {
                Dispose();
            }

            gpu = Upload(mesh.Geometry is { } own && mesh.Shape == PlatformShape.Custom ? MeshBuilder.FromGeometry(own) : MeshBuilder.Build(mesh, segments, scratch));
            meshes[key] = gpu;
        }

        return gpu;
    }

    public static bool RoundShape(PlatformShape shape) => shape is not (PlatformShape.Box or PlatformShape.Plane or PlatformShape.Custom);

    public static unsafe Mesh Upload(MeshData data)
    {
        var mesh = new Mesh
        {
            VertexCount = data.VertexCount,
            TriangleCount = data.TriangleCount,
        };
        mesh.Vertices = (float*)Raylib.MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.Normals = (float*)Raylib.MemAlloc((uint)(data.VertexCount * 3 * sizeof(float)));
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(data.Indices.Count * sizeof(ushort)));
        for (int i = 0; i < data.VertexCount; i++)
        {
            Vector3 p = data.Positions[i];
            Vector3 n = data.Normals[i];
            mesh.Vertices[i * 3] = p.X;
            mesh.Vertices[(i * 3) + 1] = p.Y;
            mesh.Vertices[(i * 3) + 2] = p.Z;
            mesh.Normals[i * 3] = n.X;
            mesh.Normals[(i * 3) + 1] = n.Y;
            mesh.Normals[(i * 3) + 2] = n.Z;
        }

        for (int i = 0; i < data.Indices.Count; i++)
        {
            mesh.Indices[i] = data.Indices[i];
        }

        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (Mesh m in meshes.Values)
        {
            Raylib.UnloadMesh(m);
        }

        meshes.Clear();
    }

    private readonly record struct Key(PlatformShape Shape, Vector3 Size, float Thickness, int Segments, Pullshot.Platform.Rendering.MeshGeometry? Geometry);

    // The key's own comparison: the record's generated one, compiled ahead of time (ReadyToRun),
    // boxed the shape on every look-up until the run-time compiler replaced it.
    private sealed class KeyComparer : IEqualityComparer<Key>
    {
        public static readonly KeyComparer Instance = new();

        public bool Equals(Key a, Key b) =>
            a.Shape == b.Shape && a.Size.Equals(b.Size) && a.Thickness.Equals(b.Thickness) && a.Segments == b.Segments && ReferenceEquals(a.Geometry, b.Geometry);

        public int GetHashCode(Key k) =>
            ((((((int)k.Shape * 31) + k.Size.GetHashCode()) * 31) + k.Thickness.GetHashCode()) * 31 + k.Segments) * 31
            + (k.Geometry is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Geometry));
    }
}
