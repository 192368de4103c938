using System.Globalization;
using System.Numerics;
using System.Text;

namespace Pullshot.Desktop.Identity;

/// <summary>
/// The game's icon, drawn in code: a glossy teal marble with a coral band and a sun highlight.
/// The window, the desktop file's PNGs and the SVG all come from these numbers, so they agree.
/// </summary>
internal static class GameIcon
{
    /// <summary>Sizes of the PNGs a package ships (the hicolor theme's usual ones).</summary>
    public static readonly int[] PackageSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    private static readonly Vector3 Body = new(0.10f, 0.66f, 0.68f);
    private static readonly Vector3 Band = new(1.00f, 0.45f, 0.36f);
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.45f, -0.6f, 0.66f));
    // The band runs around the marble along a tilted great circle.
    private static readonly Vector3 BandAxis = Vector3.Normalize(new Vector3(0.75f, -0.5f, 0.42f));
    private const float BandHalfWidth = 0.2f;
    private const float Radius = 0.44f;

    /// <summary>RGBA bytes, row by row from the top, of a size x size picture (4x4 samples a pixel).</summary>
    public static byte[] Pixels(int size)
    {
        var rgba = new byte[size * size * 4];
        const int s = 4;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                Vector3 sum = Vector3.Zero;
                float cover = 0f;
                for (int sy = 0; sy < s; sy++)
                {
                    for (int sx = 0; sx < s; sx++)
                    {
                        float u = ((px + (sx + 0.5f) / s) / size - 0.5f) / Radius;
                        float v = ((py + (sy + 0.5f) / s) / size - 0.5f) / Radius;
                        float d2 = u * u + v * v;
                        if (d2 > 1f)
                        {
                            continue;
                        }

                        sum += Shade(new Vector3(u, v, MathF.Sqrt(1f - d2)));
                        cover += 1f;
                    }
                }

                int i = (py * size + px) * 4;
                if (cover > 0f)
                {
                    Vector3 c = sum / cover;
                    rgba[i] = ToByte(c.X);
                    rgba[i + 1] = ToByte(c.Y);
                    rgba[i + 2] = ToByte(c.Z);
                    rgba[i + 3] = ToByte(cover / (s * s));
                }
            }
        }

        return rgba;
    }

    private static Vector3 Shade(Vector3 n)
    {
        Vector3 baseColour = MathF.Abs(Vector3.Dot(n, BandAxis)) < BandHalfWidth ? Band : Body;
        float diffuse = MathF.Max(0f, Vector3.Dot(n, Light));
        // Sky fill from above keeps the shadow side a tinted colour, never black.
        float sky = 0.35f + 0.15f * -n.Y;
        Vector3 r = Vector3.Reflect(-Light, n);
        float shine = MathF.Pow(MathF.Max(0f, r.Z), 32f) * 0.9f;
        float rim = MathF.Pow(1f - n.Z, 3f) * 0.25f;
        return baseColour * (sky + 0.75f * diffuse) + new Vector3(shine) + new Vector3(0.7f, 0.85f, 1f) * rim;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>The same marble as a scalable picture.</summary>
    public static string Svg()
    {
        static string Hex(Vector3 c, float k) =>
            "#" + ToByte(c.X * k).ToString("x2", CultureInfo.InvariantCulture)
                + ToByte(c.Y * k).ToString("x2", CultureInfo.InvariantCulture)
                + ToByte(c.Z * k).ToString("x2", CultureInfo.InvariantCulture);

        var svg = new StringBuilder();
        svg.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 512 512\" width=\"512\" height=\"512\">\n");
        svg.Append("  <defs>\n");
        svg.Append("    <radialGradient id=\"body\" cx=\"0.38\" cy=\"0.32\" r=\"0.75\">\n");
        svg.Append($"      <stop offset=\"0\" stop-color=\"{Hex(Body, 1.25f)}\"/>\n");
        svg.Append($"      <stop offset=\"0.7\" stop-color=\"{Hex(Body, 0.8f)}\"/>\n");
        svg.Append($"      <stop offset=\"1\" stop-color=\"{Hex(Body, 0.45f)}\"/>\n");
        svg.Append("    </radialGradient>\n");
        svg.Append("    <radialGradient id=\"band\" cx=\"0.38\" cy=\"0.32\" r=\"0.75\">\n");
        svg.Append($"      <stop offset=\"0\" stop-color=\"{Hex(Band, 1.1f)}\"/>\n");
        svg.Append($"      <stop offset=\"1\" stop-color=\"{Hex(Band, 0.55f)}\"/>\n");
        svg.Append("    </radialGradient>\n");
        svg.Append("    <clipPath id=\"ball\"><circle cx=\"256\" cy=\"256\" r=\"225\"/></clipPath>\n");
        svg.Append("  </defs>\n");
        svg.Append("  <circle cx=\"256\" cy=\"256\" r=\"225\" fill=\"url(#body)\"/>\n");
        svg.Append("  <g clip-path=\"url(#ball)\"><ellipse cx=\"256\" cy=\"256\" rx=\"300\" ry=\"70\" fill=\"url(#band)\" transform=\"rotate(-32 256 256)\"/></g>\n");
        svg.Append("  <ellipse cx=\"190\" cy=\"160\" rx=\"62\" ry=\"40\" fill=\"#ffffff\" fill-opacity=\"0.85\" transform=\"rotate(-30 190 160)\"/>\n");
        svg.Append("</svg>\n");
        return svg.ToString();
    }
}
