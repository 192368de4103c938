using Raylib_cs;

namespace Pullshot.Desktop.UI;

/// <summary>
/// Tells the player, once, that progress is not being saved: a banner along the bottom of the window
/// for a few seconds after the stored settings report it (the full reason is in the log). A later
/// successful save clears it; a new failure after that shows it again.
/// </summary>
internal sealed class SaveNotice
{
    private const double ShownSeconds = 8;
    private static readonly object TitleKey = new();
    private static readonly object ReasonKey = new();
    private string? shown;
    private double since;

    public void Draw(System.Numerics.Vector2 screen, TextPainter text, string? notice)
    {
        if (!ReferenceEquals(notice, shown))
        {
            shown = notice;
            since = Raylib.GetTime();
        }

        if (shown is null || Raylib.GetTime() - since > ShownSeconds)
        {
            return;
        }

        float f = MathF.Min(screen.X / 1080f, screen.Y / 1920f);
        var box = new Rectangle(40f * f, screen.Y - (230f * f), screen.X - (80f * f), 150f * f);
        Raylib.DrawRectangleRounded(box, 0.3f, 8, new Color(150, 36, 44, 230));
        var line = new Rectangle(box.X + (24f * f), box.Y + (14f * f), box.Width - (48f * f), 64f * f);
        text.Draw(TitleKey, "Progress is not saved", line, 54f * f, Color.White, 0.5f, false);
        text.Draw(ReasonKey, shown, line with { Y = line.Y + (68f * f), Height = 54f * f }, 38f * f, new Color(255, 226, 226, 255), 0.5f, false);
    }
}
