using System.Numerics;
using Pullshot.Desktop.Rendering;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;
using Raylib_cs;

namespace Pullshot.Desktop.UI;

/// <summary>
/// Draws the shown user-interface elements in the engine's drawing order: images as rounded shapes
/// or named pictures (filled in part where asked), texts with an outline, and a button's pressed or
/// unavailable state over its face. Clicks are the engine's business; this only draws.
/// </summary>
internal sealed class UiRenderer : IDisposable
{
    /// <summary>
    /// Kept from frame to frame, so gathering can reuse its storage.
    /// </summary>
    private readonly List<UIElement> elements = new(256);
    private readonly List<UIText> sceneTexts = [];
    private readonly FontSet fonts;
    private readonly TextPainter texts;
    /// <summary>
    /// The scene whose texts already have cache entries, compared by reference; null makes the next
    /// Draw learn them again.
    /// </summary>
    private Scene? textsLearned;

    public UiRenderer()
        : this(new FontSet())
    {
    }

    /// <summary>
    /// The renderer takes over the font set it is given: Dispose disposes it, so the caller must
    /// not go on using it afterwards.
    /// </summary>
    public UiRenderer(FontSet fonts)
    {
        this.fonts = fonts;
        texts = new TextPainter(fonts);
    }

    public TextPainter Texts => texts;

    public FontSet Fonts => fonts;

    /// <summary>
    /// Counts the elements gathered, including those then skipped as too small, clear or empty.
    /// </summary>
    public int LastDrawnCount { get; private set; }

    /// <summary>The elements gathered by the last <see cref="Gather"/>, in drawing order.</summary>
    public IReadOnlyList<UIElement> Gathered => elements;

    public void Draw(Engine engine)
    {
        Gather(engine);
        DrawGathered(engine);
    }

    /// <summary>Gathers the shown elements to draw (see <see cref="Gathered"/>).</summary>
    public void Gather(Engine engine)
    {
        LearnTexts(engine.ActiveScene);
        engine.UI.GatherDrawList(elements);
        LastDrawnCount = elements.Count;
    }

    /// <summary>Draws what the last <see cref="Gather"/> found.</summary>
    public void DrawGathered(Engine engine)
    {
        for (int i = 0; i < elements.Count; i++)
        {
            switch (elements[i])
            {
                case UIImage image:
                    DrawImage(image);
                    break;
                case UIText text:
                    DrawText(text);
                    break;
                case UIButton button:
                    DrawButtonState(button);
                    if (button == engine.UI.Focused && engine.UI.FocusShown)
                    {
                        DrawFocus(button);
                    }

                    break;
            }
        }
    }

    /// <summary>A ring round the button the keys or the pad will press.</summary>
    private static void DrawFocus(UIButton button)
    {
        UIRect r = button.GetScreenRect();
        float gap = MathF.Max(3f, r.Height * 0.07f);
        var rect = new Rectangle(r.X - gap, r.Y - gap, r.Width + (2f * gap), r.Height + (2f * gap) + MathF.Max(2f, r.Height * 0.08f));
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        float radius = MathF.Max(button.Object.GetComponent<UIImage>()?.CornerRadius * button.GetPixelScale() ?? 0f, 6f) + gap;
        Raylib.DrawRectangleRoundedLinesEx(rect, Math.Clamp(radius / half, 0f, 1f), 10, MathF.Max(3f, gap * 0.8f), new Color(255, 214, 64, 255));
    }

    /// <summary>Forget cached texts (after a scene load).</summary>
    public void ForgetTexts()
    {
        texts.Clear();
        // Cleared together with the cache; otherwise the same scene would count as learned and its
        // hidden texts would lose their early entries.
        textsLearned = null;
    }

    /// <summary>
    /// At a scene's first drawn frame, every text of it (hidden panels too) gets its cache entry, so a
    /// panel shown mid-play (the win, the goal's badge) draws without allocating.
    /// </summary>
    private void LearnTexts(Scene? scene)
    {
        if (scene is null || ReferenceEquals(scene, textsLearned))
        {
            return;
        }

        textsLearned = scene;
        scene.FindComponents(sceneTexts);
        for (int i = 0; i < sceneTexts.Count; i++)
        {
            // The key is the element itself, the same one DrawText passes as owner. Only the bytes
            // are made here; measuring waits for the first draw, when the size is known.
            texts.Prepare(sceneTexts[i], sceneTexts[i].Text);
        }

        // Emptied so this list does not hold on to the texts of a scene that is later unloaded.
        sceneTexts.Clear();
    }

    private void DrawImage(UIImage image)
    {
        UIRect r = image.GetScreenRect();
        if (r.Width < 0.5f || r.Height < 0.5f || image.Color.W <= 0.001f)
        {
            return;
        }

        Color color = ColorConvert.ToColor(image.Color);
        float radius = image.CornerRadius * image.GetPixelScale();
        UIButton? button = image.Object.GetComponent<UIButton>();
        bool raised = button is not null;
        if (button is not null && !button.Interactable)
        {
            // A spent button lies flat and grey, so it no longer looks like something to press.
            color = Spent(color);
            raised = false;
        }
        if (image.FillAmount <= 0f)
        {
            return;
        }

        // A partial radial fill is a plain sector: it returns before the picture and the corner
        // radius are used.
        if (image.FillAmount < 1f && image.FillMethod == FillMethod.Radial)
        {
            (float start, float sweep) = image.RadialFill;
            // raylib counts from the right and the fill from the top, hence the quarter turn:
            // start 0 and sweep 90 become -90 to 0, the upper right quarter. A negative sweep
            // gives a smaller end, so the two are put in order below.
            float from = start - 90f;
            float to = from + sweep;
            Vector2 c = r.Center;
            float rad = MathF.Min(r.Width, r.Height) * 0.5f;
            Raylib.DrawCircleSector(c, rad, MathF.Min(from, to), MathF.Max(from, to), 48, color);
            return;
        }

        bool clipped = image.FillAmount < 1f;
        if (clipped)
        {
            UIRect f = image.GetFilledScreenRect();
            // The whole shape is drawn and cut to the filled part, so a bar's corners and pictures
            // are not squeezed as it fills.
            Raylib.BeginScissorMode((int)MathF.Floor(f.X), (int)MathF.Floor(f.Y), (int)MathF.Ceiling(f.Width), (int)MathF.Ceiling(f.Height));
        }

        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (image.Picture is null || !PicturePainter.Draw(image.Picture, rect, color))
        {
            Shape(rect, radius, color, raised);
        }

        // Must be reached after every BeginScissorMode; a return in between would leave later
        // elements clipped to this image.
        if (clipped)
        {
            Raylib.EndScissorMode();
        }
    }

    private static void Shape(Rectangle rect, float radius, Color color, bool raised)
    {
        if (raised)
        {
            // A button stands on a darker lip, like a key.
            float lip = MathF.Max(2f, rect.Height * 0.08f);
            Rounded(new Rectangle(rect.X, rect.Y + lip, rect.Width, rect.Height), radius, ColorConvert.Shade(color, -0.3f));
            Rounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), radius, color);
            Rounded(new Rectangle(rect.X + (rect.Width * 0.06f), rect.Y + (rect.Height * 0.08f), rect.Width * 0.88f, rect.Height * 0.3f), radius * 0.6f, new Color(255, 255, 255, (int)(color.A * 0.18f)));
            return;
        }

        // Only large, rounded, nearly opaque panels get a shadow; it would show through a more
        // transparent one.
        if (radius > 0.5f && color.A > 200 && rect.Width > 40f && rect.Height > 40f)
        {
            float drop = MathF.Max(2f, rect.Height * 0.015f);
            Rounded(new Rectangle(rect.X, rect.Y + drop, rect.Width, rect.Height), radius, new Color(0, 0, 0, 45));
        }

        Rounded(rect, radius, color);
    }

    private static void Rounded(Rectangle rect, float radius, Color color)
    {
        float half = MathF.Min(rect.Width, rect.Height) * 0.5f;
        if (radius <= 0.5f || half <= 0.5f)
        {
            Raylib.DrawRectangleRec(rect, color);
            return;
        }

        // raylib takes roundness as a share of half the shorter side: radius 20 on 200 × 80 is 20
        // / 40 = 0.5, and radius 60 is held at 1, fully round ends. The test above also keeps a
        // zero half from being divided by.
        Raylib.DrawRectangleRounded(rect, Math.Clamp(radius / half, 0f, 1f), 10, color);
    }

    private void DrawText(UIText text)
    {
        UIRect r = text.GetScreenRect();
        float size = text.FontSize * text.GetPixelScale();
        float align = text.Align switch
        {
            TextAlign.Left => 0f,
            TextAlign.Right => 1f,
            _ => 0.5f,
        };
        Color color = ColorConvert.ToColor(text.Color);
        bool outline = text.Outline;
        // A button's label is a child of the button, so the button is looked for on the parent,
        // not on the text's own object as for images.
        UIButton? button = text.Object.Parent?.GetComponent<UIButton>();
        if (button is not null && !button.Interactable)
        {
            color = new Color(236, 238, 244, (int)(color.A * 0.8f));
            outline = false;
        }

        texts.Draw(text, text.Text, new Rectangle(r.X, r.Y, r.Width, r.Height), size, color, align, outline);
    }

    private static Color Spent(Color c)
    {
        const int grey = 172;
        // One part colour to three parts grey, with blue slightly raised; alpha is kept. Pure red
        // (255, 0, 0) becomes (192, 129, 138).
        return new Color((c.R + (3 * grey)) / 4, (c.G + (3 * grey)) / 4, (c.B + (3 * (grey + 12))) / 4, (int)c.A);
    }

    private static void DrawButtonState(UIButton button)
    {
        // A spent button is drawn grey by its face already; only a press darkens a live one.
        if (!button.IsPressed || !button.Interactable)
        {
            return;
        }

        UIRect r = button.GetScreenRect();
        UIImage? face = button.Object.GetComponent<UIImage>();
        // The shade takes the corner radius of the image on the same object, so it does not show
        // past a rounded face; without an image it is a plain rectangle.
        float radius = (face?.CornerRadius ?? 0f) * button.GetPixelScale();
        var rect = new Rectangle(r.X, r.Y, r.Width, r.Height);
        Rounded(rect, radius, new Color(0, 0, 0, 60));
    }

    public void Dispose() => fonts.Dispose();
}
