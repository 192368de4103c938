/*
 * Plays the real gameplay scene with scripted input to check what a first-time player sees. One
 * test projects the marble and jars to screen points and compares them with the start card and
 * title, for many levels and window sizes. The others follow the start screen through a press and
 * release, and the sideways cue through a drag and a change of level. Input takes effect when
 * frames run, so each step runs some before it asserts.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Presentation;
using Pullshot.Game.Tests.Flow;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tests.Presentation;

/// <summary>What a new player is shown: the start card beside the course, and the sideways cue on the level that asks for it.</summary>
public sealed class FirstPlayCueTests
{
    [Theory]
    [MemberData(nameof(HudLevelFitTests.LevelsAndWindows), MemberType = typeof(HudLevelFitTests))]
    public void The_start_card_and_title_leave_the_jar_and_the_marble_in_sight(string file, int width, int height)
    {
        using GameplayFixture game = GameplayFixture.WithLevels(Path.Combine(AppContext.BaseDirectory, "Levels", file)).Start();
        // The size changes after the start, so the frames that follow let the layout take it up
        // before any rectangle is read.
        game.Engine.Screen.Size = new Vector2(width, height);
        game.Host.RunSeconds(0.2f);
        Assert.True(game.Ui.startScreen.ActiveSelf);

        // The camera as it settles on the level's camera point.
        ShotView start = ShotViews.StartView(game.Current);
        // The follow component would otherwise go on steering the camera. With it off and no more
        // frames run, the projections below use exactly this position and rotation.
        game.Game.camSmoothFollowObj.Enabled = false;
        game.Game.mainCam.Object.Position = start.Position;
        game.Game.mainCam.Object.Rotation = start.Rotation;
        SceneObject screen = game.Ui.startScreen;
        UIRect[] covers = [Rect(screen.Find("Title")!), Rect(screen.Find("HintCard")!)];
        var seen = new List<(string, Vector3)> { ("marble", game.Current.ballPos.Position) };
        var jars = new List<Goal>();
        game.Engine.ActiveScene!.FindComponents(jars);
        seen.AddRange(jars.Select(g => ("jar", g.jar!.Position)));
        // The rim is checked apart from the jar's own position, as a card could cover one and not
        // the other.
        seen.AddRange(jars.Select(g => ("jar rim", g.jar!.Find("Rim")!.Position)));
        foreach ((string name, Vector3 world) in seen)
        {
            Vector3 s = game.Game.mainCam.WorldToScreenPoint(world);
            // Tests single points, not outlines: the card may overlap part of a jar as long as
            // neither of its two points is covered.
            Assert.False(Array.Exists(covers, r => r.Contains(new Vector2(s.X, s.Y))), $"{file} in {width}x{height}: the {name} at {s} is behind the start card or title");
            Assert.True(s.Y > 0f && s.Y < height, $"{file} in {width}x{height}: the {name} is off screen at {s}");
        }
    }

    [Fact]
    public void The_first_press_clears_the_card_and_the_release_still_ends_the_start_screen()
    {
        using GameplayFixture game = GameplayFixture.WithSimpleLevels(1).Start();
        SceneObject screen = game.Ui.startScreen;
        // Children of the start screen; the press hides these while their parent stays active
        // until the release.
        string[] parts = ["Shade", "Title", "HintCard", "TutorialHand"];
        Assert.All(parts, p => Assert.True(screen.Find(p)!.ActiveInHierarchy, p));

        game.Host.Press(game.Host.At(0.5f, 0.5f));
        game.Host.RunFrames(1);

        Assert.All(parts, p => Assert.False(screen.Find(p)!.ActiveInHierarchy, p));
        Assert.True(screen.ActiveSelf);
        // The tutorial counts as seen only from the release, so a press alone must store nothing.
        Assert.False(game.Settings.HasKey(GameKeys.TutorialKey));
        game.Host.Release(game.Host.At(0.5f, 0.7f));
        game.Host.RunFrames(1);
        Assert.False(screen.ActiveSelf);
        Assert.Equal(1, game.Settings.GetInt(GameKeys.TutorialKey));
    }

    [Fact]
    public void The_sideways_cue_shows_on_a_level_that_asks_for_it_until_the_aim_is_steered()
    {
        // Only the first of the two levels has the aimHint piece; the second is there for the
        // check after the reload.
        string asks = GameplayFixture.Level(extraPieces: """{ "type": "aimHint" }""");
        using GameplayFixture game = GameplayFixture.WithLevels(asks, GameplayFixture.Level()).Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        SceneObject cue = game.Engine.ActiveScene!.Find("AimHint")!;
        game.Host.RunSeconds(1.2f);
        Assert.True(cue.ActiveSelf);

        // A pull straight down leaves it up; a slide aside takes it away.
        Vector2 at = game.Host.At(0.5f, 0.5f);
        game.Host.Press(at);
        game.Host.RunFrames(1);
        game.Host.Move(at + new Vector2(0f, 30f));
        game.Host.RunFrames(2);
        Assert.True(cue.ActiveSelf);
        // Slides left 12 pixels a frame, at most 120, with the downward pull held at 30 so that
        // only the sideways part changes. It stops on the frame the cue goes.
        for (int i = 1; i <= 10 && cue.ActiveSelf; i++)
        {
            game.Host.Move(at + new Vector2(-12f * i, 30f));
            game.Host.RunFrames(1);
        }

        Assert.False(cue.ActiveSelf);
        // Ties the cue's disappearance to the steering threshold, so hiding it too early fails as
        // well.
        Assert.True(MathF.Abs(InputControllerX()) > AimHint.Steered);

        // The level that does not ask for it never shows it.
        game.Host.Release(at);
        // Reaches the target by hand, so that Next can lead on to the second level without a
        // winning shot.
        game.Game.goal = game.Current.goalTarget;
        game.Game.Next();
        game.RunUntilReloaded();
        game.Host.RunSeconds(1.2f);
        // Looked up again because the reload replaces the scene. The object exists here too and is
        // merely inactive.
        Assert.False(game.Engine.ActiveScene!.Find("AimHint")!.ActiveSelf);
    }

    /// <summary>
    /// Signed sideways offset of the aim target from its first position; a slide to the left may
    /// make it negative, hence the absolute value at the call.
    /// </summary>
    private static float InputControllerX() => Pullshot.Game.Shot.InputController.instance.TargetObject.LocalPosition.X - Pullshot.Game.Shot.InputController.instance.firsTarget.LocalPosition.X;

    private static UIRect Rect(SceneObject o) => o.GetComponent<UIElement>()!.GetScreenRect();
}
