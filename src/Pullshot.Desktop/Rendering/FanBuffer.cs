using System.Numerics;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// Blob shadows as indexed meshes filled each frame: a fan shares its centre and rim vertices
/// between its triangles, so a software rasteriser transforms 22 vertices a fan instead of 60, and
/// the managed side writes plain arrays instead of making a call per vertex. The triangles, their
/// order and their colours are those of the fans drawn one vertex at a time.
/// </summary>
internal sealed unsafe class FanBuffer : IDisposable
{
    private const int Steps = 20;
    private const int VerticesPerFan = Steps + 2;
    private const int FansPerChunk = 2048;

    // Cosine and sine at each step around the rim, the last a full turn after the first.
    private static readonly Vector2[] Circle = MakeCircle();
    private readonly List<Raylib_cs.Mesh> chunks = [];
    private Raylib_cs.Material look;
    private bool hasLook;
    private int count;

    /// <summary>Queues one fan of <see cref="Steps"/> triangles, opaque <paramref name="alpha"/> at the centre fading to clear at the rim.</summary>
    public void Add(Vector3 centre, float radius, byte alpha)
    {
        ReadOnlySpan<Vector2> circle = Circle;
        int chunk = count / FansPerChunk;
        if (chunk == chunks.Count)
        {
            chunks.Add(MakeChunk());
        }

        Raylib_cs.Mesh m = chunks[chunk];
        int v = count % FansPerChunk * VerticesPerFan;
        float* p = m.Vertices + (v * 3);
        byte* c = m.Colors + (v * 4);
        p[0] = centre.X;
        p[1] = centre.Y;
        p[2] = centre.Z;
        c[0] = 10;
        c[1] = 14;
        c[2] = 30;
        c[3] = alpha;
        for (int i = 0; i <= Steps; i++)
        {
            p += 3;
            c += 4;
            p[0] = centre.X + (radius * circle[i].X);
            p[1] = centre.Y;
            p[2] = centre.Z + (radius * circle[i].Y);
            c[0] = 10;
            c[1] = 14;
            c[2] = 30;
            c[3] = 0;
        }

        count++;
    }

    /// <summary>Draws the queued fans (inside a 3D pass, with the caller's blending and depth state) and empties the queue.</summary>
    public void Flush()
    {
        if (count == 0)
        {
            return;
        }

        if (!hasLook)
        {
            look = Raylib.LoadMaterialDefault();
            hasLook = true;
        }

        for (int k = 0; k * FansPerChunk < count; k++)
        {
            Raylib_cs.Mesh m = chunks[k];
            int fans = Math.Min(FansPerChunk, count - (k * FansPerChunk));
            Raylib.UpdateMeshBuffer(m, 0, m.Vertices, fans * VerticesPerFan * 3 * sizeof(float), 0);
            Raylib.UpdateMeshBuffer(m, 3, m.Colors, fans * VerticesPerFan * 4, 0);
            m.TriangleCount = fans * Steps;
            Raylib.DrawMesh(m, look, Matrix4x4.Identity);
        }

        count = 0;
    }

    private static Vector2[] MakeCircle()
    {
        var circle = new Vector2[Steps + 1];
        for (int i = 0; i <= Steps; i++)
        {
            float angle = 2f * MathF.PI * i / Steps;
            circle[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }

        return circle;
    }

    private static Raylib_cs.Mesh MakeChunk()
    {
        const int Vertices = FansPerChunk * VerticesPerFan;
        var m = new Raylib_cs.Mesh { VertexCount = Vertices, TriangleCount = FansPerChunk * Steps };
        m.Vertices = (float*)Raylib.MemAlloc(Vertices * 3 * sizeof(float));
        m.Colors = (byte*)Raylib.MemAlloc(Vertices * 4);
        m.Indices = (ushort*)Raylib.MemAlloc(FansPerChunk * Steps * 3 * sizeof(ushort));
        new Span<byte>(m.Vertices, Vertices * 3 * sizeof(float)).Clear();
        new Span<byte>(m.Colors, Vertices * 4).Clear();
        ushort* idx = m.Indices;
        for (int f = 0; f < FansPerChunk; f++)
        {
            int b = f * VerticesPerFan;
            for (int i = 0; i < Steps; i++)
            {
                *idx++ = (ushort)b;
                *idx++ = (ushort)(b + 1 + i);
                *idx++ = (ushort)(b + 2 + i);
            }
        }

        Raylib.UploadMesh(ref m, true);
        return m;
    }

    public void Dispose()
    {
        foreach (Raylib_cs.Mesh m in chunks)
        {
            Raylib.UnloadMesh(m);
        }

        chunks.Clear();
        if (hasLook)
        {
            Raylib.UnloadMaterial(look);
            hasLook = false;
        }
    }
}
