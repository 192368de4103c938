/*
 * Turns float colours into raylib's byte colours and adjusts existing ones, with ToByte and Mix
 * rounding and clamping each computed channel to 0..255.
 */
using System.Numerics;
using Raylib_cs;

namespace Pullshot.Desktop.Rendering;

internal static class ColorConvert
{
    public static Color ToColor(Vector4 c, float alphaScale = 1f) => new(
        ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W * alphaScale));

    public static Color ToColor(Vector3 c, float alpha = 1f) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(alpha));

    /// <summary>
    /// NaN and both infinities give 0, so positive infinity does not saturate to 255.
    /// </summary>
    public static byte ToByte(float v) => float.IsFinite(v) ? (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255) : (byte)0;

    /// <summary>Moves a colour towards white (amount &gt; 0) or black (amount &lt; 0).</summary>
    public static Color Shade(Color c, float amount)
    {
        if (amount >= 0f)
        {
            return new Color(Mix(c.R, 255, amount), Mix(c.G, 255, amount), Mix(c.B, 255, amount), c.A);
        }

        // The negated amount is the weight towards 0: -0.25 takes a channel of 200 to 150.
        return new Color(Mix(c.R, 0, -amount), Mix(c.G, 0, -amount), Mix(c.B, 0, -amount), c.A);
    }

    /// <summary>
    /// Scales the alpha already there: 0.5 on 128 gives 64.
    /// </summary>
    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, ToByte(alpha * (c.A / 255f)));

    private static byte Mix(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + ((b - a) * t)), 0, 255);
}
