using System.Diagnostics;

namespace Pullshot.Desktop.Hosting;

/// <summary>
/// Keeps a live window quiet while nobody plays: software rendering spends most of a frame
/// rasterising, so a frame whose picture did not change is left standing, and while the window is
/// calm (no input for <see cref="CalmAfterSeconds"/>, nothing rolling, no particles) a picture that
/// only idles (the start card's turning coins and pointing hand) is drawn at <see cref="CalmRate"/>
/// frames a second. The engine still runs every turn at 60 Hz, so input is drawn in the very turn it
/// arrives. A still picture is drawn again every <see cref="RefreshSeconds"/> anyway, so a window
/// uncovered shows a fresh picture soon; a minimised one draws nothing.
/// </summary>
internal sealed class IdleDrawing
{
    public const double RefreshSeconds = 1.0;

    public const double CalmAfterSeconds = 1.0;

    public const int CalmRate = 4;

    private static readonly long RefreshTicks = (long)(RefreshSeconds * Stopwatch.Frequency);

    private static readonly long CalmAfterTicks = (long)(CalmAfterSeconds * Stopwatch.Frequency);

    // A little under a quarter of a second, so a turn a little early still draws.
    private static readonly long CalmTicks = Stopwatch.Frequency / CalmRate * 9 / 10;

    private int last;
    private bool drawnOnce;
    private bool wasMinimised;
    private bool wasFocused;
    private long lastDrawn;
    private long lastBusy;

    /// <summary>Frames left standing since the window opened.</summary>
    public long Skipped { get; private set; }

    /// <summary>
    /// Whether the frame whose picture hashes to <paramref name="fingerprint"/> is drawn at
    /// <paramref name="now"/> (a <see cref="Stopwatch"/> timestamp); <paramref name="busy"/>: the player
    /// did something this turn, or something is moving that should be seen smoothly.
    /// </summary>
    public bool ShouldDraw(int fingerprint, bool busy, bool minimised, bool focused, long now)
    {
        bool windowChanged = minimised != wasMinimised || focused != wasFocused;
        wasMinimised = minimised;
        wasFocused = focused;
        if (busy || !drawnOnce)
        {
            lastBusy = now;
        }

        bool calm = now - lastBusy >= CalmAfterTicks;
        bool draw = minimised
            ? windowChanged
            : !drawnOnce || windowChanged || now - lastDrawn >= RefreshTicks
                || (fingerprint != last && (!calm || now - lastDrawn >= CalmTicks));
        if (!draw)
        {
            Skipped++;
            return false;
        }

        last = fingerprint;
        drawnOnce = true;
        lastDrawn = now;
        return true;
    }
}
