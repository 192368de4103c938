/*
 * Follows the analytics events a player's session produces and compares them, in order, with the
 * list the engine's Analytics has sent. StartAsLaunched brings up the sender before the level,
 * whereas Start leaves it out so that a test can create it alongside the level. Events go out only
 * once the sender's check has succeeded, which makes the order of loading decide what is reported.
 * Wins and failures are forced by setting goal or Chances directly.
 */
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Scenes;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;

namespace Pullshot.Game.Tests.Flow;

/// <summary>Level reports as the game is launched: the splash screen's sender serves every later load.</summary>
public sealed class AnalyticsEventsTests
{
    [Fact]
    public void Reports_carry_the_play_order_position_not_the_hud_number_and_one_sender_serves_every_load()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(3)
            .Stored(s =>
            {
                // Both stored numbers count from 0: position 2 is reported as LevelStart_3, and
                // HUD number 6 is shown as "Level 7".
                s.SetInt(GameKeys.LevelKey, 2);
                s.SetInt(GameKeys.LevelUiKey, 6);
            })
            .StartAsLaunched();
        Assert.Equal("Level 7", game.Ui.level.Text);
        Assert.Equal(["LevelStart_3"], game.Engine.Analytics.Sent);

        game.Game.goal = game.Current.goalTarget;
        game.Game.GameWin();
        game.Click(nameof(UIManager.NextButton));
        game.RunUntilReloaded();
        // The cycle is complete: the play order starts again at position 1, while the HUD counts on.
        Assert.Equal("Level 8", game.Ui.level.Text);
        // With no chances left and the goal not met, the level fails by itself within the 10.1
        // seconds run here.
        game.Game.Chances = 0;
        game.Host.RunSeconds(10.1f);

        Assert.Equal(["LevelStart_3", "LevelCompleted_3", "LevelStart_1", "LevelFailed_1"], game.Engine.Analytics.Sent);
        // Exactly one loaded scene holds a sender even after the reload, so the reload neither
        // dropped it nor added a second.
        Assert.Single(game.Engine.Scenes.Loaded, s => s.Roots.Any(r => r.GetComponent<CustomAnalytics>() is not null));
        Assert.Equal(0, game.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_level_that_starts_before_the_check_has_finished_is_not_reported_even_when_the_check_succeeds()
    {
        // The sender made in the same load as the level: its check reports back after the level's start.
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(2).Start();
        var options = new GameplaySceneOptions { LevelFiles = game.LevelFiles, Marbles = GameplayFixture.DefaultMarbles };
        // This scene builds the level first and the sender after it, so both belong to one load.
        game.Engine.Scenes.Register("GameplayWithSender", s =>
        {
            GameplayScene.Build(s, options);
            s.CreateObject("Analytics").AddComponent<CustomAnalytics>();
        });
        Assert.True(game.Engine.Scenes.LoadNow("GameplayWithSender"));
        game.Host.RunFrames(1);

        // The check has succeeded by now, yet nothing was sent: the missed level start is not made
        // up for later.
        Assert.True(Singleton<CustomAnalytics>.In(game.Engine)!.analyticsInitialized);
        Assert.Empty(game.Engine.Analytics.Sent);
        game.Game.goal = game.Current.goalTarget;
        game.Game.GameWin();
        // Later events of the same level do go out, so only the start is lost.
        Assert.Equal(["LevelCompleted_1"], game.Engine.Analytics.Sent);
    }

    public enum Failure
    {
        OptedOut,
        /// <summary>
        /// The events path runs through a plain file, so its folder cannot be created.
        /// </summary>
        DataFolderIsAFile,
    }

    [Theory]
    [InlineData(Failure.OptedOut, "DisabledByUser")]
    [InlineData(Failure.DataFolderIsAFile, "DataFolderNotWritable")]
    public void A_failed_check_logs_one_error_naming_the_status_and_no_event_is_ever_sent_or_written(Failure failure, string status)
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(2);
        string blocked = Path.Combine(game.DataDir, "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        // Has to be set before StartAsLaunched, which runs the check. Turning the background check
        // off keeps the result from depending on thread timing.
        game.Analytics = a =>
        {
            a.CheckInBackground = false;
            a.FilePath = failure == Failure.OptedOut ? Path.Combine(game.DataDir, "events.jsonl") : Path.Combine(blocked, "events.jsonl");
            a.OptedOut = failure == Failure.OptedOut;
        };
        game.StartAsLaunched();

        CustomAnalytics sender = Singleton<CustomAnalytics>.In(game.Engine)!;
        // From here the test tries each kind of event in turn: an endless start, a win, the start
        // after the reload and a failure.
        sender.GameStartLogEventCall_ForEndlessMode("7");
        game.Game.goal = game.Current.goalTarget;
        game.Game.GameWin();
        game.Click(nameof(UIManager.NextButton));
        game.RunUntilReloaded();
        game.Game.Chances = 0;
        game.Host.RunSeconds(10.1f);

        Assert.True(game.Ui.levelFailPanel.ActiveSelf);
        Assert.False(sender.analyticsInitialized);
        Assert.Empty(game.Engine.Analytics.Sent);
        Assert.False(File.Exists(Path.Combine(game.DataDir, "events.jsonl")));
        // The install id must be missing as well: a failed check leaves no trace in the data
        // folder.
        Assert.False(File.Exists(Path.Combine(game.DataDir, Analytics.InstallIdFileName)));
        (LogLevel level, string text) = Assert.Single(game.Engine.Log.Captured, l => l.Level == LogLevel.Error);
        Assert.Equal("Could not resolve all analytics dependencies: " + status, text);
    }

    [Fact]
    public void The_endless_variant_sends_its_own_text_and_logs_it_at_error_level()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).StartAsLaunched();
        Singleton<CustomAnalytics>.In(game.Engine)!.GameStartLogEventCall_ForEndlessMode("7");
        // The text "7" goes into the event unchanged, although the level being played is number 1.
        Assert.Equal(["LevelStart_1", "LevelStart_7"], game.Engine.Analytics.Sent);
        Assert.Equal((LogLevel.Error, "analytics: LevelStart_7"), Assert.Single(game.Engine.Log.Captured, l => l.Level == LogLevel.Error));
    }
}
