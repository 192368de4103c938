/*
 * Checks the win card at two positions of a three-level order, then presses Next to see where play
 * continues. Only the last position may announce that every level is cleared.
 */
using Pullshot.Game.Flow;
using Pullshot.Game.Presentation;
using Pullshot.Game.Tests.Support;

namespace Pullshot.Game.Tests.Flow;

public sealed class CycleClearedTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_last_level_of_the_order_says_every_level_is_cleared_before_the_shuffle(int position, bool last)
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(3).Stored(s => s.SetInt(GameKeys.LevelKey, position)).Start();
        game.Game.goal = game.Current.goalTarget;
        game.Game.GameWin();
        game.Host.RunFrames(1);

        CycleCleared card = game.Ui.levelWinPanel.GetComponentInChildren<CycleCleared>()!;
        Assert.Equal(last, card.note.Object.ActiveInHierarchy);
        Assert.Equal(last ? "ALL LEVELS CLEARED!" : "LEVEL COMPLETE!", card.title.Text);
        if (last)
        {
            Assert.Equal("3 of 3 done! Next round: a new order", card.note.Text);
        }

        game.Click(nameof(UIManager.NextButton));
        game.RunUntilReloaded();
        // Positions count from 0: after 1 comes 2, while 2 is the last of three and wraps round to
        // 0.
        Assert.Equal(last ? 0 : position + 1, game.Catalogue.levelIndex);
    }
}
