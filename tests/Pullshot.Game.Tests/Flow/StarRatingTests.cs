using Pullshot.Game.Flow;
using Pullshot.Game.Presentation;
using Pullshot.Game.Tests.Shot;
using Pullshot.Game.Tests.Support;

namespace Pullshot.Game.Tests.Flow;

/// <summary>
/// Stars on the real first level: each is earned by something the player did (no more shots than the
/// target, a perfect first shot through the coins, no revive), and a weak shot is not perfect.
/// </summary>
public sealed class StarRatingTests
{
    private const float Strong = 0.62f; // force 4: through the coins into the jar
    private const float Weak = 1.05f; // force 1: drops at the hands

    [Theory]
    [InlineData(false, false, true, true, true)]
    [InlineData(true, false, false, false, true)]
    [InlineData(true, true, false, false, false)]
    public void Stars_show_what_the_win_earned(bool missFirst, bool revive, bool fewShots, bool perfect, bool noRevive)
    {
        using GameplayFixture game = GameplayFixture.WithLevels(Path.Combine(AppContext.BaseDirectory, "Levels", "01-first-pull.json")).Stored(s => s.SetInt("Tutorial", 1)).Start();
        if (missFirst)
        {
            ShotPlay.Shoot(game, Weak, seconds: 3f);
            Assert.False(game.Ui.perfectImage.ActiveSelf); // the level has coins: a weak shot is not "PERFECT"
        }

        if (revive)
        {
            game.Game.Chances = 0;
            game.Host.RunUntil(() => game.Ui.levelFailPanel.ActiveSelf, 900, "fail panel");
            game.Click(nameof(UIManager.Revive));
        }

        ShotPlay.Shoot(game, Strong, seconds: 3f);
        game.Host.RunUntil(() => game.Ui.levelWinPanel.ActiveSelf, 900, "win panel");
        game.Host.RunFrames(2);
        Assert.Equal(!missFirst && !revive, game.Ui.perfectImage.ActiveSelf);

        StarRating rating = game.Ui.levelWinPanel.GetComponentInChildren<StarRating>()!;
        Assert.Equal([fewShots, perfect, noRevive], rating.Earned);
        Assert.Equal("Shots " + game.Game.shotsTaken + " / 1", rating.captions[0].Text);
        Assert.Equal(["Perfect shot", "No revive"], new[] { rating.captions[1].Text, rating.captions[2].Text });
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(rating.Earned[i] ? rating.earnedColour : rating.missedColour, rating.stars[i].Color);
        }
    }

    /// <summary>The early levels' coins lie on the arc of the shot they ask for: that shot is PERFECT, a weak one is not.</summary>
    [Theory]
    [InlineData("01-first-pull.json", 4, 0f)]
    [InlineData("02-putt.json", 1, 0f)]
    [InlineData("03-half-measures.json", 2, 0f)]
    [InlineData("04-nest-egg.json", 4, 0f)]
    [InlineData("05-three-quarters.json", 3, 0f)]
    [InlineData("06-nudge.json", 3, 2f)]
    public void On_the_early_levels_perfect_is_earned_by_the_asked_for_shot(string file, int band, float aimX)
    {
        float[] pulls = [1.15f, 1.05f, 0.92f, 0.77f, 0.62f];
        foreach (bool asked in new[] { true, false })
        {
            using GameplayFixture game = GameplayFixture.WithLevels(Path.Combine(AppContext.BaseDirectory, "Levels", file)).Stored(s => s.SetInt("Tutorial", 1)).Start();
            Assert.NotEmpty(game.Current.pointsPerfectAim);
            ShotPlay.Shoot(game, asked ? pulls[band] : pulls[band == 0 ? 4 : 0], aimX, seconds: 4f);
            Assert.True(asked == game.Ui.perfectImage.ActiveSelf, $"{file}: {(asked ? "the asked-for" : "a weak")} shot gave perfect {game.Ui.perfectImage.ActiveSelf}, goal {game.Game.goal}");
        }
    }

    [Fact]
    public void A_full_jar_reads_as_full_on_the_goal_pill_while_the_count_stays()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        JarFullPill pill = game.Engine.ActiveScene!.FindComponent<JarFullPill>()!;
        game.Host.RunFrames(1);
        Assert.False(pill.tick.ActiveSelf);
        game.Game.goal = game.Current.goalTarget + 1; // gate copies can bring in more than asked
        game.Ui.goalPoints.Text = "Goal: " + game.Game.goal;
        game.Host.RunFrames(1);
        Assert.True(pill.tick.ActiveSelf);
        Assert.Equal(pill.fullColour, pill.pill.Color);
        Assert.Equal("Goal: 2", game.Ui.goalPoints.Text);
    }
}
