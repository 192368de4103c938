using System.Numerics;
using Pullshot.Platform.Rendering;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// Polylines as camera-facing ribbons: each piece is pushed sideways by normalize(cross(tangent,
/// toCamera)) times half the width, with three vertices across (edge, middle, edge) for a bright core
/// that fades at the edges. A solid line is one unbroken ribbon. A trajectory is drawn so a player can
/// read it from behind the marble, where a throw's arc lies in the line of sight and would otherwise
/// look like one flat bar: dashes of a fixed world length that thin and fade along the arc (so they
/// shorten and pack closer with distance), dots on the ground under it, and a ring where it ends.
/// Beads mark each point of the line and nothing between them, with the same ring at the end.
/// The line's points are drawn as they are.
/// </summary>
internal static class RibbonPainter
{
    /// <summary>World length of a dash and of the gap after it.</summary>
    private const float Dash = 0.34f;
    private const float Gap = 0.2f;

    /// <summary>At the far end a dash is this much thinner and this much more see-through.</summary>
    private const float Taper = 0.45f;
    private const float Fade = 0.4f;

    /// <summary>World spacing and radius of the dots under the arc.</summary>
    private const float DotSpacing = 0.6f;
    private const float DotRadius = 0.06f;

    private const float RingOuter = 0.62f;
    private const float RingInner = 0.48f;
    private const int RingSteps = 36;
    private const int DotSteps = 10;

    private const float RingRim = 0.05f;

    /// <summary>A bead's radius, in half line widths.</summary>
    private const float BeadScale = 2.6f;

    /// <summary>The most a bead may span, as radius over distance from the camera.</summary>
    private const float BeadAngle = 0.012f;

    private static readonly Color Rim = new(30, 34, 60, 255);
    private static readonly Color Far = new(255, 186, 40, 255);

    /// <summary>Above the ground, so ring and dots never fight it for depth.</summary>
    private const float Lift = 0.04f;

    public static void Draw(Polyline line, Vector3 cameraPosition)
    {
        int n = line.PointCount;
        if (n < 2)
        {
            return;
        }

        float total = 0f;
        for (int i = 1; i < n; i++)
        {
            total += Vector3.Distance(line.GetWorldPoint(i - 1), line.GetWorldPoint(i));
        }

        if (total < 1e-4f)
        {
            return;
        }

        float half = MathF.Max(0.002f, line.Width * 0.5f);
        Color colour = ColorConvert.ToColor(line.Color);
        if (line.Look is PolylineLook.Solid or PolylineLook.Trail)
        {
            Rlgl.Begin(DrawMode.Triangles);
            Solid(line, cameraPosition, half, colour, line.Look == PolylineLook.Trail);
            Rlgl.End();
            return;
        }

        Vector3 end = line.GetWorldPoint(n - 1);
        float ground = end.Y + Lift;

        Rlgl.Begin(DrawMode.Triangles);
        if (line.Look == PolylineLook.Beads)
        {
            Beads(line, cameraPosition, half, colour);
            Ring(end with { Y = ground }, colour);
            Rlgl.End();
            return;
        }

        Dashes(line, cameraPosition, total, half, colour);
        Footprint(line, total, ground, colour);
        Ring(end with { Y = ground }, colour);
        Rlgl.End();
    }

    /// <param name="tapered">A trail: from nothing at the first point to the full width and colour at the last.</param>
    private static void Solid(Polyline line, Vector3 eye, float half, Color colour, bool tapered)
    {
        Color core = ColorConvert.Shade(colour, 0.25f);
        Color edge = ColorConvert.WithAlpha(ColorConvert.Shade(colour, -0.15f), 0.55f);
        int last = line.PointCount - 1;
        float Along(int i) => tapered ? (float)i / last : 1f;
        Color Core(int i) => tapered ? ColorConvert.WithAlpha(core, Along(i)) : core;
        Color Edge(int i) => tapered ? ColorConvert.WithAlpha(edge, Along(i)) : edge;
        Vector3 p = line.GetWorldPoint(0);
        Vector3 ps = Side(line, 0, eye) * half * Along(0);
        for (int i = 1; i < line.PointCount; i++)
        {
            Vector3 q = line.GetWorldPoint(i);
            Vector3 qs = Side(line, i, eye) * half * Along(i);
            Strip(p, ps, Core(i - 1), Edge(i - 1), q, qs, Core(i), Edge(i));
            p = q;
            ps = qs;
        }
    }

    /// <summary>The side direction at point i, from the tangent through its neighbours.</summary>
    private static Vector3 Side(Polyline line, int i, Vector3 eye)
    {
        int n = line.PointCount;
        Vector3 p = line.GetWorldPoint(i);
        Vector3 tangent = line.GetWorldPoint(Math.Min(n - 1, i + 1)) - line.GetWorldPoint(Math.Max(0, i - 1));
        Vector3 side = Vector3.Cross(tangent, eye - p);
        float len = side.Length();
        return len > 1e-6f ? side / len : Vector3.UnitX;
    }

    private static void Dashes(Polyline line, Vector3 eye, float total, float half, Color colour)
    {
        const float period = Dash + Gap;
        float walked = 0f;
        for (int i = 1; i < line.PointCount; i++)
        {
            Vector3 a = line.GetWorldPoint(i - 1);
            Vector3 b = line.GetWorldPoint(i);
            float length = Vector3.Distance(a, b);
            if (length < 1e-6f)
            {
                continue;
            }

            float t0 = 0f;
            while (t0 < length)
            {
                float phase = (walked + t0) % period;
                bool on = phase < Dash;
                float t1 = MathF.Min(length, t0 + MathF.Max(1e-4f, on ? Dash - phase : period - phase));
                if (on)
                {
                    Piece(Vector3.Lerp(a, b, t0 / length), Vector3.Lerp(a, b, t1 / length), (walked + t0) / total, (walked + t1) / total, eye, half, colour);
                }

                t0 = t1;
            }

            walked += length;
        }
    }

    /// <summary>One dash from p to q, <paramref name="u0"/> … <paramref name="u1"/> of the way along the arc.</summary>
    private static void Piece(Vector3 p, Vector3 q, float u0, float u1, Vector3 eye, float half, Color colour)
    {
        Vector3 mid = (p + q) * 0.5f;
        Vector3 side = Vector3.Cross(q - p, eye - mid);
        float len = side.Length();
        side = len > 1e-6f ? side / len : Vector3.UnitX;
        Vector3 s0 = side * (half * (1f - (Taper * u0)));
        Vector3 s1 = side * (half * (1f - (Taper * u1)));
        // The far half warms towards the ring's colour, so where the arc rises and where it comes down
        // read apart even where they overlap on screen.
        Color core0 = ColorConvert.WithAlpha(Warm(ColorConvert.Shade(colour, 0.25f), u0), 1f - (Fade * u0));
        Color core1 = ColorConvert.WithAlpha(Warm(ColorConvert.Shade(colour, 0.25f), u1), 1f - (Fade * u1));
        // Dark rims keep a light line readable on a light track.
        Color edge0 = ColorConvert.WithAlpha(Rim, 0.6f * (1f - (Fade * u0)));
        Color edge1 = ColorConvert.WithAlpha(Rim, 0.6f * (1f - (Fade * u1)));

        Strip(p, s0, core0, edge0, q, s1, core1, edge1);
    }

    /// <summary>A ribbon piece from p to q, pushed out sideways by ps at p and qs at q.</summary>
    private static void Strip(Vector3 p, Vector3 ps, Color core0, Color edge0, Vector3 q, Vector3 qs, Color core1, Color edge1)
    {
        // Left half: edge to core; right half: core to edge.
        Triangle(p - ps, edge0, p, core0, q, core1);
        Triangle(p - ps, edge0, q, core1, q - qs, edge1);
        Triangle(p, core0, p + ps, edge0, q + qs, edge1);
        Triangle(p, core0, q + qs, edge1, q, core1);
    }

    private static Color Warm(Color c, float u)
    {
        float k = Math.Clamp((u - 0.35f) / 0.5f, 0f, 1f);
        return new Color(
            (byte)(c.R + ((Far.R - c.R) * k)),
            (byte)(c.G + ((Far.G - c.G) * k)),
            (byte)(c.B + ((Far.B - c.B) * k)),
            c.A);
    }

    /// <summary>
    /// A camera-facing bead at each point after the first (the first sits in the marble), with a dark
    /// rim so it reads on a light track; beads thin, fade and warm towards the far end, so where the
    /// arc rises and where it comes down read apart even where they overlap on screen.
    /// </summary>
    private static void Beads(Polyline line, Vector3 eye, float half, Color colour)
    {
        int n = line.PointCount;
        for (int i = 1; i < n; i++)
        {
            Vector3 p = line.GetWorldPoint(i);
            float u = (float)i / (n - 1);
            Vector3 toEye = eye - p;
            float d = toEye.Length();
            if (d < 1e-4f)
            {
                continue;
            }

            Vector3 forward = toEye / d;
            Vector3 right = Vector3.Cross(Vector3.UnitY, forward);
            right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
            Vector3 up = Vector3.Cross(forward, right);
            // Near the camera, where the arc rises past it, a bead keeps about the size it has further out.
            float r = MathF.Min(half * BeadScale, d * BeadAngle) * (1f - (Taper * u));
            Color core = ColorConvert.WithAlpha(Warm(ColorConvert.Shade(colour, 0.25f), u), 1f - (Fade * u));
            Color rim = ColorConvert.WithAlpha(Rim, 0.65f * (1f - (Fade * u)));
            Facing(p, right, up, r * 1.35f, rim);
            Facing(p, right, up, r, core);
        }
    }

    private static void Facing(Vector3 c, Vector3 right, Vector3 up, float radius, Color colour)
    {
        for (int k = 0; k < DotSteps; k++)
        {
            float a0 = MathF.Tau * k / DotSteps;
            float a1 = MathF.Tau * (k + 1) / DotSteps;
            Vector3 p0 = c + (((right * MathF.Cos(a0)) + (up * MathF.Sin(a0))) * radius);
            Vector3 p1 = c + (((right * MathF.Cos(a1)) + (up * MathF.Sin(a1))) * radius);
            Triangle(c, colour, p1, colour, p0, colour);
        }
    }

    /// <summary>Soft dark dots on the ground under the arc, at a fixed world spacing: they pack closer into the distance.</summary>
    private static void Footprint(Polyline line, float total, float ground, Color colour)
    {
        var dot = new Color((byte)(colour.R * 0.2f), (byte)(colour.G * 0.2f), (byte)((colour.B * 0.2f) + 30), (byte)90);
        float next = DotSpacing;
        float walked = 0f;
        for (int i = 1; i < line.PointCount; i++)
        {
            Vector3 a = line.GetWorldPoint(i - 1);
            Vector3 b = line.GetWorldPoint(i);
            float length = Vector3.Distance(a, b);
            while (length > 1e-6f && next <= walked + length && next < total - (RingOuter * 0.8f))
            {
                Vector3 p = Vector3.Lerp(a, b, (next - walked) / length);
                Disc(p with { Y = ground }, DotRadius * (1f - (Taper * 0.5f * next / total)), dot);
                next += DotSpacing;
            }

            walked += length;
        }
    }

    /// <summary>Where the arc comes down: a ring lying on the ground with a faint fill.</summary>
    private static void Ring(Vector3 c, Color colour)
    {
        Color band = Far with { A = 240 };
        Color rim = ColorConvert.WithAlpha(Rim, 0.7f);
        Color fill = ColorConvert.WithAlpha(colour, 0.22f);
        for (int k = 0; k < RingSteps; k++)
        {
            (Vector3 a, Vector3 b) = Around(k, RingSteps);
            Band(c, a, b, RingInner - RingRim, RingInner, rim);
            Band(c, a, b, RingInner, RingOuter, band);
            Band(c, a, b, RingOuter, RingOuter + RingRim, rim);
            Triangle(c, fill, c + (a * (RingInner - RingRim)), fill, c + (b * (RingInner - RingRim)), fill);
        }
    }

    private static void Band(Vector3 c, Vector3 a, Vector3 b, float inner, float outer, Color colour)
    {
        Triangle(c + (a * inner), colour, c + (a * outer), colour, c + (b * outer), colour);
        Triangle(c + (a * inner), colour, c + (b * outer), colour, c + (b * inner), colour);
    }

    private static void Disc(Vector3 c, float radius, Color colour)
    {
        for (int k = 0; k < DotSteps; k++)
        {
            (Vector3 a, Vector3 b) = Around(k, DotSteps);
            Triangle(c, colour, c + (a * radius), colour, c + (b * radius), colour);
        }
    }

    /// <summary>Unit directions on the ground plane at steps k and k + 1 of a full turn.</summary>
    private static (Vector3 A, Vector3 B) Around(int k, int steps)
    {
        float a0 = MathF.Tau * k / steps;
        float a1 = MathF.Tau * (k + 1) / steps;
        return (new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)), new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)));
    }

    private static void Triangle(Vector3 a, Color ca, Vector3 b, Color cb, Vector3 c, Color cc)
    {
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
    }

    private static void Vertex(Vector3 p, Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
