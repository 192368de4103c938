/*
 * Turns a list of UI elements into a flat list of drawing steps once, then replays that list on
 * demand. The constructor sends images to AddImage, texts to AddText and pressed buttons to
 * Rounded; the shape and picture helpers append to the shared step list instead of drawing. Draw
 * walks the list by index and makes one raylib call per step, so append order is paint order.
 * Positions, colours and states are fixed at construction, and a later change to an element shows
 * only in a new instance. Texts are measured while building, so the font must be loaded by then.
 */
using System.Numerics;
using System.Text;
using Pullshot.Desktop.Rendering;
using Pullshot.Desktop.UI;
using Pullshot.Platform.UI;
using Raylib_cs;

namespace Pullshot.Bench;

/// <summary>
/// The interface of one frame as a list of plain raylib calls made once: the same shapes the game
/// paints (a button's lip and highlight, a panel's drop, the named pictures' circles, rings and
/// triangles, fills and spent or pressed states) and its texts (placed, fitted and outlined once), in
/// the game's drawing order, so the bare loop rasterises the same picture without walking, laying out
/// or choosing anything per frame.
/// </summary>
internal sealed unsafe class BareUi
{
    /// <summary>
    /// Directions for the eight outline copies of a text, scaled by the outline thickness in
    /// AddText. The diagonals use 0.7, close to 1/√2, so each copy lies about one thickness from
    /// the centre.
    /// </summary>
    private static readonly Vector2[] OutlineOffsets =
    [
        new(-1f, 0f), new(1f, 0f), new(0f, -1f), new(0f, 1f),
        new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    ];

    /// <summary>
    /// Selects the raylib call in Draw and, with it, the meaning of the shared Step fields; a new
    /// value needs both a helper that fills the fields and a case in Draw that reads them the same
    /// way.
    /// </summary>
    private enum Op
    {
        Rect,
        Rounded,
        Circle,
        CircleGradient,
        /// <summary>
        /// A is the centre, F1 and F2 the inner and outer radius, F3 the start angle; the end angle
        /// travels in B.X because the three floats are taken.
        /// </summary>
        Ring,
        /// <summary>
        /// A is the centre, F1 the radius, F2 and F3 the start and end angle in degrees.
        /// </summary>
        Sector,
        Triangle,
        Line,
        Scissor,
        EndScissor,
        Text, // one draw of texts[Segments] at A, size F1, spacing F2
    }

    /// <summary>
    /// One record shape serves every operation, and fields an operation does not use stay zero.
    /// Being a struct, it lies inline in the list, so the replay follows no reference per step.
    /// </summary>
    private readonly record struct Step(Op Op, Rectangle R, Vector2 A, Vector2 B, Vector2 C, float F1, float F2, float F3, int Segments, Color Col, Color Col2);

    private readonly List<Step> steps = [];
    /// <summary>
    /// UTF-8 strings, each ending in a zero byte. A text step holds its index here, so the shadow,
    /// outline and face of one text share a single entry.
    /// </summary>
    private readonly List<byte[]> texts = [];
    private readonly FontSet fonts;

    /// <summary>
    /// The order of the elements is kept as the paint order. Element types without a case below add
    /// no steps.
    /// </summary>
    public BareUi(List<UIElement> elements, FontSet fonts)
    {
        this.fonts = fonts;
        foreach (UIElement e in elements)
        {
            switch (e)
            {
                case UIImage image:
                    AddImage(image);
                    break;
                case UIText text:
                    AddText(text);
                    break;
                // A held button gets a translucent black cover over its rectangle, which darkens
                // whatever was added before it. The corner radius comes from the image on the same
                // object; without one it is 0 and the cover is a plain rectangle.
                case UIButton button when button.IsPressed && button.Interactable:
                    UIRect r = button.GetScreenRect();
                    float radius = (button.Object.GetComponent<UIImage>()?.CornerRadius ?? 0f) * button.GetPixelScale();
                    Rounded(new Rectangle(r.X, r.Y, r.Width, r.Height), radius, new Color(0, 0, 0, 60));
                    break;
            }
        }
    }

    public int StepCount => steps.Count;

    /// <summary>
    /// Has to run between raylib's begin and end of drawing. The steps are only read, so the same
    /// list can be replayed frame after frame.
    /// </summary>
    public void Draw()
    {
        Font font = fonts.Font;
        for (int i = 0; i < steps.Count; i++)
        {
            Step s = steps[i];
            switch (s.Op)
            {
                case Op.Rect:
                    Raylib.DrawRectangleRec(s.R, s.Col);
                    break;
                case Op.Rounded:
                    Raylib.DrawRectangleRounded(s.R, s.F1, s.Segments, s.Col);
                    break;
                case Op.Circle:
                    Raylib.DrawCircleV(s.A, s.F1, s.Col);
                    break;
                case Op.CircleGradient:
                    // raylib takes this centre as whole pixels, so the fraction is cut off here.
                    Raylib.DrawCircleGradient((int)s.A.X, (int)s.A.Y, s.F1, s.Col, s.Col2);
                    break;
                case Op.Ring:
                    Raylib.DrawRing(s.A, s.F1, s.F2, s.F3, s.B.X, s.Segments, s.Col);
                    break;
                case Op.Sector:
                    Raylib.DrawCircleSector(s.A, s.F1, s.F2, s.F3, s.Segments, s.Col);
                    break;
                case Op.Triangle:
                    Raylib.DrawTriangle(s.A, s.B, s.C, s.Col);
                    break;
                case Op.Line:
                    Raylib.DrawLineEx(s.A, s.B, s.F1, s.Col);
                    break;
                case Op.Scissor:
                    Raylib.BeginScissorMode((int)s.R.X, (int)s.R.Y, (int)s.R.Width, (int)s.R.Height);
                    break;
                case Op.EndScissor:
                    Raylib.EndScissorMode();
                    break;
                case Op.Text:
                    // Pinned so the garbage collector cannot move the bytes while raylib reads
                    // them up to the zero byte.
                    fixed (byte* p = texts[s.Segments])
                    {
                        Raylib.DrawTextEx(font, (sbyte*)p, s.A, s.F1, s.F2, s.Col);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Adds nothing for an empty text or one under a pixel high, one step for a plain text, and ten
    /// for an outlined one: shadow, eight dark copies, then the face on top.
    /// </summary>
    private void AddText(UIText text)
    {
        UIRect r = text.GetScreenRect();
        // The share of the spare width that goes to the left of the text. In a box 200 wide, a
        // text of 120 starts at 0, 40 or 80 for left, centre or right.
        float align = text.Align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => 1f,
            _ => 0.5f,
        };
        Color color = ColorConvert.ToColor(text.Color);
        bool outline = text.Outline;
        // A label is taken to belong to the button on its parent object. When that button is
        // disabled, the label's own colour is replaced by a pale one at 80% of its alpha (255
        // becomes 204) and the outline is dropped.
        UIButton? button = text.Object.Parent?.GetComponent<UIButton>();
        if (button is not null && !button.Interactable)
        {
            color = new Color(236, 238, 244, (int)(color.A * 0.8f));
            outline = false;
        }

        float size = text.FontSize * text.GetPixelScale();
        if (string.IsNullOrEmpty(text.Text) || size < 1f)
        {
            return;
        }

        // Placed as the game's text painter places it: shrunk to fit a box it is wider than, centred vertically.
        int n = Encoding.UTF8.GetByteCount(text.Text);
        // The extra byte stays zero, as new arrays are cleared, and ends the string for raylib.
        byte[] bytes = new byte[n + 1];
        Encoding.UTF8.GetBytes(text.Text, bytes);
        Vector2 measured;
        fixed (byte* p = bytes)
        {
            measured = Raylib.MeasureTextEx(fonts.Font, (sbyte*)p, size, fonts.Spacing(size));
        }

        // Texts are only ever made smaller. Measured at 250 in a box of 200, the factor is 0.8, so
        // size 40 is drawn at 32; spacing and measured size take the same factor, which saves a
        // second measurement. A box no wider than 1 turns fitting off.
        float shrink = r.Width > 1f && measured.X > r.Width ? r.Width / measured.X : 1f;
        float drawSize = size * shrink;
        float spacing = fonts.Spacing(size) * shrink;
        Vector2 dims = measured * shrink;
        // Rounded to whole pixels. Height plays no part in the fitting, so a text taller than its
        // box sticks out equally above and below.
        var at = new Vector2(MathF.Round(r.X + ((r.Width - dims.X) * align)), MathF.Round(r.Y + ((r.Height - dims.Y) * 0.5f)));
        int index = texts.Count;
        texts.Add(bytes);
        if (outline)
        {
            float t = MathF.Max(1f, drawSize * 0.07f);
            // A dark tint of the text's own colour, leaning to blue: opaque white gives 45, 45, 65
            // with alpha 216. The blue sum peaks below 66, so the byte cast cannot overflow.
            Color dark = new((byte)(color.R * 0.18f), (byte)(color.G * 0.18f), (byte)((color.B * 0.18f) + 20), (byte)(color.A * 0.85f));
            // The shadow goes in before the outline and the face, since later steps paint over
            // earlier ones.
            TextStep(index, at + new Vector2(0f, t * 1.2f), drawSize, spacing, new Color(0, 0, 0, (int)(color.A * 0.35f)));
            foreach (Vector2 o in OutlineOffsets)
            {
                TextStep(index, at + (o * t), drawSize, spacing, dark);
            }
        }

        TextStep(index, at, drawSize, spacing, color);
    }

    private void TextStep(int text, Vector2 at, float size, float spacing, Color color) =>
        steps.Add(new Step { Op = Op.Text, Segments = text, A = at, F1 = size, F2 = spacing, Col = color });

    /// <summary>
    /// Chooses between three ways to paint an image: a sector for a partial radial fill, a named
    /// picture, or a plain shape. The last two are clipped when the fill is partial.
    /// </summary>
    private void AddImage(UIImage image)
    {
        UIRect r = image.GetScreenRect();
        // Nothing would be visible with under half a pixel of size, almost no alpha or an empty
        // fill, so no steps are spent on it.
        if (r.Width < 0.5f || r.Height < 0.5f || image.Color.W <= 0.001f || image.FillAmount <= 0f)
        {
            return;
        }

        Color color = ColorConvert.ToColor(image.Color);
        float radius = image.CornerRadius * image.GetPixelScale();
        UIButton? button = image.Object.GetComponent<UIButton>();
        bool raised = button is not null;
        if (button is not null && !button.Interactable)
        {
            const int grey = 172;
            // One part own colour to three parts of a slightly blue grey, alpha unchanged: white
            // becomes 192, 192, 201. Clearing the raised flag also removes the lip and highlight.
            color = new Color((color.R + (3 * grey)) / 4, (color.G + (3 * grey)) / 4, (color.B + (3 * (grey + 12))) / 4, (int)color.A);
            raised = false;
        }

        if (image.FillAmount < 1f && image.FillMethod == FillMethod.Radial)
        {
            (float start, float sweep) = image.RadialFill;
            // raylib measures angles from the right and, with y pointing down, clockwise; taking
            // off 90 puts zero at the top. Start 0 with sweep 90 gives -90 to 0, the upper right
            // quarter. A negative sweep makes the end smaller than the start, hence the Min and
            // Max below.
            float from = start - 90f;
            float to = from + sweep;
            Sector(r.Center, MathF.Min(r.Width, r.Height) * 0.5f, MathF.Min(from, to), MathF.Max(from, to), 48, color);
            return;
        }

        // A partial fill that is not radial paints the whole image through a scissor rectangle, so
        // the picture or corners keep their full-size form and are cut rather than squeezed. Each
        // Scissor step needs its EndScissor, or the clipping would spread to later elements.
        bool clipped = image.FillAmount < 1f;
        if (clipped)
        {
            UIRect f = image.GetFilledScreenRect();
            steps.Add(new Step { Op = Op.Scissor, R = new Rectangle(MathF.Floor(f.X), MathF.Floor(f.Y), MathF.Ceiling(f.Width), MathF.Ceiling(f.Height)) });
        }

        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        // A name Picture does not know adds no steps and returns false, so the image falls back to
        // its plain shape.
        if (image.Picture is null || !Picture(image.Picture, rect, color))
        {
            Shape(rect, radius, color, raised);
        }

        if (clipped)
        {
            steps.Add(new Step { Op = Op.EndScissor });
        }
    }

    /// <summary>
    /// Raised shapes are three layers: a lip shifted down, the face over it, and a faint white
    /// strip. At height 100 the lip shows 8 pixels below the face and the strip spans 8 to 38 from
    /// the top.
    /// </summary>
    private void Shape(Rectangle rect, float radius, Color color, bool raised)
    {
        if (raised)
        {
            float lip = MathF.Max(2f, rect.Height * 0.08f);
            Rounded(new Rectangle(rect.X, rect.Y + lip, rect.Width, rect.Height), radius, ColorConvert.Shade(color, -0.3f));
            Rounded(rect, radius, color);
            Rounded(new Rectangle(rect.X + (rect.Width * 0.06f), rect.Y + (rect.Height * 0.08f), rect.Width * 0.88f, rect.Height * 0.3f), radius * 0.6f, new Color(255, 255, 255, (int)(color.A * 0.18f)));
            return;
        }

        // Only rounded, nearly opaque shapes above 40 pixels both ways get a drop shadow. Its
        // offset is 1.5% of the height but at least 2, so a panel 600 high has 9.
        if (radius > 0.5f && color.A > 200 && rect.Width > 40f && rect.Height > 40f)
        {
            float drop = MathF.Max(2f, rect.Height * 0.015f);
            Rounded(new Rectangle(rect.X, rect.Y + drop, rect.Width, rect.Height), radius, new Color(0, 0, 0, 45));
        }

        Rounded(rect, radius, color);
    }

    /// <summary>
    /// Converts a radius in pixels to raylib's roundness, a share of half the shorter side: 100 by
    /// 40 with radius 10 gives 10 / 20 = 0.5. Larger radii stop at 1, fully round ends; tiny ones
    /// become a plain rectangle.
    /// </summary>
    private void Rounded(Rectangle rect, float radius, Color color)
    {
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (radius <= 0.5f || half <= 0.5f)
        {
            steps.Add(new Step { Op = Op.Rect, R = rect, Col = color });
            return;
        }

        RoundedBy(rect, Math.Clamp(radius / half, 0f, 1f), 10, color);
    }

    /// <summary>
    /// Takes the roundness itself, so corners of picture parts scale with the picture.
    /// </summary>
    private void RoundedBy(Rectangle rect, float roundness, int segments, Color color) =>
        steps.Add(new Step { Op = Op.Rounded, R = rect, F1 = roundness, Segments = segments, Col = color });

    private void Circle(Vector2 c, float r, Color color) => steps.Add(new Step { Op = Op.Circle, A = c, F1 = r, Col = color });

    private void Gradient(Vector2 c, float r, Color inner, Color outer) =>
        steps.Add(new Step { Op = Op.CircleGradient, A = c, F1 = r, Col = inner, Col2 = outer });

    private void Ring(Vector2 c, float inner, float outer, float from, float to, int segments, Color color) =>
        steps.Add(new Step { Op = Op.Ring, A = c, F1 = inner, F2 = outer, F3 = from, B = new Vector2(to, 0f), Segments = segments, Col = color });

    private void Sector(Vector2 c, float r, float from, float to, int segments, Color color) =>
        steps.Add(new Step { Op = Op.Sector, A = c, F1 = r, F2 = from, F3 = to, Segments = segments, Col = color });

    /// <summary>
    /// raylib shows only triangles whose corners run counterclockwise on screen. With y down that
    /// means a negative cross product: (0,0), (0,10), (10,0) gives -100 and is kept, while (0,0),
    /// (10,0), (0,10) gives 100 and has its last two corners swapped. Callers may therefore pass
    /// corners in either order.
    /// </summary>
    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        float cross = ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));
        steps.Add(cross < 0f
            ? new Step { Op = Op.Triangle, A = a, B = b, C = c, Col = color }
            : new Step { Op = Op.Triangle, A = a, B = c, C = b, Col = color });
    }

    private void Line(Vector2 a, Vector2 b, float thick, Color color) => steps.Add(new Step { Op = Op.Line, A = a, B = b, F1 = thick, Col = color });

    /// <summary>
    /// Appends the steps of a named picture, ignoring case, and returns whether the name was known.
    /// The radius is half the shorter side, so a picture stays centred and undistorted in an oblong
    /// box.
    /// </summary>
    private bool Picture(string name, Rectangle r, Color col)
    {
        var c = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        float rad = MathF.Min(r.Width, r.Height) / 2f;
        string n = name.ToLowerInvariant();
        switch (n)
        {
            case "marble" or "ball":
                Marble(c, rad, col);
                return true;
            case "marble-glass":
                GlassMarble(c, rad, col);
                return true;
            case "marble-striped":
                Marble(c, rad, col);
                var band = new Color(255, 150, 20, (int)col.A);
                RoundedBy(new Rectangle(c.X - (rad * 0.98f), c.Y - (rad * 0.2f), rad * 1.96f, rad * 0.4f), 0.5f, 6, band);
                RoundedBy(new Rectangle(c.X - (rad * 0.2f), c.Y - (rad * 0.98f), rad * 0.4f, rad * 1.96f), 0.5f, 6, band);
                // The bands have just covered the marble's highlights, so these are added again on
                // top.
                Shine(c, rad, (byte)(col.A * 0.75f));
                return true;
            case "marble-steel":
                Circle(c + new Vector2(0f, rad * 0.08f), rad, new Color(0, 0, 0, (int)(col.A * 0.25f)));
                Circle(c, rad, ColorConvert.Shade(col, -0.55f));
                Gradient(new Vector2((int)c.X, (int)(c.Y - (rad * 0.2f))), rad * 0.9f, ColorConvert.Shade(col, 0.45f), ColorConvert.Shade(col, -0.25f));
                // Angles grow clockwise from the right, so 20 to 160 shades the lower part of the
                // ball.
                Sector(c, rad * 0.9f, 20f, 160f, 24, ColorConvert.Shade(col, -0.45f));
                Circle(c + new Vector2(-rad * 0.3f, -rad * 0.4f), rad * 0.16f, new Color(255, 255, 255, (int)col.A));
                return true;
            case "marble-glow":
                // A faint disc at full size forms the halo; the marble itself takes only 80% of
                // the radius so that the halo shows around it.
                Circle(c, rad, ColorConvert.WithAlpha(col, 0.35f));
                Marble(c, rad * 0.8f, ColorConvert.Shade(col, 0.1f));
                Circle(c, rad * 0.3f, new Color(240, 255, 220, (int)col.A));
                return true;
            case "marble-swirl":
                Marble(c, rad, col);
                var cap = new Color(255, 90, 200, (int)col.A);
                Sector(c, rad * 0.9f, 180f, 360f, 24, cap);
                // One disc in the cap's colour dips below the half-way line and the next, in the
                // base colour, bites into the cap, which bends the straight edge of the sector
                // into a wave.
                Circle(c + new Vector2(rad * 0.35f, -rad * 0.05f), rad * 0.3f, cap);
                Circle(c + new Vector2(-rad * 0.3f, rad * 0.1f), rad * 0.28f, col);
                Shine(c, rad, (byte)(col.A * 0.75f));
                return true;
            case "star":
                Star(c, rad, col);
                return true;
            case "lock" or "locked":
                Lock(c, rad, col);
                return true;
            case "check" or "tick":
                Check(c, rad, col);
                return true;
            case "coin":
                Circle(c + new Vector2(0f, rad * 0.1f), rad, ColorConvert.Shade(col, -0.4f));
                Circle(c, rad, col);
                Ring(c, rad * 0.66f, rad * 0.78f, 0f, 360f, 36, ColorConvert.Shade(col, -0.2f));
                Circle(c + new Vector2(-rad * 0.35f, -rad * 0.35f), rad * 0.14f, ColorConvert.Shade(col, 0.6f));
                return true;
            case "heart":
                float lobe = rad * 0.5f;
                Circle(new Vector2(c.X - (lobe * 0.95f), c.Y - (rad * 0.2f)), lobe, col);
                Circle(new Vector2(c.X + (lobe * 0.95f), c.Y - (rad * 0.2f)), lobe, col);
                Triangle(new Vector2(c.X - (rad * 0.93f), c.Y - (rad * 0.05f)), new Vector2(c.X + (rad * 0.93f), c.Y - (rad * 0.05f)), new Vector2(c.X, c.Y + (rad * 0.9f)), col);
                return true;
            case "arrow":
                float shaft = rad * 0.38f;
                // The shaft ends at 0.1 of the radius below the centre while the head starts at
                // the centre, so the overlap hides the seam. The arrow points down.
                RoundedBy(new Rectangle(c.X - (shaft / 2f), c.Y - rad, shaft, rad * 1.1f), 0.4f, 6, col);
                Triangle(new Vector2(c.X - (rad * 0.75f), c.Y), new Vector2(c.X + (rad * 0.75f), c.Y), new Vector2(c.X, c.Y + rad), col);
                return true;
            case "hand" or "finger":
                Hand(c, rad, col);
                return true;
            case "ring":
                Ring(c, rad * 0.72f, rad, 0f, 360f, 40, col);
                return true;
            case "circle" or "dot":
                Circle(c, rad, col);
                return true;
            default:
                // Reached only by marble names without a case of their own, which still get a
                // plain marble in the given colour.
                if (n.StartsWith("marble-", StringComparison.Ordinal))
                {
                    Marble(c, rad, col);
                    return true;
                }

                return false;
        }
    }

    /// <summary>
    /// Layers run from back to front: shadow, rim, gradient, two highlights. The gradient sits 0.12
    /// of the radius up and to the left, so the rim shows mainly at the lower right.
    /// </summary>
    private void Marble(Vector2 c, float r, Color col)
    {
        Circle(c + new Vector2(0f, r * 0.08f), r, new Color(0, 0, 0, (int)(col.A * 0.25f)));
        Circle(c, r, ColorConvert.Shade(col, -0.45f));
        Gradient(new Vector2((int)(c.X - (r * 0.12f)), (int)(c.Y - (r * 0.12f))), r * 0.86f, ColorConvert.Shade(col, 0.35f), col);
        Circle(c + new Vector2(-r * 0.35f, -r * 0.38f), r * 0.2f, new Color(255, 255, 255, (int)(col.A * 0.75f)));
        Circle(c + new Vector2(-r * 0.12f, -r * 0.5f), r * 0.07f, new Color(255, 255, 255, (int)(col.A * 0.6f)));
    }

    /// <summary>
    /// Repeats Marble's two highlights at the same places, for pictures that paint over them. The
    /// small one has 80% of the given alpha: 191 gives 152.
    /// </summary>
    private void Shine(Vector2 c, float r, byte alpha)
    {
        Circle(c + new Vector2(-r * 0.35f, -r * 0.38f), r * 0.2f, new Color((byte)255, (byte)255, (byte)255, alpha));
        Circle(c + new Vector2(-r * 0.12f, -r * 0.5f), r * 0.07f, new Color((byte)255, (byte)255, (byte)255, (byte)(alpha * 0.8f)));
    }

    /// <summary>
    /// The blue core goes over the gradient, and the rim arc from 200 to 320 degrees lies along the
    /// top edge; the highlights come last so nothing covers them.
    /// </summary>
    private void GlassMarble(Vector2 c, float r, Color col)
    {
        Circle(c + new Vector2(0f, r * 0.08f), r, new Color(0, 0, 0, (int)(col.A * 0.2f)));
        Circle(c, r, ColorConvert.Shade(col, -0.2f));
        Gradient(new Vector2((int)c.X, (int)c.Y), r * 0.92f, ColorConvert.Shade(col, 0.5f), col);
        Circle(c + new Vector2(r * 0.05f, r * 0.08f), r * 0.5f, new Color(25, 140, 255, (int)col.A));
        Circle(c + new Vector2(-r * 0.08f, -r * 0.05f), r * 0.28f, new Color(90, 180, 255, (int)col.A));
        Ring(c, r * 0.86f, r, 200f, 320f, 24, new Color(255, 255, 255, (int)(col.A * 0.7f)));
        Shine(c, r, (byte)(col.A * 0.9f));
    }

    private void Star(Vector2 c, float r, Color col)
    {
        Span<Vector2> pts = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Ten corners 36 degrees apart, starting straight up, with even ones at full radius
            // and odd ones at 0.45. The tips reach 1 up but only about 0.81 down, so the star is
            // moved down by 0.06 of the radius to sit more centred.
            float a = (-MathF.PI / 2f) + (MathF.PI * i / 5f);
            float rr = i % 2 == 0 ? r : r * 0.45f;
            pts[i] = c + new Vector2(MathF.Cos(a) * rr, (MathF.Sin(a) * rr) + (r * 0.06f));
        }

        Color edge = ColorConvert.Shade(col, -0.35f);
        for (int i = 0; i < 10; i++)
        {
            // A fan around the centre; the remainder joins the last corner back to the first. The
            // smaller fan below leaves this one visible as an edge, and its alternating shades
            // give the arms their facets.
            Triangle(c, pts[i], pts[(i + 1) % 10], edge);
        }

        for (int i = 0; i < 10; i++)
        {
            Triangle(c, c + ((pts[i] - c) * 0.82f), c + ((pts[(i + 1) % 10] - c) * 0.82f), i % 2 == 0 ? col : ColorConvert.Shade(col, 0.15f));
        }
    }

    private void Lock(Vector2 c, float r, Color col)
    {
        float w = r * 1.3f;
        float h = r * 1.0f;
        var body = new Rectangle(c.X - (w / 2f), c.Y - (h * 0.15f), w, h);
        // The upper half of a ring centred on the body's top edge. Its ends meet that edge, and
        // the body is added afterwards.
        Ring(new Vector2(c.X, body.Y), r * 0.34f, r * 0.52f, 180f, 360f, 24, ColorConvert.Shade(col, -0.2f));
        RoundedBy(body, 0.25f, 8, col);
        Circle(new Vector2(c.X, body.Y + (h * 0.42f)), r * 0.13f, ColorConvert.Shade(col, -0.55f));
        steps.Add(new Step { Op = Op.Rect, R = new Rectangle(c.X - (r * 0.05f), body.Y + (h * 0.42f), r * 0.1f, h * 0.3f), Col = ColorConvert.Shade(col, -0.55f) });
    }

    private void Check(Vector2 c, float r, Color col)
    {
        float t = MathF.Max(2f, r * 0.28f);
        var a = new Vector2(c.X - (r * 0.62f), c.Y + (r * 0.02f));
        var b = new Vector2(c.X - (r * 0.18f), c.Y + (r * 0.48f));
        var d = new Vector2(c.X + (r * 0.68f), c.Y - (r * 0.5f));
        Line(a, b, t, col);
        Line(b, d, t, col);
        // Thick raylib lines end square, so discs as wide as the stroke round off both ends and
        // fill the notch at the corner.
        Circle(a, t / 2f, col);
        Circle(b, t / 2f, col);
        Circle(d, t / 2f, col);
    }

    private void Hand(Vector2 c, float r, Color col)
    {
        Color edge = ColorConvert.Shade(col, -0.3f);
        var palm = new Rectangle(c.X - (r * 0.5f), c.Y - (r * 0.05f), r * 1.0f, r * 0.95f);
        var finger = new Rectangle(c.X - (r * 0.16f), c.Y - r, r * 0.32f, r * 1.1f);
        // Both edge shapes go in before both fills. Filling the finger first would let the palm's
        // edge run across it.
        RoundedBy(finger, 1f, 8, edge);
        RoundedBy(palm, 0.5f, 8, edge);
        RoundedBy(Inset(finger, 2f), 1f, 8, col);
        RoundedBy(Inset(palm, 2f), 0.5f, 8, col);
    }

    /// <summary>
    /// Moves each side inwards, so the size drops by twice the amount and stops at zero: width 3
    /// inset by 2 gives 0, not -1.
    /// </summary>
    private static Rectangle Inset(Rectangle r, float by) => new(r.X + by, r.Y + by, MathF.Max(0f, r.Width - (2f * by)), MathF.Max(0f, r.Height - (2f * by)));
}
