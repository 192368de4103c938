/*
 * Drives whole gameplay sessions on simple levels and checks how wins, failures, retries, revives
 * and restarts move the player through the catalogue. A test builds a GameplayFixture, optionally
 * stores settings before Start, then acts through the controller or HUD clicks. Time moves only
 * when the test runs frames or seconds, so countdowns are stepped explicitly. After Next, Retry or
 * NoThanks the test must call RunUntilReloaded before it reads the catalogue, HUD or marbles of
 * the new load. In these levels the scene index plus one is the goal target, so a target tells
 * which level is playing.
 */
using Pullshot.Game.Flow;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Storage;

namespace Pullshot.Game.Tests.Flow;

public sealed class LevelFlowTests
{
    [Fact]
    public void Fresh_data_folder_stores_the_scene_order_and_plays_scene_index_0_as_level_1()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(3).Start();

        Assert.Equal("{\"indexOrder\":[0,1,2]}", game.Settings.GetString(GameKeys.LevelRandomisationOrderKey));
        Assert.Equal(0, game.Catalogue.levelIndex);
        Assert.Equal(1, game.Current.goalTarget); // scene index 0 has target 1
        Assert.Equal("Level 1", game.Ui.level.Text);
        Assert.Equal("Target: 1", game.Ui.targetGoalsTextBox.Text);
        Assert.Equal("target force: 2", game.Ui.forceAmountNeededToGoal.Text);
        Assert.True(game.Current.Object.ActiveSelf);
        // Each level object is named after its scene index, so with the unshuffled order the names
        // match the positions.
        Assert.Equal(["0", "1", "2"], Array.ConvertAll(game.Catalogue.level, l => l.Object.Name));
        Assert.False(game.Catalogue.level[1].Object.ActiveSelf);

        // The first marble sits at the spawn point; the camera follows the level's camera point.
        Assert.Single(game.Game.playerList);
        Assert.Equal(game.Current.ballPos.Position, game.Game.playerList[0].Object.Position);
        Assert.Same(game.Current.camPos, game.Game.camSmoothFollowObj.followobject);
        Assert.Equal(60f, game.Game.mainCam.FieldOfView);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    [Fact]
    public void Start_screen_shows_until_the_first_release_which_stores_the_tutorial_flag()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        Assert.True(game.Ui.startScreen.ActiveSelf);
        Assert.False(game.Settings.HasKey(GameKeys.TutorialKey));

        game.Host.Press(game.Host.At(0.5f, 0.5f));
        game.Host.RunFrames(1);
        // Pressing alone must leave the screen up; the release on the next step is what ends the
        // tutorial.
        Assert.True(game.Ui.startScreen.ActiveSelf);
        game.Host.Release(game.Host.At(0.5f, 0.5f));
        game.Host.RunFrames(1);

        Assert.Equal(1, game.Settings.GetInt(GameKeys.TutorialKey));
        Assert.False(game.Ui.startScreen.ActiveSelf);
        // Ball movement is checked one frame after the release frame, while the flag and the
        // hidden screen are checked right after it.
        game.Host.RunFrames(1);
        Assert.True(game.Game.beginBallMovement);

        // The restart keeps the stored settings, so the flag written above now skips the start
        // screen and ball movement is on without any touch.
        game.Restart();
        Assert.False(game.Ui.startScreen.ActiveSelf);
        Assert.True(game.Game.beginBallMovement);
        Assert.Equal(1, game.Settings.GetInt(GameKeys.TutorialKey));
    }

    [Fact]
    public void Next_advances_position_level_number_and_unlocked_marbles_and_reloads()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(3).Start();
        // The goal count is set by hand and GameWin called directly, so no marble has to be shot.
        game.Game.goal = game.Current.goalTarget;
        game.Game.GameWin();
        Assert.True(game.Ui.levelWinPanel.ActiveSelf);
        Assert.True(game.Ui.marbleImages[0].ActiveSelf);
        Assert.True(game.Ui.unlockMsgBox.Object.ActiveSelf);
        // The tuple demands that each confetti effect is active and was played exactly once, not
        // once per frame or per goal.
        Assert.All(game.Ui.gameCompleteConfetti, c => Assert.Equal((true, 1), (c.Object.ActiveSelf, c.PlayCount)));

        game.Click(nameof(UIManager.NextButton));
        game.RunUntilReloaded();

        // All three keys read 0 before, so one Next makes each 1. The HUD shows the stored number
        // plus one, "Level 2", and position 1 holds scene index 1, whose target is 2.
        Assert.Equal(1, game.Settings.GetInt(GameKeys.LevelKey));
        Assert.Equal(1, game.Settings.GetInt(GameKeys.LevelUiKey));
        Assert.Equal(1, game.Settings.GetInt(GameKeys.UnlockedMarbleKey));
        Assert.Equal(1, game.Catalogue.levelIndex);
        Assert.Equal("Level 2", game.Ui.level.Text);
        Assert.Equal("Target: 2", game.Ui.targetGoalsTextBox.Text);
        Assert.False(game.Ui.levelWinPanel.ActiveSelf);
    }

    [Fact]
    public void Next_after_the_last_position_stores_position_0_and_a_new_order_that_persists()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(4)
            .Stored(s => s.SetInt(GameKeys.LevelKey, 3));
        // The seed goes in before Start so that the shuffle done later by Next gives the same
        // order on each run. Position 3 is the last of four, which makes Next wrap to 0.
        game.Seed = 7;
        game.Start();
        Assert.Equal(3, game.Catalogue.levelIndex);

        game.Game.Next();
        game.RunUntilReloaded();

        Assert.Equal(0, game.Settings.GetInt(GameKeys.LevelKey));
        string stored = game.Settings.GetString(GameKeys.LevelRandomisationOrderKey);
        LevelRandomisationOrder order = JsonRecords.FromJson(stored, FlowJson.Default.LevelRandomisationOrder)!;
        // Sorting the stored indexes proves that the new order is a permutation of the four
        // levels, whatever the shuffle gave.
        Assert.Equal([0, 1, 2, 3], order.indexOrder.Order());
        Assert.NotEqual("{\"indexOrder\":[0,1,2,3]}", stored); // seed 7 shuffles it
        Assert.Equal(order.indexOrder[0] + 1, game.Current.goalTarget);

        // A second load must read the stored order back instead of shuffling again, so both the
        // text and the level at position 0 stay the same.
        game.Restart();
        Assert.Equal(stored, game.Settings.GetString(GameKeys.LevelRandomisationOrderKey));
        Assert.Equal(order.indexOrder[0] + 1, game.Current.goalTarget);
        Assert.Equal(order.indexOrder[0].ToString(System.Globalization.CultureInfo.InvariantCulture), game.Current.Object.Name);
    }

    [Fact]
    public void One_level_only_keeps_its_order_through_randomise()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        // With a single level, position 0 is also the last one, so Next takes the wrap and
        // reshuffle path, and [0] is the only order it can produce.
        game.Game.Next();
        game.RunUntilReloaded();
        Assert.Equal("{\"indexOrder\":[0]}", game.Settings.GetString(GameKeys.LevelRandomisationOrderKey));
        Assert.Equal(0, game.Settings.GetInt(GameKeys.LevelKey));
    }

    [Theory]
    [InlineData(nameof(UIManager.Retry))]
    [InlineData(nameof(UIManager.NoThanks))]
    public void Retry_and_no_thanks_replay_the_level_with_progress_unchanged(string operation)
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(3)
            .Stored(s =>
            {
                // Position 2 and display number 9 differ on purpose: the HUD must show 9 + 1 = 10
                // and not a number derived from the position.
                s.SetInt(GameKeys.LevelKey, 2);
                s.SetInt(GameKeys.LevelUiKey, 9);
                s.SetInt(GameKeys.TutorialKey, 1);
            })
            .Start();
        // The snapshot is taken after Start, which may itself write settings. Comparing the full
        // text later catches a change to any key, not just the level ones.
        string before = File.ReadAllText(game.SettingsPath);
        game.Game.Chances = 0;
        // With no chances left the level fails after a 10 s countdown; 10.1 s steps just past it.
        game.Host.RunSeconds(10.1f);
        Assert.True(game.Ui.levelFailPanel.ActiveSelf);
        Assert.True(game.Game.gameFailed);

        game.Click(operation);
        game.RunUntilReloaded();

        Assert.Equal(before, File.ReadAllText(game.SettingsPath));
        Assert.Equal(2, game.Catalogue.levelIndex);
        Assert.Equal("Level 10", game.Ui.level.Text);
        // Chances was set to 0 above, so 4 shows that the reload gave a fresh set.
        Assert.Equal(4, game.Game.Chances);
        Assert.False(game.Ui.levelFailPanel.ActiveSelf);
        Assert.Single(game.Game.playerList);
    }

    [Fact]
    public void Retry_after_a_win_replays_the_same_level()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(3).Start();
        // A goal of 5 is above the target of 1 and still wins. Retry must then drop the win's
        // progress: the position stays 0 and the display number is never written.
        game.Game.goal = 5;
        game.Game.GameWin();
        game.Click(nameof(UIManager.Retry));
        game.RunUntilReloaded();
        Assert.Equal(0, game.Catalogue.levelIndex);
        Assert.Equal(0, game.Settings.GetInt(GameKeys.LevelKey));
        Assert.False(game.Settings.HasKey(GameKeys.LevelUiKey));
    }

    [Fact]
    public void Revive_works_once_per_load_and_restarts_the_failure_countdown()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1)
            .Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        game.Game.Chances = 0;
        game.Host.RunSeconds(10.1f);
        Assert.True(game.Ui.levelFailPanel.ActiveSelf);

        game.Click(nameof(UIManager.Revive));
        Assert.Equal(1, game.Game.Chances);
        Assert.False(game.Game.gameFailed);
        Assert.False(game.Ui.levelFailPanel.ActiveSelf);
        // The revive adds a new marble beside the first instead of reusing it, hence two entries
        // with the new one last.
        Assert.Equal(2, game.Game.playerList.Count);
        Assert.Equal(1, game.Game.currentPlayerIndex); // reset to 0, then raised by the new marble
        Assert.False(game.Ui.revive.Interactable);
        Assert.Equal(game.Current.ballPos.Position, game.Game.playerList[1].Object.Position);

        // The revived chance is spent: 10 s later the level fails again, and the revive is gone.
        game.Game.Chances = 0;
        // 9.8 s and then 0.3 s bracket the 10 s limit. A countdown that carried on from the first
        // failure would show the panel within the first stretch.
        game.Host.RunSeconds(9.8f);
        Assert.False(game.Ui.levelFailPanel.ActiveSelf);
        game.Host.RunSeconds(0.3f);
        Assert.True(game.Ui.levelFailPanel.ActiveSelf);
        // The button is no longer interactable, so this click must neither grant a chance nor
        // close the panel.
        game.Click(nameof(UIManager.Revive));
        Assert.Equal(0, game.Game.Chances);
        Assert.True(game.Ui.levelFailPanel.ActiveSelf);

        // A new load brings the revive back.
        game.Click(nameof(UIManager.Retry));
        game.RunUntilReloaded();
        Assert.True(game.Ui.revive.Interactable);
    }

    [Fact]
    public void Win_and_failure_decisions_exclude_each_other()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(2).Stored(s => s.SetInt(GameKeys.LevelKey, 1)).Start();
        // Position 1 is scene index 1 in the default order, so the target is 2: a goal of 2 must
        // not fail and a goal of 3 must.
        int target = game.Current.goalTarget;

        // A count exactly at the target does not fail; one above fails while no win was declared.
        game.Game.goal = target;
        game.Game.Chances = 0;
        game.Host.RunSeconds(10.1f);
        Assert.False(game.Game.gameFailed);
        game.Game.goal = target + 1;
        game.Host.RunSeconds(10.1f);
        Assert.True(game.Game.gameFailed);

        // The failure has already been declared, so a late win call must change nothing, even
        // though the goal count is above the target.
        game.Game.GameWin();
        Assert.False(game.Game.gameCompleted);
        Assert.False(game.Ui.levelWinPanel.ActiveSelf);
    }

    [Fact]
    public void A_win_with_the_goal_above_the_target_succeeds_and_failure_after_it_does_nothing()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        game.Game.goal = game.Current.goalTarget + 2;
        game.Game.GameWin();
        Assert.True(game.Game.gameCompleted);
        // The goal of 3 against a target of 1 with no chances would fail if no win had been
        // declared; here the earlier win has to block the countdown's result.
        game.Game.Chances = 0;
        game.Host.RunSeconds(10.1f);
        Assert.False(game.Game.gameFailed);
        Assert.False(game.Ui.levelFailPanel.ActiveSelf);
    }
}
