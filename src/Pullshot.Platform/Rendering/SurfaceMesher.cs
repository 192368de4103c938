using System.Numerics;

namespace Pullshot.Platform.Rendering;

/// <summary>
/// Turns a signed-distance shape (negative inside) into smooth triangles, once, at load: a surface
/// net over a regular grid (one vertex per cell the surface crosses, one quad per crossed grid
/// edge), each vertex pulled onto the surface and given the shape's gradient as its normal, so the
/// shading is as smooth as the shape whatever the grid's step.
/// </summary>
public static class SurfaceMesher
{
    /// <summary>
    /// Meshes <paramref name="distance"/> inside the box <paramref name="min"/> to <paramref name="max"/>
    /// with cells of about <paramref name="step"/>. The shape must lie wholly inside the box.
    /// </summary>
    public static MeshGeometry Build(Func<Vector3, float> distance, Vector3 min, Vector3 max, float step)
    {
        ArgumentNullException.ThrowIfNull(distance);
        if (!(step > 0f) || !(max.X > min.X && max.Y > min.Y && max.Z > min.Z))
        {
            throw new ArgumentException("the box must have a size and the step must be positive");
        }

        Vector3 extent = max - min;
        int nx = Math.Max(2, (int)MathF.Ceiling(extent.X / step));
        int ny = Math.Max(2, (int)MathF.Ceiling(extent.Y / step));
        int nz = Math.Max(2, (int)MathF.Ceiling(extent.Z / step));
        var cell = new Vector3(extent.X / nx, extent.Y / ny, extent.Z / nz);
        int px = nx + 1, py = ny + 1;

        // Distances at the grid's points.
        float[] d = new float[px * py * (nz + 1)];
        for (int k = 0; k <= nz; k++)
        {
            for (int j = 0; j <= ny; j++)
            {
                for (int i = 0; i <= nx; i++)
                {
                    d[i + (px * (j + (py * k)))] = distance(min + (new Vector3(i, j, k) * cell));
                }
            }
        }

        int Point(int i, int j, int k) => i + (px * (j + (py * k)));

        // One vertex per crossed cell: the mean of its edges' crossings, then pulled onto the surface.
        int[] cellVertex = new int[nx * ny * nz];
        Array.Fill(cellVertex, -1);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        float eps = MathF.Min(cell.X, MathF.Min(cell.Y, cell.Z)) * 0.25f;
        Span<float> corner = stackalloc float[8];
        for (int k = 0; k < nz; k++)
        {
            for (int j = 0; j < ny; j++)
            {
                for (int i = 0; i < nx; i++)
                {
                    int inside = 0;
                    for (int c = 0; c < 8; c++)
                    {
                        corner[c] = d[Point(i + (c & 1), j + ((c >> 1) & 1), k + ((c >> 2) & 1))];
                        if (corner[c] < 0f)
                        {
                            inside++;
                        }
                    }

                    if (inside is 0 or 8)
                    {
                        continue;
                    }

                    Vector3 sum = Vector3.Zero;
                    int count = 0;
                    for (int a = 0; a < 8; a++)
                    {
                        for (int axis = 0; axis < 3; axis++)
                        {
                            int b = a | (1 << axis);
                            if (b == a || (corner[a] < 0f) == (corner[b] < 0f))
                            {
                                continue;
                            }

                            float t = corner[a] / (corner[a] - corner[b]);
                            var pa = new Vector3(a & 1, (a >> 1) & 1, (a >> 2) & 1);
                            var pb = new Vector3(b & 1, (b >> 1) & 1, (b >> 2) & 1);
                            sum += Vector3.Lerp(pa, pb, t);
                            count++;
                        }
                    }

                    Vector3 p = min + ((new Vector3(i, j, k) + (sum / count)) * cell);
                    Vector3 n = Gradient(distance, p, eps);
                    for (int s = 0; s < 2; s++)
                    {
                        p -= n * distance(p);
                        n = Gradient(distance, p, eps);
                    }

                    cellVertex[i + (nx * (j + (ny * k)))] = positions.Count;
                    positions.Add(p);
                    normals.Add(n);
                }
            }
        }

        if (positions.Count > MeshGeometry.MaxVertices)
        {
            throw new ArgumentException($"the shape makes {positions.Count} vertices at this step; use a larger step");
        }

        int CellAt(int i, int j, int k) => i < 0 || j < 0 || k < 0 || i >= nx || j >= ny || k >= nz ? -1 : cellVertex[i + (nx * (j + (ny * k)))];

        // One quad per grid edge the surface crosses, joining the four cells around that edge.
        var indices = new List<int>();
        for (int k = 0; k <= nz; k++)
        {
            for (int j = 0; j <= ny; j++)
            {
                for (int i = 0; i <= nx; i++)
                {
                    float here = d[Point(i, j, k)];
                    if (i < nx)
                    {
                        AddQuad(here, d[Point(i + 1, j, k)], CellAt(i, j - 1, k - 1), CellAt(i, j, k - 1), CellAt(i, j, k), CellAt(i, j - 1, k), Vector3.UnitX);
                    }

                    if (j < ny)
                    {
                        AddQuad(here, d[Point(i, j + 1, k)], CellAt(i - 1, j, k - 1), CellAt(i - 1, j, k), CellAt(i, j, k), CellAt(i, j, k - 1), Vector3.UnitY);
                    }

                    if (k < nz)
                    {
                        AddQuad(here, d[Point(i, j, k + 1)], CellAt(i - 1, j - 1, k), CellAt(i, j - 1, k), CellAt(i, j, k), CellAt(i - 1, j, k), Vector3.UnitZ);
                    }
                }
            }
        }

        void AddQuad(float from, float to, int a, int b, int c, int e, Vector3 axis)
        {
            if ((from < 0f) == (to < 0f) || a < 0 || b < 0 || c < 0 || e < 0)
            {
                return;
            }

            // The surface's outside lies towards the positive end of the edge when it starts inside.
            Vector3 outward = from < 0f ? axis : -axis;

            // Split along the shorter diagonal, so thin creases stay smooth.
            if (Vector3.DistanceSquared(positions[a], positions[c]) <= Vector3.DistanceSquared(positions[b], positions[e]))
            {
                AddTriangle(a, b, c, outward);
                AddTriangle(a, c, e, outward);
            }
            else
            {
                AddTriangle(a, b, e, outward);
                AddTriangle(b, c, e, outward);
            }
        }

        // Each triangle faces the way the surface does there (its vertices' normals), or the crossed
        // edge's way where the corner is too sharp to say: a quad folded across a thin part keeps
        // both its halves facing out.
        void AddTriangle(int a, int b, int c, Vector3 outward)
        {
            Vector3 facing = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            Vector3 surface = normals[a] + normals[b] + normals[c];
            if (surface.LengthSquared() < 0.25f)
            {
                surface = outward;
            }

            if (Vector3.Dot(facing, surface) < 0f)
            {
                (b, c) = (c, b);
            }

            indices.AddRange([a, b, c]);
        }

        return new MeshGeometry([.. positions], [.. normals], [.. indices]);
    }

    /// <summary>The shape's outward direction at <paramref name="p"/> (central differences).</summary>
    public static Vector3 Gradient(Func<Vector3, float> distance, Vector3 p, float eps)
    {
        var g = new Vector3(
            distance(p + new Vector3(eps, 0f, 0f)) - distance(p - new Vector3(eps, 0f, 0f)),
            distance(p + new Vector3(0f, eps, 0f)) - distance(p - new Vector3(0f, eps, 0f)),
            distance(p + new Vector3(0f, 0f, eps)) - distance(p - new Vector3(0f, 0f, eps)));
        float length = g.Length();
        return length > 1e-12f ? g / length : Vector3.UnitY;
    }
}
