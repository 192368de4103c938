using System.Numerics;
using Raylib_cs;

namespace Pullshot.Desktop.UI;

/// <summary>
/// The sign that the sound is off: a crossed-out speaker in the bottom right corner. The top band and
/// the edge columns are the HUD's (the perfect badge comes up under the target counter), the middle of
/// the bottom is the hands'; the corner stays clear in every layout the HUD canvas takes.
/// </summary>
internal static class MuteBadge
{
    public static void Draw(Vector2 screen)
    {
        Rectangle box = Box(screen);
        Raylib.DrawRectangleRounded(box, 0.45f, 8, new Color(40, 44, 72, 200));
        Speaker(new Vector2(box.X + (box.Width / 2f), box.Y + (box.Height / 2f)), box.Width * 0.62f, Color.White, true);
    }

    /// <summary>Where the sign goes: scaled as the HUD canvas is (1080 × 1920, or 1080 × 1440 in a window 1.6 times as wide as tall).</summary>
    public static Rectangle Box(Vector2 screen)
    {
        float referenceHeight = screen.X >= screen.Y * 1.6f ? 1440f : 1920f;
        float f = MathF.Min(screen.X / 1080f, screen.Y / referenceHeight);
        float size = 84f * f;
        float margin = 40f * f;
        return new Rectangle(screen.X - margin - size, screen.Y - margin - size, size, size);
    }

    /// <summary>A speaker of <paramref name="size"/> pixels centred on <paramref name="c"/>, crossed out when muted.</summary>
    public static void Speaker(Vector2 c, float size, Color col, bool muted)
    {
        float s = size / 2f;
        var body = new Rectangle(c.X - s, c.Y - (s * 0.35f), s * 0.55f, s * 0.7f);
        Raylib.DrawRectangleRec(body, col);
        PicturePainter.Triangle(new Vector2(body.X + (s * 0.4f), c.Y - (s * 0.35f)), new Vector2(c.X + (s * 0.2f), c.Y - (s * 0.9f)), new Vector2(c.X + (s * 0.2f), c.Y + (s * 0.9f)), col);
        PicturePainter.Triangle(new Vector2(body.X + (s * 0.4f), c.Y - (s * 0.35f)), new Vector2(c.X + (s * 0.2f), c.Y + (s * 0.9f)), new Vector2(body.X + (s * 0.4f), c.Y + (s * 0.35f)), col);
        float t = MathF.Max(2f, s * 0.16f);
        if (muted)
        {
            Raylib.DrawLineEx(new Vector2(c.X + (s * 0.4f), c.Y - (s * 0.4f)), new Vector2(c.X + s, c.Y + (s * 0.4f)), t, new Color(255, 98, 98, 255));
            Raylib.DrawLineEx(new Vector2(c.X + (s * 0.4f), c.Y + (s * 0.4f)), new Vector2(c.X + s, c.Y - (s * 0.4f)), t, new Color(255, 98, 98, 255));
        }
        else
        {
            Raylib.DrawRing(new Vector2(c.X + (s * 0.2f), c.Y), s * 0.45f, (s * 0.45f) + t, -50f, 50f, 12, col);
            Raylib.DrawRing(new Vector2(c.X + (s * 0.2f), c.Y), s * 0.8f, (s * 0.8f) + t, -50f, 50f, 12, col);
        }
    }
}
