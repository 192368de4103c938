using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Presentation;
using Pullshot.Game.Tests.Reliability;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Pullshot.Platform.Services;

namespace Pullshot.Game.Tests.Presentation;

/// <summary>The game asks for each sound in the very frame of the moment it belongs to, on the real gameplay scene.</summary>
public sealed class SoundCueTests
{
    /// <summary>
    /// A winning play of a level, frame by frame: every change a player sees (a band's text, a
    /// launch, a marble into the jar, a gate's copies, a launcher's catch and throw, a coin, the lid,
    /// the win panel) comes with its sound in the same frame, and no such sound comes without it.
    /// </summary>
    [Theory]
    [InlineData("01-first-pull.json", new[] { Cues.Band, Cues.Launch, Cues.Jar, Cues.JarFull, Cues.LidSpin, Cues.LidSeat, Cues.Win, Cues.HitWood })]
    [InlineData("09-relay-festival.json", new[] { Cues.Gate, Cues.Pop, Cues.RelayCatch, Cues.RelayThrow, Cues.Coin, Cues.HitMarble, Cues.HitGlass })]
    [InlineData("12-gates.json", new[] { Cues.Gate, Cues.Pop, Cues.Jar })]
    [InlineData("15-coins.json", new[] { Cues.Coin })]
    public void Each_cue_of_a_winning_play_sounds_in_the_frame_of_its_moment(string level, string[] expected)
    {
        string file = Pullshot.Game.Levels.LevelFiles.Shipped().Single(f => Path.GetFileName(f) == level);
        LevelReport report = LevelVerifier.Verify(file, 1, grid: false);
        Assert.True(report.Won, $"{level}: no winning play");

        using GameplayFixture game = GameplayFixture.WithLevels(file).Stored(s => s.SetInt(GameKeys.TutorialKey, 1));
        game.Start();
        var heard = new List<SoundRequest>();
        var frame = new List<SoundRequest>();
        game.Engine.Sound.Requested += frame.Add;
        var seen = new Seen(game);
        int copies = 0;
        SolutionReplay.Play(game, SolutionReplay.PastStartScreen(report.Solution), level, () =>
        {
            copies += seen.Check(frame);
            heard.AddRange(frame);
            frame.Clear();
        });
        game.Host.RunUntil(() => game.Ui.levelWinPanel.ActiveSelf, 60, "the win panel");
        copies += seen.Check(frame);
        heard.AddRange(frame);

        foreach (string cue in expected)
        {
            Assert.Contains(heard, r => r.Name == cue);
        }

        Assert.Equal(copies, heard.Count(r => r.Name == Cues.Pop));
        foreach (string once in new[] { Cues.JarFull, Cues.LidSpin, Cues.LidSeat, Cues.Win })
        {
            Assert.Equal(1, heard.Count(r => r.Name == once));
        }

        Assert.Equal(heard.Count(r => r.Name == Cues.RelayCatch), heard.Count(r => r.Name == Cues.RelayThrow));
        Assert.All(heard, r => Assert.True(r.Volume is > 0f and <= 1f && r.Pitch is >= 0.5f and <= 4f, $"{r.Name} at {r.Volume} / {r.Pitch}"));
        Assert.True(game.Engine.Sound.Music == Cues.PlayMusic);
    }

    [Fact]
    public void A_failed_level_stings_once_and_its_buttons_click()
    {
        using GameplayFixture game = GameplayFixture.WithLevels(GameplayFixture.Level()).Stored(s => s.SetInt(GameKeys.TutorialKey, 1));
        game.Start();
        var heard = new List<SoundRequest>();
        game.Engine.Sound.Requested += heard.Add;
        game.Game.Chances = 0;
        game.Host.RunUntil(() => game.Ui.levelFailPanel.ActiveSelf, 60 * 11, "the fail panel");
        Assert.Equal([Cues.Fail], heard.Select(r => r.Name));
        Assert.Equal(game.Engine.Time.Time, heard[0].Time, 6);

        game.Host.RunFrames(30);
        game.Click(nameof(UIManager.Retry));
        Assert.Equal([Cues.Fail, Cues.Click], heard.Select(r => r.Name));
    }

    /// <summary>What the frame before showed, to tell what changed in this one.</summary>
    private sealed class Seen(GameplayFixture game)
    {
        private readonly Goal? goal = game.Engine.ActiveScene!.FindComponent<Goal>();
        private readonly List<GoalPoint> launchers = Launchers<GoalPoint>(game);
        private readonly List<CannonShoot> cannons = Launchers<CannonShoot>(game);
        private string forceText = game.Ui.forceTextInfo.Text;
        private int chances = game.Game.Chances;
        private int countB;
        private int coins;
        private int clones;
        private bool lidShown;
        private bool lidTurning;
        private bool won;
        private int caught;

        /// <summary>Checks this frame's sounds against what changed in it; returns the copies made.</summary>
        public int Check(List<SoundRequest> frame)
        {
            LevelController level = game.Current;
            // The text also goes back to "Force: 0" for the next marble, before it can be aimed: no band was crossed.
            Expect(frame, Cues.Band, game.Ui.forceTextInfo.Text != forceText && game.Game.beginBallMovement, onlyThen: false);
            Expect(frame, Cues.Launch, game.Game.Chances < chances);
            Expect(frame, Cues.Coin, level.countAimAccuracyPoints > coins, Cues.ScaleStep(level.countAimAccuracyPoints - 1));
            int made = level.marblesClone.Count > clones ? level.marblesClone.Count - clones : 0;
            Expect(frame, Cues.Gate, made > 0);
            if (goal is not null)
            {
                Expect(frame, Cues.Jar, goal.countB > countB, Cues.ScaleStep(goal.countB - 1), onlyThen: false);
                Expect(frame, Cues.JarFull, goal.countB > countB && goal.countB == level.goalTarget);
                Expect(frame, Cues.LidSpin, goal.lid.ActiveSelf && !lidShown);
                Expect(frame, Cues.LidSeat, lidTurning && !goal.rotateLid && lidShown);
                (countB, lidShown, lidTurning) = (goal.countB, goal.lid.ActiveSelf, goal.rotateLid);
            }

            int nowCaught = launchers.Count(l => l.ball is not null) + cannons.Count(c => c.ball is not null);
            Expect(frame, Cues.RelayCatch, nowCaught > caught, onlyThen: false);
            Expect(frame, Cues.Win, game.Ui.levelWinPanel.ActiveSelf && !won);
            (forceText, chances, coins, clones, won, caught) = (game.Ui.forceTextInfo.Text, game.Game.Chances, level.countAimAccuracyPoints, level.marblesClone.Count, game.Ui.levelWinPanel.ActiveSelf, nowCaught);
            return made;
        }

        // The cue is heard when the change happened, at the given pitch; with onlyThen, never otherwise.
        private void Expect(List<SoundRequest> frame, string cue, bool happened, float? pitch = null, bool onlyThen = true)
        {
            int i = frame.FindIndex(r => r.Name == cue);
            string when = $"{cue} at {game.Engine.Time.Time:0.000} s";
            if (happened)
            {
                Assert.True(i >= 0, when + ": not heard");
                if (pitch is float p)
                {
                    Assert.Contains(frame, r => r.Name == cue && Math.Abs(r.Pitch - p) < 1e-4f);
                }
            }
            else if (onlyThen)
            {
                Assert.True(i < 0, when + ": heard with nothing to hear");
            }
        }

        private static List<T> Launchers<T>(GameplayFixture game)
            where T : Platform.Scenes.Component
        {
            var found = new List<T>();
            game.Engine.ActiveScene!.FindComponents(found);
            return found;
        }
    }
}
