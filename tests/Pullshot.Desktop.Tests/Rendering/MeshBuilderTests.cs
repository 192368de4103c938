/*
 * Checks the vertex, normal and index data that MeshBuilder.Build makes from a Mesh description
 * and a segment count. Shapes lists names, and Make turns each into a mesh, so the theories run
 * over the same set of samples. The remaining tests look at what is special to one shape, at the
 * limits of detail and at unusable sizes.
 */
using System.Numerics;
using Pullshot.Desktop.Rendering;
using Pullshot.Platform.Rendering;

namespace Pullshot.Desktop.Tests.Rendering;

public class MeshBuilderTests
{
    public static TheoryData<string> Shapes => ["sphere", "box", "cylinder", "jar", "lid", "coin", "plane", "capsule", "torus", "cone", "stretched sphere"];

    /// <summary>
    /// A name added to Shapes needs its own arm here, because an unlisted one falls through to the
    /// stretched sphere.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "sphere" => Mesh.Sphere(1.1f),
        "box" => Mesh.Box(new Vector3(2f, 0.5f, 3f)),
        "cylinder" => Mesh.Cylinder(0.6f, 2f),
        "jar" => Mesh.OpenCylinder(2f, 2.4f, 0.12f),
        "lid" => Mesh.KnobbedDisc(2.2f, 0.3f),
        "coin" => Mesh.Disc(0.8f, 0.1f),
        "plane" => Mesh.Plane(4f, 6f),
        "capsule" => Mesh.Capsule(0.5f, 1.8f),
        "torus" => Mesh.Torus(1.5f, 0.2f),
        "cone" => Mesh.Cone(1f, 1.5f),
        _ => new Mesh(MeshShape.Sphere, new Vector3(1f, 2f, 0.5f)),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_shape_fills_its_size_centred_on_the_origin(string name)
    {
        Mesh mesh = Make(name);
        MeshData data = MeshBuilder.Build(mesh, 32);
        (Vector3 min, Vector3 max) = data.Bounds();
        // A plane is flat, so whatever its Size.Y holds, its built height must be zero.
        Vector3 size = mesh.Shape == MeshShape.Plane ? mesh.Size with { Y = 0f } : mesh.Size;
        // Two percent allows for round shapes made of flat segments; the added 0.0001 leaves room
        // for rounding where the size is zero. A box 2 wide may be off by 0.0401.
        Vector3 tolerance = (size * 0.02f) + new Vector3(1e-4f);
        Assert.True(Vector3.Abs(max - min - size).X <= tolerance.X && Vector3.Abs(max - min - size).Y <= tolerance.Y && Vector3.Abs(max - min - size).Z <= tolerance.Z, $"{name}: extents {max - min}, size {size}");
        // The sum of the two corners is twice the centre, so it is near zero for a centred mesh.
        Assert.True(Vector3.Abs(max + min).Length() <= tolerance.Length(), $"{name}: centre {(max + min) / 2f}");
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_build_into_a_buffer_that_held_a_larger_mesh_equals_a_fresh_build(string name)
    {
        // The renderer keeps one buffer for all its builds; nothing of the last mesh may remain.
        MeshData reused = MeshBuilder.Build(Mesh.Sphere(3f), 96);
        MeshBuilder.Build(Make(name), 24, reused);
        MeshData fresh = MeshBuilder.Build(Make(name), 24);
        // Both builds use the same shape and 24 segments, so the lists must agree in length as
        // well as in values; a leftover from the sphere would show as an extra or differing entry.
        Assert.Equal(fresh.Positions, reused.Positions);
        Assert.Equal(fresh.Normals, reused.Normals);
        Assert.Equal(fresh.Indices, reused.Indices);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_the_way_its_normals_point(string name)
    {
        // The renderer mirrors X in the view, so front faces are wound inwards in engine space;
        // a triangle wound the other way would vanish (culled) or show its inside.
        MeshData data = MeshBuilder.Build(Make(name), 24);
        // Without this an empty mesh would pass, as the loop would check nothing.
        Assert.True(data.TriangleCount > 0);
        int checkedCount = 0;
        for (int t = 0; t < data.TriangleCount; t++)
        {
            Vector3 face = data.FaceNormal(t);
            // A triangle with almost no area has no dependable direction, so it is skipped.
            if (face.Length() < 1e-7f)
            {
                continue;
            }

            // Triangle t owns three indices from t * 3, so triangle 2 uses entries 6, 7 and 8. The
            // sum of its corner normals need not be scaled, because the test uses just the sign of
            // the dot product.
            Vector3 n = data.Normals[data.Indices[t * 3]] + data.Normals[data.Indices[(t * 3) + 1]] + data.Normals[data.Indices[(t * 3) + 2]];
            Assert.True(Vector3.Dot(face, n) > 0f, $"{name}: triangle {t} faces against its normals");
            checkedCount++;
        }

        // At least half must really have been compared, so the skip above cannot hide a mostly
        // collapsed mesh.
        Assert.True(checkedCount >= data.TriangleCount / 2);
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule")]
    public void Convex_shapes_have_normals_pointing_away_from_their_centre(string name)
    {
        MeshData data = MeshBuilder.Build(Make(name), 24);
        for (int i = 0; i < data.VertexCount; i++)
        {
            // In a convex shape around the origin, a vertex's position itself points outwards.
            // This would not hold for the jar or the torus, whose inner walls face back towards
            // the middle.
            Assert.True(Vector3.Dot(data.Normals[i], data.Positions[i]) > 0f, $"{name}: vertex {i}");
            Assert.InRange(data.Normals[i].Length(), 0.999f, 1.001f);
        }
    }

    [Fact]
    public void A_jar_is_open_at_the_top_and_has_an_inner_floor()
    {
        Mesh jar = Mesh.OpenCylinder(2f, 2f, 0.2f);
        MeshData data = MeshBuilder.Build(jar, 24);
        // No triangle covers the opening: nothing at the top height lies inside the inner wall.
        for (int t = 0; t < data.TriangleCount; t++)
        {
            Vector3 a = data.Positions[data.Indices[t * 3]];
            Vector3 b = data.Positions[data.Indices[(t * 3) + 1]];
            Vector3 c = data.Positions[data.Indices[(t * 3) + 2]];
            Vector3 centroid = (a + b + c) / 3f;
            // The jar spans Y from -1 to 1, so 0.95 picks out triangles at the very top. Those of
            // the rim lie further out than 0.6 and are allowed.
            bool nearTop = centroid.Y > 0.95f;
            float radial = new Vector2(centroid.X, centroid.Z).Length();
            Assert.False(nearTop && radial < 0.6f, $"triangle {t} closes the jar's mouth at {centroid}");
        }

        // The inner floor lies one wall thickness above the base, at Y = -0.8. A length under 0.85
        // at that height means within about 0.29 of the axis, so the vertex is on the floor and
        // not on the wall.
        Assert.Contains(data.Positions, p => MathF.Abs(p.Y - (-1f + 0.2f)) < 1e-4f && p.Length() < 0.85f);
    }

    [Fact]
    public void Detail_follows_the_segment_count_and_stays_within_index_range()
    {
        MeshData coarse = MeshBuilder.Build(Mesh.Sphere(1f), 8);
        MeshData fine = MeshBuilder.Build(Mesh.Sphere(1f), 36);
        // 36 segments are 4.5 times 8, and the triangles must grow by more than 4 times.
        Assert.True(fine.TriangleCount > coarse.TriangleCount * 4);
        // A request for 1000 segments must be held down by Build: 1000 around by just 100 rings
        // would be 100,000 vertices, beyond the reach of a 16-bit index.
        MeshData largest = MeshBuilder.Build(Mesh.Sphere(1f), 1000);
        Assert.True(largest.VertexCount < ushort.MaxValue);
    }

    [Fact]
    public void Degenerate_sizes_still_build_finite_meshes()
    {
        // Zero, not-a-number, negative and infinite sizes, each tried on every MeshShape value, so
        // a new shape is covered without a change here.
        foreach (Vector3 size in new[] { Vector3.Zero, new Vector3(float.NaN, 1f, 1f), new Vector3(-1f, 2f, float.PositiveInfinity) })
        {
            foreach (MeshShape shape in Enum.GetValues<MeshShape>())
            {
                MeshData data = MeshBuilder.Build(new Mesh(shape, size), 12);
                Assert.All(data.Positions, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{shape} {size}"));
                // Normals are checked apart from positions, since scaling a zero-length vector to
                // unit length gives NaN even where the positions are finite.
                Assert.All(data.Normals, n => Assert.True(float.IsFinite(n.X) && float.IsFinite(n.Y) && float.IsFinite(n.Z), $"{shape} {size}"));
            }
        }
    }
}
