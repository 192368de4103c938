/*
 * Builds meshes from distance functions and checks them against those same functions. Distance
 * gives the shapes, negative inside and zero on the surface. The first test measures vertices,
 * normals, edges and facing; the second checks a mesh's size, its equality and the arguments that
 * are refused.
 */
using System.Numerics;
using Pullshot.Platform.Rendering;

namespace Pullshot.Platform.Tests.Rendering;

public sealed class SurfaceMesherTests
{
    public static TheoryData<string> Shapes => ["sphere", "rod", "two blobs"];

    /// <summary>
    /// For the rod, the distance is to the nearest point of its axis: (0.6, 0, 0) clamps to x = 0.4
    /// and gives 0.2 - 0.08 = 0.12. The two blobs don't meet: their centres are about 0.50 apart
    /// and their radii sum to 0.42.
    /// </summary>
    private static float Distance(string shape, Vector3 p) => shape switch
    {
        "sphere" => p.Length() - 0.5f,
        // A rod along x with round ends: thin against the grid's step, where folded quads show.
        "rod" => Vector3.Distance(p, new Vector3(Math.Clamp(p.X, -0.4f, 0.4f), 0f, 0f)) - 0.08f,
        _ => MathF.Min(Vector3.Distance(p, new Vector3(-0.25f, 0f, 0f)) - 0.2f, Vector3.Distance(p, new Vector3(0.25f, 0.05f, 0f)) - 0.22f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Meshes_a_closed_outward_facing_surface_on_the_shape(string shape)
    {
        float D(Vector3 p) => Distance(shape, p);
        MeshGeometry g = SurfaceMesher.Build(D, new Vector3(-0.7f), new Vector3(0.7f), 0.05f);

        Assert.True(g.TriangleCount > 100, $"{g.TriangleCount} triangles");
        for (int i = 0; i < g.Positions.Count; i++)
        {
            // The limit is under a tenth of the 0.05 grid step, so vertices merely placed at grid
            // points would fail.
            Assert.True(MathF.Abs(D(g.Positions[i])) < 0.004f, $"vertex {i} lies {D(g.Positions[i])} off the surface");
            Vector3 outward = SurfaceMesher.Gradient(D, g.Positions[i], 0.001f);
            Assert.True(Vector3.Dot(g.Normals[i], outward) > 0.95f, $"vertex {i}'s normal is not the surface's");
        }

        // Every edge joins exactly two triangles, once each way round: no holes, no flipped faces.
        var edges = new Dictionary<(int, int), int>();
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            for (int e = 0; e < 3; e++)
            {
                (int, int) edge = (g.Indices[t + e], g.Indices[t + ((e + 1) % 3)]);
                edges[edge] = edges.GetValueOrDefault(edge) + 1;
            }

            Vector3 a = g.Positions[g.Indices[t]], b = g.Positions[g.Indices[t + 1]], c = g.Positions[g.Indices[t + 2]];
            Vector3 facing = Vector3.Cross(b - a, c - a);
            // The gradient points outwards, towards growing distance. Zero is allowed, so a
            // triangle without area passes.
            Assert.True(Vector3.Dot(facing, SurfaceMesher.Gradient(D, (a + b + c) / 3f, 0.001f)) >= 0f, $"triangle {t / 3} faces inwards");
        }

        foreach (((int from, int to), int count) in edges)
        {
            // A missing reverse means a hole. A direction used twice means a flipped neighbour or
            // more than two triangles on one edge.
            Assert.True(count == 1 && edges.GetValueOrDefault((to, from)) == 1, $"edge {from}-{to} is used {count} times, its reverse {edges.GetValueOrDefault((to, from))}");
        }
    }

    [Fact]
    public void A_mesh_is_sized_by_its_vertices_and_refuses_a_box_without_room()
    {
        MeshGeometry g = SurfaceMesher.Build(p => p.Length() - 0.5f, new Vector3(-1f), new Vector3(1f), 0.1f);
        Mesh mesh = Mesh.FromGeometry(g);
        Assert.Equal(MeshShape.Custom, mesh.Shape);
        // The sphere is 1 across and the box 2, so this shows the size comes from the vertices.
        // They may fall a little short of the sphere's extremes.
        Assert.InRange(mesh.Size.X, 0.94f, 1.001f);
        // Meshes made separately are unequal, even from the same shape and grid.
        Assert.NotEqual(mesh, Mesh.FromGeometry(SurfaceMesher.Build(p => p.Length() - 0.5f, new Vector3(-1f), new Vector3(1f), 0.1f)));

        // Refused in turn: a box whose minimum lies above its maximum, a step of zero, and an
        // index 1 where there is only vertex 0.
        Assert.Throws<ArgumentException>(() => SurfaceMesher.Build(p => p.Length() - 0.5f, new Vector3(1f), new Vector3(-1f), 0.1f));
        Assert.Throws<ArgumentException>(() => SurfaceMesher.Build(p => p.Length() - 0.5f, new Vector3(-1f), new Vector3(1f), 0f));
        Assert.Throws<ArgumentException>(() => new MeshGeometry([Vector3.Zero], [Vector3.UnitY], [0, 0, 1]));
    }
}
