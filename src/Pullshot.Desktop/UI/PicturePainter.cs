/*
 * Turns a picture name and a rectangle into raylib drawing calls. Draw resolves the name through
 * Find and stops before painting if nothing matches; otherwise it fits a circle into the rectangle
 * and hands its centre, radius and colour to the painter for that picture. The painters place
 * shapes as fractions of that radius, with y growing downwards, and work back to front, so the
 * order of calls decides what covers what. No state is kept between calls. Triangle settles the
 * vertex order raylib needs, for the painters here and for other drawing code.
 */
using System.Numerics;
using Pullshot.Desktop.Rendering;
using Raylib_cs;

namespace Pullshot.Desktop.UI;

/// <summary>
/// The pictures the user interface names, painted from shapes in the image's colour: a shaded marble
/// (plain, or one of the marble kinds' looks: glass, striped, steel, glow, swirl), a star, a lock, a
/// check mark, a coin, a heart, an arrow, a hand, a ring, a plain circle and a speaker (sounding, or
/// crossed out in red). An unknown name draws the
/// image's rounded rectangle, so a typo shows as a plain shape, not nothing.
/// </summary>
internal static class PicturePainter
{
    /// <summary>Paints <paramref name="name"/> into <paramref name="r"/>; false if the name is unknown.</summary>
    public static bool Draw(string name, Rectangle r, Color c)
    {
        Picture p = Find(name);
        if (p == Picture.None)
        {
            return false;
        }

        var centre = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        // The shorter side sets the size, so pictures keep their proportions: a 100 by 60
        // rectangle at the origin gives centre (50, 30) and radius 30.
        float radius = MathF.Min(r.Width, r.Height) / 2f;
        // Read for any picture, but only the glass, striped and swirl marbles use it. Null, for a
        // missing or malformed colour, selects their default below, which takes the image's alpha
        // so that it fades with the rest.
        Color? accent = Accent(name, c.A);
        switch (p)
        {
            case Picture.Marble:
                Marble(centre, radius, c);
                break;
            case Picture.GlassMarble:
                GlassMarble(centre, radius, c, accent ?? new Color(25, 140, 255, (int)c.A));
                break;
            case Picture.StripedMarble:
                StripedMarble(centre, radius, c, accent ?? new Color(255, 150, 20, (int)c.A));
                break;
            case Picture.SteelMarble:
                SteelMarble(centre, radius, c);
                break;
            case Picture.GlowMarble:
                GlowMarble(centre, radius, c);
                break;
            case Picture.SwirlMarble:
                SwirlMarble(centre, radius, c, accent ?? new Color(255, 90, 200, (int)c.A));
                break;
            case Picture.Star:
                Star(centre, radius, c);
                break;
            case Picture.Lock:
                Lock(centre, radius, c);
                break;
            case Picture.Check:
                Check(centre, radius, c);
                break;
            case Picture.Coin:
                Coin(centre, radius, c);
                break;
            case Picture.Heart:
                Heart(centre, radius, c);
                break;
            case Picture.Arrow:
                Arrow(centre, radius, c);
                break;
            case Picture.Hand:
                Hand(centre, radius, c);
                break;
            case Picture.Ring:
                Raylib.DrawRing(centre, radius * 0.72f, radius, 0f, 360f, 40, c);
                break;
            case Picture.Circle:
                Raylib.DrawCircleV(centre, radius, c);
                break;
            case Picture.Speaker:
                // Speaker takes a full width and halves it again, hence the doubled radius.
                Speaker(centre, radius * 2f, c, false);
                break;
            case Picture.SpeakerOff:
                Speaker(centre, radius * 2f, c, true);
                break;
        }

        return true;
    }

    /// <summary>
    /// What Find makes of a name. Several names can share one value, and None means no picture,
    /// which Draw turns into false. A new value needs both a test in Find and a case in Draw;
    /// without the case, Draw would return true and paint nothing.
    /// </summary>
    private enum Picture
    {
        None,
        Marble,
        GlassMarble,
        StripedMarble,
        SteelMarble,
        GlowMarble,
        SwirlMarble,
        Star,
        Lock,
        Check,
        Coin,
        Heart,
        Arrow,
        Hand,
        Ring,
        Circle,
        Speaker,
        SpeakerOff,
    }

    /// <summary>
    /// Matches names without regard to case. Only names starting with "marble-" may carry a colour
    /// suffix; the others must match as a whole, so "star:ffffff" gives None.
    /// </summary>
    private static Picture Find(string name)
    {
        if (Is(name, "marble") || Is(name, "ball"))
        {
            return Picture.Marble;
        }

        if (name.StartsWith("marble-", StringComparison.OrdinalIgnoreCase))
        {
            // Skips the 7 characters of "marble-" and cuts at the first colon:
            // "marble-glass:1980ff" leaves "glass". The colour itself is read separately by
            // Accent.
            ReadOnlySpan<char> kind = name.AsSpan(7);
            int colon = kind.IndexOf(':');
            if (colon >= 0)
            {
                kind = kind[..colon];
            }

            // An unrecognised kind falls back to the plain marble, not to None, so a "marble-"
            // name is always painted.
            return kind.Equals("glass", StringComparison.OrdinalIgnoreCase) ? Picture.GlassMarble
                : kind.Equals("striped", StringComparison.OrdinalIgnoreCase) ? Picture.StripedMarble
                : kind.Equals("steel", StringComparison.OrdinalIgnoreCase) ? Picture.SteelMarble
                : kind.Equals("glow", StringComparison.OrdinalIgnoreCase) ? Picture.GlowMarble
                : kind.Equals("swirl", StringComparison.OrdinalIgnoreCase) ? Picture.SwirlMarble
                : Picture.Marble;
        }

        if (Is(name, "star"))
        {
            return Picture.Star;
        }

        if (Is(name, "lock") || Is(name, "locked"))
        {
            return Picture.Lock;
        }

        if (Is(name, "check") || Is(name, "tick"))
        {
            return Picture.Check;
        }

        if (Is(name, "coin"))
        {
            return Picture.Coin;
        }

        if (Is(name, "heart"))
        {
            return Picture.Heart;
        }

        if (Is(name, "arrow"))
        {
            return Picture.Arrow;
        }

        if (Is(name, "hand") || Is(name, "finger"))
        {
            return Picture.Hand;
        }

        if (Is(name, "ring"))
        {
            return Picture.Ring;
        }

        if (Is(name, "speaker"))
        {
            return Picture.Speaker;
        }

        if (Is(name, "speaker-off"))
        {
            return Picture.SpeakerOff;
        }

        return Is(name, "circle") || Is(name, "dot") ? Picture.Circle : Picture.None;
    }

    private static bool Is(string name, string known) => string.Equals(name, known, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Layers a faint shadow, a dark disc that shows as the rim, a smaller gradient disc moved up
    /// and left, then the highlights. The striped, glow and swirl marbles build on this one. The
    /// shadow's offset takes it to 1.08 r below the centre, slightly past the circle fitted to the
    /// rectangle.
    /// </summary>
    private static void Marble(Vector2 c, float r, Color col)
    {
        Color dark = ColorConvert.Shade(col, -0.45f);
        Color light = ColorConvert.Shade(col, 0.35f);
        Raylib.DrawCircleV(c + new Vector2(0f, r * 0.08f), r, new Color(0, 0, 0, (int)(col.A * 0.25f)));
        Raylib.DrawCircleV(c, r, dark);
        Raylib.DrawCircleGradient((int)(c.X - (r * 0.12f)), (int)(c.Y - (r * 0.12f)), r * 0.86f, light, col);
        Shine(c, r, (byte)(col.A * 0.75f));
    }

    /// <summary>
    /// Two white spots at the upper left, the smaller at 80% of the given alpha: 200 gives 160.
    /// Callers derive that alpha from the picture's own, so the highlights fade along with it. Both
    /// spots lie inside the ball; the larger reaches about 0.72 r from the centre.
    /// </summary>
    private static void Shine(Vector2 c, float r, byte alpha)
    {
        Raylib.DrawCircleV(c + new Vector2(-r * 0.35f, -r * 0.38f), r * 0.2f, new Color((byte)255, (byte)255, (byte)255, alpha));
        Raylib.DrawCircleV(c + new Vector2(-r * 0.12f, -r * 0.5f), r * 0.07f, new Color((byte)255, (byte)255, (byte)255, (byte)(alpha * 0.8f)));
    }

    // The kinds' looks, with the same second colours as their templates (blue core, orange bands, pink cap).
    /// <summary>A picture's second colour, written after the kind as ":rrggbb" (a later marble kind's bands, swirl or core).</summary>
    private static Color? Accent(string name, byte alpha)
    {
        int colon = name.IndexOf(':', StringComparison.Ordinal);
        // Exactly six characters must follow the first colon and parse as hexadecimal.
        // "marble-glass:fff" has three, so it yields null and the default colour.
        if (colon < 0 || name.Length - colon - 1 != 6
            || !int.TryParse(name.AsSpan(colon + 1), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out int rgb))
        {
            return null;
        }

        // Unpacks red, green and blue from high byte to low: "1980ff" becomes 25, 128, 255. Alpha
        // comes from the caller, as the name holds none.
        return new Color((rgb >> 16) & 0xff, (rgb >> 8) & 0xff, rgb & 0xff, (int)alpha);
    }

    /// <summary>
    /// The core is two discs, the second smaller and shifted up and left, painted over the gradient
    /// so that it seems to sit inside the ball. The white arc from 200 to 320 degrees runs along
    /// the top edge, since angles start at the right and turn clockwise on screen.
    /// </summary>
    private static void GlassMarble(Vector2 c, float r, Color col, Color core)
    {
        Raylib.DrawCircleV(c + new Vector2(0f, r * 0.08f), r, new Color(0, 0, 0, (int)(col.A * 0.2f)));
        Raylib.DrawCircleV(c, r, ColorConvert.Shade(col, -0.2f));
        Raylib.DrawCircleGradient((int)c.X, (int)c.Y, r * 0.92f, ColorConvert.Shade(col, 0.5f), col);
        Raylib.DrawCircleV(c + new Vector2(r * 0.05f, r * 0.08f), r * 0.5f, core);
        Raylib.DrawCircleV(c + new Vector2(-r * 0.08f, -r * 0.05f), r * 0.28f, ColorConvert.Shade(core, 0.35f));
        Raylib.DrawRing(c, r * 0.86f, r, 200f, 320f, 24, new Color(255, 255, 255, (int)(col.A * 0.7f)));
        Shine(c, r, (byte)(col.A * 0.9f));
    }

    private static void StripedMarble(Vector2 c, float r, Color col, Color band)
    {
        Marble(c, r, col);
        // The cross's arms end inside the ball's outline: their corners at (0.92, 0.2) r lie within r.
        Raylib.DrawRectangleRounded(new Rectangle(c.X - (r * 0.92f), c.Y - (r * 0.2f), r * 1.84f, r * 0.4f), 0.5f, 6, band);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - (r * 0.2f), c.Y - (r * 0.92f), r * 0.4f, r * 1.84f), 0.5f, 6, band);
        // The bands have just covered part of the highlights Marble painted, so they are painted
        // again on top.
        Shine(c, r, (byte)(col.A * 0.75f));
    }

    /// <summary>
    /// Uses a single opaque spot in place of Shine. The sector from 20 to 160 degrees lies in the
    /// lower half and must follow the gradient, which would otherwise cover it.
    /// </summary>
    private static void SteelMarble(Vector2 c, float r, Color col)
    {
        Raylib.DrawCircleV(c + new Vector2(0f, r * 0.08f), r, new Color(0, 0, 0, (int)(col.A * 0.25f)));
        Raylib.DrawCircleV(c, r, ColorConvert.Shade(col, -0.55f));
        Raylib.DrawCircleGradient((int)c.X, (int)(c.Y - (r * 0.2f)), r * 0.9f, ColorConvert.Shade(col, 0.45f), ColorConvert.Shade(col, -0.25f));
        // A mirror's hard horizon and a sharp spot: metal, not paint.
        Raylib.DrawCircleSector(c, r * 0.9f, 20f, 160f, 24, ColorConvert.Shade(col, -0.45f));
        Raylib.DrawCircleV(c + new Vector2(-r * 0.3f, -r * 0.4f), r * 0.16f, new Color(255, 255, 255, (int)col.A));
    }

    /// <summary>
    /// The ball is shrunk to 0.8 r so the faint disc behind it shows as a halo 0.2 r wide. Even the
    /// ball's shadow, reaching 0.864 r, stays within that halo. The pale centre goes last, over the
    /// ball.
    /// </summary>
    private static void GlowMarble(Vector2 c, float r, Color col)
    {
        Raylib.DrawCircleV(c, r, ColorConvert.WithAlpha(col, 0.35f));
        Marble(c, r * 0.8f, ColorConvert.Shade(col, 0.1f));
        Raylib.DrawCircleV(c, r * 0.3f, new Color(240, 255, 220, (int)col.A));
    }

    private static void SwirlMarble(Vector2 c, float r, Color col, Color cap)
    {
        Marble(c, r, col);
        // 180 to 360 degrees is the upper half. The next two discs bend its straight lower edge
        // into an S: the cap colour bulges down on the right to 0.25 r below centre, and the ball
        // colour pushes up on the left to 0.18 r above it. The second must come after the sector
        // to cut into it.
        Raylib.DrawCircleSector(c, r * 0.9f, 180f, 360f, 24, cap);
        Raylib.DrawCircleV(c + new Vector2(r * 0.35f, -r * 0.05f), r * 0.3f, cap);
        Raylib.DrawCircleV(c + new Vector2(-r * 0.3f, r * 0.1f), r * 0.28f, col);
        // Repeated because the cap covers the highlights from Marble.
        Shine(c, r, (byte)(col.A * 0.75f));
    }

    private static void Star(Vector2 c, float r, Color col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up and steps 36 degrees, so even points are the tips and odd ones
            // the notches at 0.45 r.
            float a = (-MathF.PI / 2f) + (MathF.PI * i / 5f);
            float rr = i % 2 == 0 ? r : r * 0.45f;
            // An upright star reaches r upwards but only about 0.81 r downwards. Moving it down by
            // 0.06 r evens this out to 0.94 r and 0.87 r.
            pts[i] = c + new Vector2(MathF.Cos(a) * rr, (MathF.Sin(a) * rr) + (r * 0.06f));
        }

        Color edge = ColorConvert.Shade(col, -0.35f);
        for (int i = 0; i < 10; i++)
        {
            // A fan around the centre; the modulo joins point 9 back to point 0 and closes the
            // outline.
            Triangle(c, pts[i], pts[(i + 1) % 10], edge);
        }

        // The face, a little smaller, over its darker edge.
        for (int i = 0; i < 10; i++)
        {
            // Shrinking towards the centre leaves the darker star visible as a rim. Alternating
            // two shades gives each arm a lighter and a darker half.
            Triangle(c, c + ((pts[i] - c) * 0.82f), c + ((pts[(i + 1) % 10] - c) * 0.82f), i % 2 == 0 ? col : ColorConvert.Shade(col, 0.15f));
        }
    }

    private static void Lock(Vector2 c, float r, Color col)
    {
        float w = r * 1.3f;
        float h = r * 1.0f;
        var body = new Rectangle(c.X - (w / 2f), c.Y - (h * 0.15f), w, h);
        // The shackle is the upper half of a ring centred on the body's top edge, so its ends meet
        // the body, which is painted next.
        Raylib.DrawRing(new Vector2(c.X, body.Y), r * 0.34f, r * 0.52f, 180f, 360f, 24, ColorConvert.Shade(col, -0.2f));
        Raylib.DrawRectangleRounded(body, 0.25f, 8, col);
        Raylib.DrawCircleV(new Vector2(c.X, body.Y + (h * 0.42f)), r * 0.13f, ColorConvert.Shade(col, -0.55f));
        // The keyhole's slot starts at the centre of its round hole, so the two join without a
        // gap.
        Raylib.DrawRectangleV(new Vector2(c.X - (r * 0.05f), body.Y + (h * 0.42f)), new Vector2(r * 0.1f, h * 0.3f), ColorConvert.Shade(col, -0.55f));
    }

    private static void Check(Vector2 c, float r, Color col)
    {
        // At least 2 pixels, so the mark stays visible when small: a radius of 5 would otherwise
        // give 1.4.
        float t = MathF.Max(2f, r * 0.28f);
        var a = new Vector2(c.X - (r * 0.62f), c.Y + (r * 0.02f));
        var b = new Vector2(c.X - (r * 0.18f), c.Y + (r * 0.48f));
        var d = new Vector2(c.X + (r * 0.68f), c.Y - (r * 0.5f));
        Raylib.DrawLineEx(a, b, t, col);
        Raylib.DrawLineEx(b, d, t, col);
        // Thick lines end square; discs as wide as the stroke round the two ends and fill the
        // notch at the corner b.
        Raylib.DrawCircleV(a, t / 2f, col);
        Raylib.DrawCircleV(b, t / 2f, col);
        Raylib.DrawCircleV(d, t / 2f, col);
    }

    private static void Coin(Vector2 c, float r, Color col)
    {
        // The darker disc, 0.1 r lower, remains visible as a crescent under the face and reads as
        // the coin's thickness.
        Raylib.DrawCircleV(c + new Vector2(0f, r * 0.1f), r, ColorConvert.Shade(col, -0.4f));
        Raylib.DrawCircleV(c, r, col);
        Raylib.DrawRing(c, r * 0.66f, r * 0.78f, 0f, 360f, 36, ColorConvert.Shade(col, -0.2f));
        Raylib.DrawCircleV(c + new Vector2(-r * 0.35f, -r * 0.35f), r * 0.14f, ColorConvert.Shade(col, 0.6f));
    }

    private static void Heart(Vector2 c, float r, Color col)
    {
        float lobe = r * 0.5f;
        Raylib.DrawCircleV(new Vector2(c.X - (lobe * 0.95f), c.Y - (r * 0.2f)), lobe, col);
        Raylib.DrawCircleV(new Vector2(c.X + (lobe * 0.95f), c.Y - (r * 0.2f)), lobe, col);
        // The upper corners sit just inside the lobes, which reach about 0.95 r sideways at this
        // height against 0.93 r here. Changing a lobe's size or place means checking that the
        // corners still do not stick out.
        Triangle(new Vector2(c.X - (r * 0.93f), c.Y - (r * 0.05f)), new Vector2(c.X + (r * 0.93f), c.Y - (r * 0.05f)), new Vector2(c.X, c.Y + (r * 0.9f)), col);
    }

    private static void Arrow(Vector2 c, float r, Color col)
    {
        // Points down: the tutorial's "pull here".
        float shaft = r * 0.38f;
        // The shaft runs 0.1 r past the centre, where the head begins, so its rounded lower end is
        // hidden under the head.
        Raylib.DrawRectangleRounded(new Rectangle(c.X - (shaft / 2f), c.Y - r, shaft, r * 1.1f), 0.4f, 6, col);
        Triangle(new Vector2(c.X - (r * 0.75f), c.Y), new Vector2(c.X + (r * 0.75f), c.Y), new Vector2(c.X, c.Y + r), col);
    }

    private static void Hand(Vector2 c, float r, Color col)
    {
        Color edge = ColorConvert.Shade(col, -0.3f);
        var palm = new Rectangle(c.X - (r * 0.5f), c.Y - (r * 0.05f), r * 1.0f, r * 0.95f);
        var finger = new Rectangle(c.X - (r * 0.16f), c.Y - r, r * 0.32f, r * 1.1f);
        // Both edges are painted before both faces, so the palm's edge does not cut across the
        // finger. The faces join only while the 0.15 r overlap exceeds the 4 pixels the insets
        // remove: at radius 40 it is 6 pixels, leaving 2.
        Raylib.DrawRectangleRounded(finger, 1f, 8, edge);
        Raylib.DrawRectangleRounded(palm, 0.5f, 8, edge);
        Raylib.DrawRectangleRounded(Inset(finger, 2f), 1f, 8, col);
        Raylib.DrawRectangleRounded(Inset(palm, 2f), 0.5f, 8, col);
    }

    /// <summary>
    /// Shrinks by a fixed number of pixels on all four sides. Sizes stop at zero, so a width of 3
    /// inset by 2 gives 0, not -1.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0f, r.Width - (2f * by)), MathF.Max(0f, r.Height - (2f * by)));

    /// <summary>raylib wants screen triangles counter-clockwise; this takes them in either order.</summary>
    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        // With y pointing down, a negative cross product means counter-clockwise on screen. For
        // (0,0), (10,0), (0,10) it is 100, so the last two corners are swapped, which keeps the
        // same shape. Zero means the corners are in line, with no area to fill in either order.
        float cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        if (cross < 0f)
        {
            Raylib.DrawTriangle(a, b, c, col);
        }
        else
        {
            Raylib.DrawTriangle(a, c, b, col);
        }
    }

    /// <summary>A speaker of <paramref name="size"/> pixels centred on <paramref name="c"/>, crossed out when muted.</summary>
    private static void Speaker(Vector2 c, float size, Color col, bool muted)
    {
        float s = size / 2f;
        var body = new Rectangle(c.X - s, c.Y - (s * 0.35f), s * 0.55f, s * 0.7f);
        Raylib.DrawRectangleRec(body, col);
        // The cone is a four-sided shape split along a diagonal into two triangles. Its narrow end
        // starts 0.15 s inside the body, so no seam shows between them.
        Triangle(new Vector2(body.X + (s * 0.4f), c.Y - (s * 0.35f)), new Vector2(c.X + (s * 0.2f), c.Y - (s * 0.9f)), new Vector2(c.X + (s * 0.2f), c.Y + (s * 0.9f)), col);
        Triangle(new Vector2(body.X + (s * 0.4f), c.Y - (s * 0.35f)), new Vector2(c.X + (s * 0.2f), c.Y + (s * 0.9f)), new Vector2(body.X + (s * 0.4f), c.Y + (s * 0.35f)), col);
        float t = MathF.Max(2f, s * 0.16f);
        if (muted)
        {
            // Always red, but with the picture's alpha, so the cross fades together with the
            // speaker.
            var cross = new Color(255, 98, 98, (int)col.A);
            Raylib.DrawLineEx(new Vector2(c.X + (s * 0.4f), c.Y - (s * 0.4f)), new Vector2(c.X + s, c.Y + (s * 0.4f)), t, cross);
            Raylib.DrawLineEx(new Vector2(c.X + (s * 0.4f), c.Y + (s * 0.4f)), new Vector2(c.X + s, c.Y - (s * 0.4f)), t, cross);
        }
        else
        {
            // Two sound waves, arcs of 100 degrees facing right, both centred on the cone's wide
            // end.
            Raylib.DrawRing(new Vector2(c.X + (s * 0.2f), c.Y), s * 0.45f, (s * 0.45f) + t, -50f, 50f, 12, col);
            Raylib.DrawRing(new Vector2(c.X + (s * 0.2f), c.Y), s * 0.8f, (s * 0.8f) + t, -50f, 50f, 12, col);
        }
    }
}
