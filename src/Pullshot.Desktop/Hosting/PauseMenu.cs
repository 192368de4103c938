using System.Numerics;
using Pullshot.Desktop.Rendering;
using Pullshot.Desktop.UI;
using Raylib_cs;

namespace Pullshot.Desktop.Hosting;

/// <summary>
/// What Esc opens: the game stops, a small panel offers to resume, switch the sound and quit. Esc
/// again resumes. The panel is the window's own, drawn over the game and handled here, never seen by
/// the game.
/// </summary>
internal sealed class PauseMenu
{
    private static readonly object TitleKey = new();
    private static readonly object ResumeKey = new();
    private static readonly object SoundKey = new();
    private static readonly object QuitKey = new();
    private static readonly object HintKey = new();

    public bool IsOpen { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>Set when the sound button was clicked this frame; the host switches the sound and clears it.</summary>
    public bool MuteToggleRequested { get; set; }

    public void Toggle() => IsOpen = !IsOpen;

    public void Close() => IsOpen = false;

    /// <summary>Handles a click on the panel's buttons (call once per frame while open).</summary>
    public void Update(Vector2 screen)
    {
        if (!IsOpen || !Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            return;
        }

        PauseLayout l = PauseLayout.For(screen);
        Vector2 p = Raylib.GetMousePosition();
        if (Raylib.CheckCollisionPointRec(p, l.Resume))
        {
            IsOpen = false;
        }
        else if (Raylib.CheckCollisionPointRec(p, l.Sound))
        {
            MuteToggleRequested = true;
        }
        else if (Raylib.CheckCollisionPointRec(p, l.Quit))
        {
            QuitRequested = true;
        }
    }

    public void Draw(Vector2 screen, TextPainter text, bool muted, bool hasDevice)
    {
        if (!IsOpen)
        {
            return;
        }

        Raylib.DrawRectangle(0, 0, (int)screen.X, (int)screen.Y, new Color(10, 16, 36, 150));
        PauseLayout l = PauseLayout.For(screen);
        Rectangle panel = l.Panel;
        float unit = l.Unit;
        Raylib.DrawRectangleRounded(panel with { Y = panel.Y + (unit * 0.15f) }, 0.12f, 10, new Color(0, 0, 0, 60));
        Raylib.DrawRectangleRounded(panel, 0.12f, 10, new Color(250, 250, 255, 245));
        var title = new Rectangle(panel.X, panel.Y + (unit * 0.5f), panel.Width, unit * 1.4f);
        text.Draw(TitleKey, "Paused", title, unit * 1.1f, new Color(40, 52, 90, 255), 0.5f, false);
        Button(l.Resume, new Color(64, 196, 112, 255), ResumeKey, "Resume", unit, text);
        Button(l.Sound, muted ? new Color(150, 156, 178, 255) : new Color(70, 150, 240, 255), SoundKey, muted ? "Sound: off" : "Sound: on", unit, text);
        float icon = l.Sound.Height * 0.62f;
        MuteBadge.Speaker(new Vector2(l.Sound.X + (unit * 0.55f) + (icon / 2f), l.Sound.Y + (l.Sound.Height / 2f)), icon, Color.White, muted);
        Button(l.Quit, new Color(236, 92, 86, 255), QuitKey, "Quit", unit, text);
        var hint = new Rectangle(panel.X, l.Quit.Y + l.Quit.Height + (unit * 0.3f), panel.Width, unit * 0.8f);
        text.Draw(HintKey, hasDevice ? "Esc to resume, M for sound" : "No sound device found: playing silently", hint, unit * 0.45f, new Color(110, 118, 140, 255), 0.5f, false);
    }

    private static void Button(Rectangle r, Color c, object key, string label, float unit, TextPainter text)
    {
        bool hover = Raylib.CheckCollisionPointRec(Raylib.GetMousePosition(), r);
        Color face = hover ? ColorConvert.Shade(c, 0.1f) : c;
        Raylib.DrawRectangleRounded(r with { Y = r.Y + (unit * 0.12f) }, 0.5f, 10, ColorConvert.Shade(c, -0.3f));
        Raylib.DrawRectangleRounded(r, 0.5f, 10, face);
        text.Draw(key, label, r, unit * 0.7f, Color.White, 0.5f, false);
    }
}

/// <summary>Where the pause panel and its buttons are in a window of a given size.</summary>
internal readonly record struct PauseLayout(Rectangle Panel, Rectangle Resume, Rectangle Sound, Rectangle Quit, float Unit)
{
    public static PauseLayout For(Vector2 screen)
    {
        float w = MathF.Min(screen.X * 0.72f, screen.Y * 0.45f);
        float unit = w / 10f;
        float h = unit * 10.5f;
        var panel = new Rectangle((screen.X - w) / 2f, (screen.Y - h) / 2f, w, h);
        var resume = new Rectangle(panel.X + unit, panel.Y + (unit * 2.5f), w - (2f * unit), unit * 1.6f);
        Rectangle sound = resume with { Y = resume.Y + (unit * 2.1f) };
        Rectangle quit = sound with { Y = sound.Y + (unit * 2.1f) };
        return new PauseLayout(panel, resume, sound, quit, unit);
    }
}
