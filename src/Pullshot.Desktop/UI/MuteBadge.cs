using System.Numerics;
using Raylib_cs;

namespace Pullshot.Desktop.UI;

/// <summary>
/// The sign that the sound is off: a crossed-out speaker in the top left corner, under the target
/// counter (the HUD's reference layout is 1080 × 1920, fitted whole into the window).
/// </summary>
internal static class MuteBadge
{
    public static void Draw(Vector2 screen)
    {
        float f = MathF.Min(screen.X / 1080f, screen.Y / 1920f);
        float size = 84f * f;
        var box = new Rectangle(40f * f, 168f * f, size, size);
        Raylib.DrawRectangleRounded(box, 0.45f, 8, new Color(40, 44, 72, 200));
        Speaker(new Vector2(box.X + (size / 2f), box.Y + (size / 2f)), size * 0.62f, Color.White, true);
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
