using Pullshot.Game.Flow;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;

namespace Pullshot.Game.Tests.Tools;

/// <summary>A saved level file plays again in the open game within a second, a broken save shows its message until mended.</summary>
public sealed class LevelWatcherTests
{
    [Fact]
    public void A_save_reloads_the_level_within_a_second_and_a_broken_one_waits_for_the_fix()
    {
        using GameplayFixture game = GameplayFixture.WithLevels(GameplayFixture.Level(goalTarget: 2)).Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        string file = game.LevelFiles[0];
        LevelWatcher watcher = LevelWatcher.Attach(game.Engine, game.LevelFiles);
        int reloads = 0;
        watcher.Reloading += _ => reloads++;
        game.Host.RunSeconds(0.5f);
        Assert.Equal(0, reloads);
        Assert.Equal("Target: 2", game.Ui.targetGoalsTextBox.Text);

        File.WriteAllText(file, GameplayFixture.Level(goalTarget: 3));
        game.Host.RunSeconds(1f);
        Assert.Equal(1, reloads);
        Assert.Equal("Target: 3", game.Ui.targetGoalsTextBox.Text);

        // Refused: the scene says why (its message names the field); the watcher stays and the fix plays.
        File.WriteAllText(file, GameplayFixture.Level(goalTarget: 0));
        game.Host.RunSeconds(1f);
        Assert.Equal(2, reloads);
        Assert.Null(game.Engine.ActiveScene!.FindComponent<GameController>());

        File.WriteAllText(file, GameplayFixture.Level(goalTarget: 4));
        game.Host.RunSeconds(1f);
        Assert.Equal(3, reloads);
        Assert.Equal("Target: 4", game.Ui.targetGoalsTextBox.Text);
    }
}
