using System.Diagnostics;
using Pullshot.Desktop.Hosting;

namespace Pullshot.Desktop.Tests.Hosting;

/// <summary>Which turns of a live window draw: changes at once while played, at a low rate when calm, still pictures now and then.</summary>
public sealed class IdleDrawingTests
{
    private const double Turn = 1.0 / 60.0;

    /// <summary>Turns at 60 Hz from 0; each is (picture, busy, minimised); the indices of the turns drawn.</summary>
    private static List<int> Drawn(IReadOnlyList<(int Picture, bool Busy, bool Minimised)> turns)
    {
        var idle = new IdleDrawing();
        var drawn = new List<int>();
        for (int i = 0; i < turns.Count; i++)
        {
            long now = (long)(i * Turn * Stopwatch.Frequency);
            if (idle.ShouldDraw(turns[i].Picture, turns[i].Busy, turns[i].Minimised, focused: true, now))
            {
                drawn.Add(i);
            }
        }

        return drawn;
    }

    private static List<(int, bool, bool)> Turns(int count, Func<int, int> picture, Func<int, bool>? busy = null, Func<int, bool>? minimised = null) =>
        Enumerable.Range(0, count).Select(i => (picture(i), busy?.Invoke(i) ?? false, minimised?.Invoke(i) ?? false)).ToList();

    [Fact]
    public void A_still_picture_is_drawn_once_then_only_refreshed()
    {
        // Three seconds of the pause menu: the first turn, then once a second.
        Assert.Equal([0, 60, 120], Drawn(Turns(180, _ => 7)));
    }

    [Fact]
    public void While_played_every_changed_picture_is_drawn_in_its_own_turn()
    {
        // The picture changes every turn and the player is at it: all drawn; a change after input stops
        // is still drawn at once until the window has been calm for a second.
        List<int> drawn = Drawn(Turns(120, i => i, busy: i => i < 30));
        Assert.Equal(Enumerable.Range(0, 89), drawn.Take(89));
        // Calm (a second after the last input, from turn 89): about four pictures a second.
        int calm = drawn.Count(i => i >= 89);
        Assert.InRange(calm, 1, 3);

        // Input again on a calm window: that very turn is drawn.
        List<(int, bool, bool)> back = Turns(200, i => i, busy: i => i == 150);
        Assert.Contains(150, Drawn(back));
        Assert.Contains(151, Drawn(back));
    }

    [Fact]
    public void A_minimised_window_draws_nothing_until_restored()
    {
        List<int> drawn = Drawn(Turns(300, i => i, busy: _ => true, minimised: i => i is >= 10 and < 200));
        Assert.DoesNotContain(drawn, i => i is > 10 and < 200);
        Assert.Contains(200, drawn);
    }
}
