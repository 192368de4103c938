using System.Numerics;
using Pullshot.Platform.Rendering;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// Builds the triangles of the engine's generated shapes. Every shape is centred on its origin with
/// its full extents equal to the mesh's size; round shapes are turned about the local Y axis (the
/// coin about Z, so that it stands on its edge facing the camera).
/// </summary>
internal static class MeshBuilder
{
    /// <summary>
    /// The upper bound limits both the stack-allocated profiles and the vertex count: at 96 steps a
    /// capsule has 50 profile points, so 50 * 96 = 4800 vertices, far below the 65535 that MeshData
    /// accepts.
    /// </summary>
    private const int MinSegments = 6;
    private const int MaxSegments = 96;

    /// <summary>
    /// R is the distance from the Y axis and Y the height. The normal lies in the same half plane
    /// and need not have unit length, because Lathe normalises it, but it must not be zero.
    /// </summary>
    private readonly record struct ProfilePoint(float R, float Y, float NormalR, float NormalY);

    /// <summary>Triangles for <paramref name="mesh"/>; <paramref name="segments"/> is the number of steps around round shapes.</summary>
    public static MeshData Build(Mesh mesh, int segments) => Build(mesh, segments, new MeshData());

    /// <summary>
    /// The same triangles, built into <paramref name="data"/> (emptied first), so a renderer that keeps
    /// one for its builds allocates nothing once the lists have grown to its largest mesh.
    /// </summary>
    public static MeshData Build(Mesh mesh, int segments, MeshData data)
    {
        segments = Math.Clamp(segments, MinSegments, MaxSegments);
        Vector3 size = Sanitize(mesh.Size);
        data.Clear();
        switch (mesh.Shape)
        {
            case MeshShape.Sphere:
                Sphere(data, segments);
                Scale(data, size);
                break;
            case MeshShape.Box:
                Box(data, size);
                break;
            case MeshShape.Cylinder:
                Cylinder(data, segments);
                Scale(data, size);
                break;
            case MeshShape.OpenCylinder:
                Jar(data, size, mesh.Thickness, segments);
                break;
            case MeshShape.KnobbedDisc:
                Lid(data, size, segments);
                break;
            case MeshShape.KnobbedSlab:
                SquareLid(data, size, segments);
                break;
            case MeshShape.Disc:
                Coin(data, size, segments);
                break;
            case MeshShape.Plane:
                Plane(data, size);
                break;
            case MeshShape.Capsule:
                Capsule(data, size, segments);
                break;
            case MeshShape.Torus:
                Torus(data, size, mesh.Thickness, segments);
                break;
            case MeshShape.Cone:
                Cone(data, size, segments);
                break;
            default:
                Box(data, size);
                break;
        }

        return data;
    }

    /// <summary>
    /// The game's own triangles, wound for the mirrored view: a geometry's triangles face outwards
    /// counter-clockwise, generated meshes the other way round (see <see cref="MeshData"/>).
    /// </summary>
    public static MeshData FromGeometry(MeshGeometry geometry)
    {
        var data = new MeshData(geometry.Positions.Count, geometry.Indices.Count);
        for (int i = 0; i < geometry.Positions.Count; i++)
        {
            data.AddVertex(geometry.Positions[i], geometry.Normals[i]);
        }

        for (int i = 0; i + 2 < geometry.Indices.Count; i += 3)
        {
            data.Indices.Add((ushort)geometry.Indices[i]);
            data.Indices.Add((ushort)geometry.Indices[i + 2]);
            data.Indices.Add((ushort)geometry.Indices[i + 1]);
        }

        return data;
    }

    private static Vector3 Sanitize(Vector3 s)
    {
        // NaN, infinite, zero, negative and tiny extents become 1e-4, so the divisions in Scale
        // and Cone have a positive, finite divisor.
        static float F(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;
        return new Vector3(F(s.X), F(s.Y), F(s.Z));
    }

    private static void Sphere(MeshData m, int segments)
    {
        // Half as many steps from pole to pole as around gives roughly square patches: 12 segments
        // make 6 rings of 30 degrees each, hence 7 profile points.
        int rings = Math.Max(4, segments / 2);
        Span<ProfilePoint> strip = stackalloc ProfilePoint[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            // Runs from -90 to +90 degrees, so the first and last radii come out near zero and
            // Lathe treats them as poles.
            float phi = (-MathF.PI / 2f) + (MathF.PI * i / rings);
            float c = MathF.Cos(phi);
            float s = MathF.Sin(phi);
            strip[i] = new ProfilePoint(0.5f * c, 0.5f * s, c, s);
        }

        Lathe(m, strip, segments);
    }

    private static void Cylinder(MeshData m, int segments)
    {
        // Base, wall and top are separate strips: both rims are stored twice, once with a vertical
        // and once with a horizontal normal, which keeps the edges sharp.
        Lathe(m, [new(0f, -0.5f, 0f, -1f), new(0.5f, -0.5f, 0f, -1f)], segments);
        Lathe(m, [new(0.5f, -0.5f, 1f, 0f), new(0.5f, 0.5f, 1f, 0f)], segments);
        Lathe(m, [new(0.5f, 0.5f, 0f, 1f), new(0f, 0.5f, 0f, 1f)], segments);
    }

    private static void Jar(MeshData m, Vector3 size, float thickness, int segments)
    {
        float r = size.X / 2f;
        float h = size.Y / 2f;
        // A missing or non-finite thickness becomes a tenth of the radius, and the result is held
        // between 1% and 50% of it. With r = 0.5, a thickness of 0 gives 0.05 and 0.4 is cut to
        // 0.25.
        float w = Math.Clamp(float.IsFinite(thickness) && thickness > 0f ? thickness : r * 0.1f, r * 0.01f, r * 0.5f);
        float lip = MathF.Min(w * 0.6f, h * 0.1f);
        // A rolled lip, a little wider than the wall, so the rim reads from afar; it stays within the size.
        float outer = r - (lip * 0.6f);
        // The strips follow the outline in order: underside, outer wall, bulging lip, flat rim,
        // inner wall and inner floor.
        Lathe(m, [new(0f, -h, 0f, -1f), new(outer, -h, 0f, -1f)], segments);
        Lathe(m, [new(outer, -h, 1f, 0f), new(outer, h - lip, 1f, 0f)], segments);
        Lathe(m, [new(outer, h - lip, 0.4f, -0.9f), new(r, h - (lip * 0.5f), 1f, 0f), new(outer, h, 0.3f, 0.95f)], segments);
        Lathe(m, [new(outer, h, 0f, 1f), new(outer - w, h, 0f, 1f)], segments);
        // The inner wall's normals point at the axis, so its triangles face into the hollow. It
        // stops at -h + w, which makes the floor as thick as the wall.
        Lathe(m, [new(outer - w, h, -1f, 0f), new(outer - w, -h + w, -1f, 0f)], segments);
        Lathe(m, [new(outer - w, -h + w, 0f, 1f), new(0f, -h + w, 0f, 1f)], segments);
    }

    private static void Lid(MeshData m, Vector3 size, int segments)
    {
        float r = size.X / 2f;
        float h = size.Y / 2f;
        // The plate takes the lower 55% of the height and the knob the rest: for a height of 1 the
        // plate ends at 0.05 and the knob at 0.5.
        float plateTop = -h + (size.Y * 0.55f);
        float knob = r * 0.22f;
        Lathe(m, [new(0f, -h, 0f, -1f), new(r, -h, 0f, -1f)], segments);
        // The last two points bevel the plate's rim, pulling it in to 96% of the radius over the
        // top tenth of the height.
        Lathe(m, [new(r, -h, 1f, 0f), new(r, plateTop - (size.Y * 0.1f), 1f, 0f), new(r * 0.96f, plateTop, 0.5f, 0.85f)], segments);
        Lathe(m, [new(r * 0.96f, plateTop, 0f, 1f), new(knob, plateTop, 0f, 1f)], segments);
        Lathe(m, [new(knob, plateTop, 1f, 0f), new(knob, h - (knob * 0.4f), 0.9f, 0.3f), new(knob * 0.6f, h, 0.3f, 0.95f)], segments);
        Lathe(m, [new(knob * 0.6f, h, 0f, 1f), new(0f, h, 0f, 1f)], segments);
    }

    private static void SquareLid(MeshData m, Vector3 size, int segments)
    {
        float h = size.Y / 2f;
        float plateTop = -h + (size.Y * 0.55f);
        float knob = MathF.Min(size.X, size.Z) * 0.5f * 0.22f;
        int first = m.VertexCount;
        Box(m, new Vector3(size.X, plateTop + h, size.Z));
        var down = new Vector3(0f, (plateTop - h) / 2f, 0f);
        for (int i = first; i < m.VertexCount; i++)
        {
            m.Positions[i] += down;
        }

        Lathe(m, [new(knob, plateTop, 1f, 0f), new(knob, h - (knob * 0.4f), 0.9f, 0.3f), new(knob * 0.6f, h, 0.3f, 0.95f)], segments);
        Lathe(m, [new(knob * 0.6f, h, 0f, 1f), new(0f, h, 0f, 1f)], segments);
    }

    private static void Coin(MeshData m, Vector3 size, int segments)
    {
        float r = size.X / 2f;
        // Thickness is read from Z because StandUp later turns the build's Y axis into Z.
        float t = size.Z / 2f;
        float inner = r * 0.78f;
        // The middle of each face is sunk to 60% of the half thickness, leaving a raised border
        // between inner * 1.06 and r * 0.96.
        float face = t * 0.6f;
        // Built lying along Y (faces up and down), then stood up on its edge facing Z.
        int first = m.VertexCount;
        Lathe(m, [new(0f, face, 0f, 1f), new(inner, face, 0f, 1f)], segments);
        // The slope up to the border looks back towards the axis, hence the negative radial
        // normal.
        Lathe(m, [new(inner, face, -0.7f, 0.7f), new(inner * 1.06f, t, -0.7f, 0.7f)], segments);
        Lathe(m, [new(inner * 1.06f, t, 0f, 1f), new(r * 0.96f, t, 0f, 1f)], segments);
        Lathe(m, [new(r * 0.96f, t, 0.7f, 0.7f), new(r, t * 0.6f, 1f, 0f), new(r, -t * 0.6f, 1f, 0f), new(r * 0.96f, -t, 0.7f, -0.7f)], segments);
        Lathe(m, [new(r * 0.96f, -t, 0f, -1f), new(inner * 1.06f, -t, 0f, -1f)], segments);
        Lathe(m, [new(inner * 1.06f, -t, -0.7f, -0.7f), new(inner, -face, -0.7f, -0.7f)], segments);
        Lathe(m, [new(inner, -face, 0f, -1f), new(0f, -face, 0f, -1f)], segments);
        // A rotation keeps the winding, so the indices stay as they are.
        for (int i = first; i < m.VertexCount; i++)
        {
            m.Positions[i] = StandUp(m.Positions[i]);
            m.Normals[i] = StandUp(m.Normals[i]);
        }
    }

    /// <summary>
    /// A quarter turn about X: +Y goes to +Z and +Z to -Y. It is no mirror, and normals can take
    /// the same turn as positions.
    /// </summary>
    private static Vector3 StandUp(Vector3 v) => new(v.X, -v.Z, v.Y);

    private static void Capsule(MeshData m, Vector3 size, int segments)
    {
        float r = MathF.Min(size.X, size.Z) / 2f;
        // Half the height is never less than the radius, so the straight part cannot be negative.
        // Size (1, 2, 1) gives r = 0.5 and straight = 0.5; a height of 0.6 gives straight = 0, a
        // plain sphere.
        float h = MathF.Max(size.Y / 2f, r);
        float straight = h - r;
        int quarter = Math.Max(3, segments / 4);
        // Two arcs of quarter + 1 points each. Both keep their equator, and the band Lathe makes
        // between the two equators is the straight wall.
        Span<ProfilePoint> strip = stackalloc ProfilePoint[(quarter * 2) + 2];
        for (int i = 0; i <= quarter; i++)
        {
            float phi = (-MathF.PI / 2f) + (MathF.PI / 2f * i / quarter);
            strip[i] = new ProfilePoint(r * MathF.Cos(phi), -straight + (r * MathF.Sin(phi)), MathF.Cos(phi), MathF.Sin(phi));
        }

        for (int i = 0; i <= quarter; i++)
        {
            float phi = MathF.PI / 2f * i / quarter;
            strip[quarter + 1 + i] = new ProfilePoint(r * MathF.Cos(phi), straight + (r * MathF.Sin(phi)), MathF.Cos(phi), MathF.Sin(phi));
        }

        Lathe(m, strip, segments);
    }

    private static void Torus(MeshData m, Vector3 size, float tube, int segments)
    {
        float outer = size.X / 2f;
        // The thickness is the tube's diameter. The lower limit shrinks with the ring, since
        // Math.Clamp throws when its minimum exceeds its maximum. Size.X = 1 and thickness 0.2
        // give r = 0.1 and ring = 0.4, which add up to the outer radius 0.5.
        float r = Math.Clamp(float.IsFinite(tube) ? tube / 2f : 0.05f, MathF.Min(0.002f, outer * 0.5f), outer * 0.5f);
        float ring = outer - r;
        int around = Math.Max(6, segments / 2);
        // The extra point lands on the first one again and closes the tube.
        Span<ProfilePoint> strip = stackalloc ProfilePoint[around + 1];
        for (int i = 0; i <= around; i++)
        {
            float phi = 2f * MathF.PI * i / around;
            strip[i] = new ProfilePoint(ring + (r * MathF.Cos(phi)), r * MathF.Sin(phi), MathF.Cos(phi), MathF.Sin(phi));
        }

        Lathe(m, strip, segments);
    }

    private static void Cone(MeshData m, Vector3 size, int segments)
    {
        float r = size.X / 2f;
        float h = size.Y / 2f;
        // The side's normal is the slope turned by 90 degrees: r = 3 and a height of 4 give a
        // slant of 5 and the normal (0.8, 0.6).
        float slant = MathF.Sqrt((r * r) + (size.Y * size.Y));
        float nr = size.Y / slant;
        float ny = r / slant;
        Lathe(m, [new(0f, -h, 0f, -1f), new(r, -h, 0f, -1f)], segments);
        // The tip is a whole row of vertices in one place, each with the normal of its own
        // direction, so the shading follows the side up to the point.
        Lathe(m, [new(r, -h, nr, ny), new(0f, h, nr, ny)], segments);
        // The cone was turned with X as its diameter; an unequal Z is reached by stretching that
        // axis alone.
        if (size.Z != size.X)
        {
            Scale(m, new Vector3(1f, 1f, size.Z / size.X));
        }
    }

    /// <summary>
    /// A box with its edges and corners bevelled: each face inset a little, a strip along every edge
    /// and a triangle at every corner. The strips' vertices keep their own face's normal, so the light
    /// runs round the edge as on a rounded one and catches it with a thin highlight.
    /// </summary>
    private static void Box(MeshData m, Vector3 size)
    {
        Vector3 h = size / 2f;
        float bevel = MathF.Min(0.07f, 0.18f * MathF.Min(size.X, MathF.Min(size.Y, size.Z)));
        int first = m.VertexCount;

        // Vertex (axis, corner signs): on the face across that axis, at the inset corner the signs pick.
        for (int axis = 0; axis < 3; axis++)
        {
            for (int corner = 0; corner < 8; corner++)
            {
                var sign = new Vector3((corner & 1) != 0 ? 1f : -1f, (corner & 2) != 0 ? 1f : -1f, (corner & 4) != 0 ? 1f : -1f);
                Vector3 p = sign * (h - new Vector3(bevel));
                p[axis] = sign[axis] * h[axis];
                Vector3 n = Vector3.Zero;
                n[axis] = sign[axis];
                m.AddVertex(p, n);
            }
        }

        int V(int axis, int corner) => first + (axis * 8) + corner;
        for (int axis = 0; axis < 3; axis++)
        {
            int b = (axis + 1) % 3, c = (axis + 2) % 3;
            for (int side = 0; side < 2; side++)
            {
                int fixedBit = side << axis;
                Vector3 outward = Vector3.Zero;
                outward[axis] = side == 0 ? -1f : 1f;
                m.AddQuad(V(axis, fixedBit), V(axis, fixedBit | (1 << b)), V(axis, fixedBit | (1 << b) | (1 << c)), V(axis, fixedBit | (1 << c)), outward);

                // The strips along the edges this face shares with the next axis's faces.
                for (int other = 0; other < 2; other++)
                {
                    int bits = fixedBit | (other << b);
                    Vector3 edgeOut = outward;
                    edgeOut[b] = other == 0 ? -1f : 1f;
                    m.AddQuad(V(axis, bits), V(axis, bits | (1 << c)), V(b, bits | (1 << c)), V(b, bits), edgeOut);
                }
            }
        }

        for (int corner = 0; corner < 8; corner++)
        {
            var outward = new Vector3((corner & 1) != 0 ? 1f : -1f, (corner & 2) != 0 ? 1f : -1f, (corner & 4) != 0 ? 1f : -1f);
            m.AddTriangle(V(0, corner), V(1, corner), V(2, corner), outward);
        }
    }

    private static void Plane(MeshData m, Vector3 size)
    {
        // A single quad at height 0 facing up; size.Y plays no part.
        float x = size.X / 2f;
        float z = size.Z / 2f;
        Vector3 up = Vector3.UnitY;
        int a = m.AddVertex(new Vector3(-x, 0f, -z), up);
        int b = m.AddVertex(new Vector3(x, 0f, -z), up);
        int c = m.AddVertex(new Vector3(x, 0f, z), up);
        int d = m.AddVertex(new Vector3(-x, 0f, z), up);
        m.AddQuad(a, b, c, d, up);
    }

    /// <summary>Turns a profile (radius, height, with normals) about the Y axis.</summary>
    private static void Lathe(MeshData m, ReadOnlySpan<ProfilePoint> strip, int segments)
    {
        // Strips are appended to one mesh, so indices must start after the vertices already there.
        int first = m.VertexCount;
        for (int i = 0; i < strip.Length; i++)
        {
            ProfilePoint p = strip[i];
            for (int j = 0; j < segments; j++)
            {
                float a = 2f * MathF.PI * j / segments;
                float c = MathF.Cos(a);
                float s = MathF.Sin(a);
                var n = Vector3.Normalize(new Vector3(p.NormalR * c, p.NormalY, p.NormalR * s));
                m.AddVertex(new Vector3(p.R * c, p.Y, p.R * s), n);
            }
        }

        for (int i = 0; i + 1 < strip.Length; i++)
        {
            // At a pole a whole row of vertices coincides, so one of a quad's two triangles would
            // have no area; only the other is added.
            bool lowPole = strip[i].R < 1e-6f;
            bool highPole = strip[i + 1].R < 1e-6f;
            for (int j = 0; j < segments; j++)
            {
                // The last column joins the first instead of repeating it. With 6 segments, i = 1
                // and j = 5, the corners are first + 11, 6, 12 and 17.
                int j1 = (j + 1) % segments;
                int a = first + (i * segments) + j;
                int b = first + (i * segments) + j1;
                int c = first + ((i + 1) * segments) + j1;
                int d = first + ((i + 1) * segments) + j;
                // Only the side this sum points to matters, so it is not normalised.
                Vector3 outward = m.Normals[a] + m.Normals[b] + m.Normals[c] + m.Normals[d];
                if (lowPole)
                {
                    m.AddTriangle(a, c, d, outward);
                }
                else if (highPole)
                {
                    m.AddTriangle(a, b, c, outward);
                }
                else
                {
                    m.AddQuad(a, b, c, d, outward);
                }
            }
        }
    }

    private static void Scale(MeshData m, Vector3 size)
    {
        // Normals take the inverse scale to stay perpendicular to the stretched surface: (0.71,
        // 0.71, 0) under a scale of (2, 1, 1) becomes about (0.45, 0.89, 0). Factors must be
        // positive, or the winding would no longer fit. The loop covers the whole mesh, not just
        // the latest strip.
        Vector3 inverse = new(1f / size.X, 1f / size.Y, 1f / size.Z);
        for (int i = 0; i < m.VertexCount; i++)
        {
            m.Positions[i] *= size;
            m.Normals[i] = Vector3.Normalize(m.Normals[i] * inverse);
        }
    }
}
