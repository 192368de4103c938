/*
 * Tests the cues that teach the first shot: an arrow beside the marble's spawn, and the clip a
 * hand model starts with. The game tests start a whole game through GameplayFixture, some with
 * settings stored beforehand, and read the arrow from whichever scene is active. The bobbing test
 * builds a bare scene on a headless host instead, so that start height, speed and frame time are
 * known and each sample can be predicted.
 */
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Presentation;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Animation;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Presentation;

public sealed class TutorialCueTests
{
    /// <summary>
    /// Looks the arrow up on each call, because a reload replaces the active scene and an Arrow
    /// kept from before it would belong to the old one.
    /// </summary>
    private static Arrow ArrowOf(GameplayFixture game) => game.Engine.ActiveScene!.FindComponent<Arrow>()!;

    [Fact]
    public void Arrow_shows_on_the_first_play_only_whatever_ends_it()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(2).Start();
        Assert.True(ArrowOf(game).Object.ActiveInHierarchy);
        Assert.Equal(1, game.Settings.GetInt(GameKeys.PlayedOnceKey));

        // Still shown for the rest of that load, after the tap that starts the game.
        game.Tap();
        game.Host.RunSeconds(1f);
        Assert.True(ArrowOf(game).Object.ActiveInHierarchy);

        // Failed, then retried.
        game.Game.Chances = 0;
        // The loss is reached by playing on: with no chances left, gameFailed must be set by the
        // end of these 10.1 seconds.
        game.Host.RunSeconds(10.1f);
        Assert.True(game.Game.gameFailed);
        game.Click(nameof(UIManager.Retry));
        game.RunUntilReloaded();
        // ActiveSelf reads the arrow's own flag, so an inactive parent cannot make this pass.
        Assert.False(ArrowOf(game).Object.ActiveSelf);

        // Won, then the next level.
        game.Game.goal = game.Current.goalTarget;
        game.Game.GameWin();
        game.Click(nameof(UIManager.NextButton));
        game.RunUntilReloaded();
        Assert.False(ArrowOf(game).Object.ActiveSelf);

        // A later run of the game.
        game.Restart();
        Assert.False(ArrowOf(game).Object.ActiveSelf);
        Assert.Equal(1, game.Settings.GetInt(GameKeys.PlayedOnceKey));
    }

    [Fact]
    public void Arrow_stands_beside_the_current_levels_spawn_and_bobs_from_there()
    {
        // Replace returns the text unchanged when it finds no match, so this literal must equal
        // the fixture's ballPos text exactly, or both levels would share one spawn. The stored
        // level index counts from zero: 1 picks the second level, recognised below by its
        // goalTarget of 2.
        string second = GameplayFixture.Level(goalTarget: 2).Replace("\"ballPos\": [0, 1, 1.19]", "\"ballPos\": [3, 2.5, 1.19]", StringComparison.Ordinal);
        using GameplayFixture game = GameplayFixture.WithLevels(GameplayFixture.Level(goalTarget: 1), second).Stored(s => s.SetInt(GameKeys.LevelKey, 1)).Start();
        Assert.Equal(2, game.Current.goalTarget);
        Arrow arrow = ArrowOf(game);
        Vector3 spawn = game.Current.ballPos.Position;
        Assert.True(Vector3.Distance(spawn + Pullshot.Game.Look.TutorialArrow.Offset, arrow.Object.Position) < 0.05f, $"arrow at {arrow.Object.Position}, spawn {spawn}");
        Assert.Equal(arrow.originalVal - Pullshot.Game.Look.TutorialArrow.Bob, arrow.targetVal, 3);
    }

    /// <summary>
    /// The key's presence decides, not its value: a stored 0 hides the arrow and is left at 0.
    /// </summary>
    [Fact]
    public void A_stored_first_play_key_of_zero_still_counts_as_played()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Stored(s => s.SetInt(GameKeys.PlayedOnceKey, 0)).Start();
        Assert.False(ArrowOf(game).Object.ActiveSelf);
        Assert.Equal(0, game.Settings.GetInt(GameKeys.PlayedOnceKey));
    }

    [Fact]
    public void Arrow_bobs_at_constant_speed_one_leg_per_speed_seconds()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        Arrow arrow = null!;
        host.Engine.Scenes.Register("Bob", scene =>
        {
            scene.CreateObject("Keys").AddComponent<GameKeys>();
            SceneObject parent = scene.CreateObject("Parent");
            // The raised parent separates local from world height: originalVal must come out as 1,
            // where world height would give 6.
            parent.LocalPosition = new Vector3(0f, 5f, 0f);
            SceneObject o = scene.CreateObject("Arrow", parent);
            o.LocalPosition = new Vector3(0.5f, 1f, -2f);
            arrow = o.AddComponent(new Arrow { targetVal = 3f, speed = 2f });
        });
        host.Engine.Scenes.LoadNow("Bob");
        host.RunFrames(1);
        Assert.Equal(1f, arrow.originalVal);

        // Local y, sampled every half second over two full cycles: up 1 a second, a turn at each end
        // (a leg starts on the frame after the last one ends, so each leg may lag one frame).
        float[] expected = [1.5f, 2f, 2.5f, 3f, 2.5f, 2f, 1.5f, 1f, 1.5f, 2f, 2.5f, 3f, 2.5f, 2f, 1.5f, 1f];
        for (int i = 0; i < expected.Length; i++)
        {
            host.RunSeconds(0.5f);
            Vector3 p = arrow.Object.LocalPosition;
            // Integer division gives the leg: samples 0 to 3 allow 0.051, samples 4 to 7 allow
            // 0.102, and the last four 0.204. At 1 unit a second a 0.05 s frame moves the arrow
            // 0.05, and the extra 0.001 absorbs rounding.
            float lag = 0.051f * (1 + (i / 4));
            Assert.True(MathF.Abs(p.Y - expected[i]) <= lag, $"at {(i + 1) * 0.5f} s the arrow is at local y {p.Y}, not {expected[i]}");
            Assert.Equal(0.5f, p.X);
            Assert.Equal(-2f, p.Z);
        }
    }

    [Fact]
    public void Hand_plays_its_opening_clip_when_its_model_becomes_active()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        Assert.Equal(hand.StartClip, game.Game.leftHandAnim.CurrentClip);
        Assert.NotNull(game.Game.rightHandAnim.GetComponent<hand>());

        // A model that appears later starts its clip as it appears.
        SceneObject model = game.Engine.ActiveScene!.CreateObject("Model");
        // Deactivated before the components are added, so the hand component never sees an active
        // model until SetActive(true) below.
        model.SetActive(false);
        AnimationPlayer player = model.AddComponent<AnimationPlayer>();
        player.AddClip(new AnimationClip("Take 001", loop: false));
        player.AddClip(new AnimationClip("Idle", loop: false));
        model.AddComponent<hand>();
        game.Host.RunFrames(2);
        Assert.Null(player.CurrentClip);
        model.SetActive(true);
        game.Host.RunFrames(1);
        Assert.Equal("Take 001", player.CurrentClip);
    }
}
