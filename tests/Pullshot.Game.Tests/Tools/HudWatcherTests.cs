/*
 * Drives a real game fixture headlessly and checks its HUD from two sides. One test polls a
 * HudWatcher whose TraceWriter fills a memory stream, so both the event count and the JSON written
 * can be compared after each poll. The other walks the active scene for laid-out elements and
 * buttons, and checks their place and their wiring.
 */
using System.Text;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tests.Tools;

public sealed class HudWatcherTests
{
    [Fact]
    public void Polls_report_each_change_once_and_allocate_nothing_while_the_hud_is_unchanged()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        var buffer = new MemoryStream();
        using var trace = new TraceWriter(buffer, game.Engine.Time);
        var hud = new HudWatcher(trace);
        hud.Poll();
        Assert.Equal(0, trace.Count); // nothing watched yet
        hud.Watch(game.Ui);
        hud.Poll();
        int first = trace.Count;
        Assert.True(first >= 5); // every text at the first poll

        // One unchanged poll runs before the allocation count is read, so first-time costs on that
        // path stay out of the hundred measured.
        hud.Poll();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            hud.Poll();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(first, trace.Count);

        // Joined at run time, this string is a different object from the literal on the next line.
        // The second assignment therefore tests comparison by value, not by reference.
        game.Ui.goalPoints.Text = "Goal: " + 1.ToString(System.Globalization.CultureInfo.InvariantCulture);
        game.Ui.goalPoints.Text = "Goal: 1"; // the same value again is not a change
        game.Ui.levelFailPanel.SetActive(true);
        hud.Poll();
        hud.Poll();
        string lines = Encoding.UTF8.GetString(buffer.ToArray());
        Assert.Contains("\"kind\":\"text\",\"element\":\"goalPoints\",\"value\":\"Goal: 1\"", lines);
        Assert.Contains("\"kind\":\"shown\",\"element\":\"levelFailPanel\"", lines);
        // One new text and one panel shown make two events; the repeated value and the second poll
        // add none.
        Assert.Equal(first + 2, trace.Count);
    }

    [Fact]
    public void Every_hud_element_lies_on_the_screen_and_every_button_is_bound()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        var elements = new List<UIElement>();
        game.Engine.ActiveScene!.FindComponents(elements);
        UIRect screen = new(0f, 0f, game.Host.ScreenSize.X, game.Host.ScreenSize.Y);
        foreach (UIElement e in elements)
        {
            UIRect r = e.GetScreenRect();
            Assert.True(r.X >= screen.X - 1f && r.Right <= screen.Right + 1f && r.Y >= -1f && r.Bottom <= screen.Bottom + 1f, $"{e.Object.Name} at {r}");
        }

        var buttons = new List<UIButton>();
        game.Engine.ActiveScene.FindComponents(buttons);
        // Sorting makes the order of discovery irrelevant. Two buttons share the operation name
        // Retry.
        Assert.Equal(["NextButton", "NoThanks", "Retry", "Retry", "Revive"], buttons.Select(b => b.OperationName).Order());
        Assert.All(buttons, b => Assert.NotNull(b.OnClick));
    }
}
