using System.Numerics;
using Pullshot.Platform.Rendering;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// Polylines as ribbons that always face the camera: each point is pushed sideways by
/// normalize(cross(tangent, toCamera)) times half the width. Three vertices across (edge, middle,
/// edge) give a bright core that fades at the edges, which reads as a rounded tube.
/// </summary>
internal static class RibbonPainter
{
    public static void Draw(Polyline line, Vector3 cameraPosition)
    {
        int n = line.PointCount;
        if (n < 2)
        {
            return;
        }

        float half = MathF.Max(0.002f, line.Width * 0.5f);
        Color core = ColorConvert.ToColor(line.Color);
        Color edge = ColorConvert.WithAlpha(ColorConvert.Shade(core, -0.15f), 0.55f);
        core = ColorConvert.Shade(core, 0.25f);
        Vector3 prevPoint = line.GetWorldPoint(0);
        Vector3 prevSide = Side(line, 0, cameraPosition) * half;
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 1; i < n; i++)
        {
            Vector3 p = line.GetWorldPoint(i);
            Vector3 side = Side(line, i, cameraPosition) * half;
            // Left half: edge to core.
            Quad(prevPoint - prevSide, prevPoint, p, p - side, edge, core);
            // Right half: core to edge.
            Quad(prevPoint, prevPoint + prevSide, p + side, p, core, edge);
            prevPoint = p;
            prevSide = side;
        }

        Rlgl.End();
    }

    private static Vector3 Side(Polyline line, int i, Vector3 cameraPosition)
    {
        int n = line.PointCount;
        Vector3 p = line.GetWorldPoint(i);
        Vector3 tangent = line.GetWorldPoint(Math.Min(n - 1, i + 1)) - line.GetWorldPoint(Math.Max(0, i - 1));
        Vector3 side = Vector3.Cross(tangent, cameraPosition - p);
        float len = side.Length();
        return len > 1e-6f ? side / len : Vector3.UnitX;
    }

    // a-b on the previous point, c-d on the next; a and d carry colour ca, b and c colour cb.
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb)
    {
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cb);
        Vertex(a, ca);
        Vertex(c, cb);
        Vertex(d, ca);
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
