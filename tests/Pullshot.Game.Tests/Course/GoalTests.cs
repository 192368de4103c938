/*
 * Drives a jar built from a JSON piece by handing marbles straight to its Goal trigger, then runs
 * simulated time and checks counts, physics state, panels and the closing sequence. JarScene
 * builds a separate course for each case, Drop delivers a marble through CourseScene.Enter, and
 * each test disposes its course through a using variable. Time is the main control: many checks
 * come in pairs just before and just after an expected moment, so changing a duration in the jar's
 * sequence breaks them. The order of drops and runs within a test is therefore part of what is
 * being tested.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Levels;
using Pullshot.Game.Levels.Pieces;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Course;

public sealed class GoalTests
{

    /// <summary>
    /// The extra text is spliced in before the closing brace, so it must be empty or start with a
    /// comma. The goal is searched for among inactive objects too, and one frame runs before any
    /// marble can arrive. The caller owns the returned course and must dispose it.
    /// </summary>
    private static (CourseScene Course, Goal Goal) JarScene(int target, string extra = "")
    {
        var course = new CourseScene(target);
        SceneObject jar = course.Piece("{\"type\":\"jar\",\"position\":[0,0,10]" + extra + "}");
        Goal goal = jar.GetComponentInChildren<Goal>(includeInactive: true)!;
        course.Host.RunFrames(1);
        return (course, goal);
    }

    /// <summary>
    /// With no marble given, a new one is made at the goal's position. Passing an earlier marble
    /// enters it again, which is how the tests produce repeat arrivals.
    /// </summary>
    private static SceneObject Drop(CourseScene course, Goal goal, SceneObject? marble = null)
    {
        marble ??= course.Marble(goal.Object.Position);
        CourseScene.Enter(goal, marble);
        return marble;
    }

    /// <summary>
    /// A quaternion and its negative describe the same turn, so the sign of the dot product is
    /// dropped. The dot is the cosine of half the angle between the turns, so 1e-4 allows about 1.6
    /// degrees of difference.
    /// </summary>
    private static bool SameTurn(Vector3 euler, Quaternion q) =>
        1f - MathF.Abs(Quaternion.Dot(Rotations.FromEuler(euler), q)) < 1e-4f;

    [Fact]
    public void First_marble_is_stopped_kept_counted_and_felt()
    {
        (CourseScene course, Goal goal) = JarScene(target: 2);
        using CourseScene scope = course;
        SceneObject marble = course.Marble(goal.Object.Position);
        RigidBody rb = marble.GetComponent<RigidBody>()!;
        // A moving marble is needed here: the later check for zero velocity would prove nothing on
        // one that was already at rest.
        rb.Velocity = new Vector3(0f, -3f, 2f);

        Drop(course, goal, marble);

        Assert.Equal(1, course.Game.goal);
        Assert.Equal(1, goal.countB);
        Assert.Equal("Goal: 1", course.GoalText);
        Assert.True(marble.GetComponent<MarbleInfo>()!.checkedIn);
        Assert.Same(goal.jar!.GetChild(1), marble.Parent);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(1f, rb.Drag);
        Assert.Equal(1f, rb.AngularDrag);
        Assert.Equal([45L], course.Engine.Vibration.Requests);
        Assert.True(course.Shake.Enabled);
        Assert.Equal(0.15f, course.Shake.Level, 3);
        Assert.All(goal.effectsConfetti, e => Assert.True(e.ActiveSelf));

        // Not full yet: no closing turn.
        course.RunSeconds(3f);
        // Three seconds is longer than the 2.5 second turn of a full jar, so a lid that is still
        // hidden shows that the turn was not started by one marble out of two.
        Assert.False(goal.lid.ActiveSelf);
    }

    [Fact]
    public void Counts_each_marble_once_and_only_shot_marbles_with_a_body_record()
    {
        (CourseScene course, Goal goal) = JarScene(target: 5);
        using CourseScene scope = course;
        SceneObject marble = Drop(course, goal);
        Drop(course, goal, marble);
        Assert.Equal(1, goal.countB);
        Assert.Equal(1, course.Game.goal);
        // The list records arrivals rather than distinct marbles: one marble entering twice leaves
        // two entries while both counts stay at 1.
        Assert.Equal(2, goal.GoalMarbles.Count);

        // Counted before by another trigger: the flow count was raised there, the jar's is not.
        SceneObject counted = course.Marble(goal.Object.Position);
        counted.GetComponent<MarbleInfo>()!.checkedIn = true;
        Drop(course, goal, counted);
        Assert.Equal(1, goal.countB);
        Assert.Equal(1, course.Game.goal);

        // No body record: stopped, kept and shown, never counted.
        SceneObject bare = Drop(course, goal, course.Marble(goal.Object.Position, withInfo: false));
        Assert.Equal(1, goal.countB);
        Assert.Same(goal.jar!.GetChild(1), bare.Parent);
        // Setting the flow count by hand shows that an uncounted arrival still rewrites the label
        // from it. The text becomes "Goal: 7" although this drop adds nothing.
        course.Game.goal = 7;
        Drop(course, goal, bare);
        Assert.Equal("Goal: 7", course.GoalText);

        // Copies are not the jar's business at all.
        int vibrations = course.Engine.Vibration.Requests.Count;
        // The count of vibration requests is taken just before this drop, because earlier arrivals
        // have already added their own.
        SceneObject copy = Drop(course, goal, course.Marble(goal.Object.Position, tag: "Marble"));
        Assert.Null(copy.Parent);
        Assert.Equal(vibrations, course.Engine.Vibration.Requests.Count);
        Assert.Equal(1, goal.countB);
    }

    [Fact]
    public void A_target_of_zero_clamps_the_count_and_closes_the_jar()
    {
        (CourseScene course, Goal goal) = JarScene(target: 0);
        using CourseScene scope = course;
        Drop(course, goal);
        // The jar's own count is held at the target, here 0, while the flow count still rises to
        // 1. The jar is full all the same, so the closing turn starts with this arrival.
        Assert.Equal(0, goal.countB);
        Assert.Equal(1, course.Game.goal);
        course.RunSeconds(2.6f);
        Assert.True(goal.lid.ActiveSelf);
        Assert.True(goal.rotateLid);
    }

    [Fact]
    public void Full_jar_closes_with_the_lid_and_wins_once()
    {
        (CourseScene course, Goal goal) = JarScene(target: 1);
        using CourseScene scope = course;
        // An entry is planted so that the empty list checked after the turn proves it was cleared,
        // not that it had been empty throughout.
        course.Level.marblesClone.Add(course.Scene.CreateObject("stale copy"));
        SceneObject marble = Drop(course, goal);
        RigidBody rb = marble.GetComponent<RigidBody>()!;
        SceneObject jar = goal.jar!;

        // The turn lasts 2.5 seconds. Stopping at 2.45 and again at 2.55 shows that the lid
        // appears at the end of the turn and not during it.
        course.RunSeconds(2.45f);
        Assert.False(goal.lid.ActiveSelf);
        course.RunSeconds(0.1f);
        Assert.True(SameTurn(new Vector3(0f, 180f, 0f), jar.LocalRotation));
        Assert.True(goal.lid.ActiveSelf);
        Assert.True(goal.rotateLid);
        Assert.Empty(course.Level.marblesClone);
        Assert.All(goal.effectsConfetti, e => Assert.False(e.ActiveSelf));

        // The lid spins down to its mark, then the jar bounces, tilts and shakes five times.
        course.Host.RunUntil(() => !goal.rotateLid, 600, "lid down");

        // The spin steps still under way finish their own descent first.
        course.RunSeconds(0.55f);
        Assert.True(goal.lid.LocalPosition.Y <= goal.targetLidheight, $"lid at {goal.lid.LocalPosition.Y}, mark {goal.targetLidheight}");
        Assert.True(goal.sparkle!.ActiveSelf);
        // An enabled body on the lid marks the end of the whole sequence, so the jar's resting
        // height, its rotation and the marble's restored mass and drag are read only after this
        // point.
        course.Host.RunUntil(() => goal.lid.GetComponent<RigidBody>() is { Enabled: true }, 900, "lid released");

        Assert.Equal(5, goal.countIterations);
        Assert.Equal(JarPiece.RestHeight, jar.LocalPosition.Y, 3);
        Assert.True(SameTurn(new Vector3(0f, 180f, 0f), jar.LocalRotation));
        Assert.Equal(0.1f, rb.Mass);
        Assert.Equal(0f, rb.Drag);
        Assert.All(goal.effectsConfetti, e => Assert.True(e.ActiveSelf));
        Assert.True(course.Game.gameCompleted);
        Assert.True(course.Ui.levelWinPanel.ActiveSelf);

        // Nothing left in flight adds a second body or wins again.
        course.Ui.levelWinPanel.SetActive(false);
        course.RunSeconds(3f);
        var bodies = new List<RigidBody>();
        var colliders = new List<Collider>();
        goal.lid.GetComponents(bodies);
        goal.lid.GetComponents(colliders);
        Assert.Single(bodies);
        Assert.IsType<CylinderCollider>(Assert.Single(colliders)); // the round lid's own shape
        Assert.False(bodies[0].IsKinematic);
        Assert.True(bodies[0].UseGravity);
        Assert.False(course.Ui.levelWinPanel.ActiveSelf);
        Assert.Equal(0, course.Engine.ExceptionCount);
    }

    [Fact]
    public void A_later_arrival_restarts_the_closing_turn_from_where_the_jar_is()
    {
        (CourseScene course, Goal goal) = JarScene(target: 1);
        using CourseScene scope = course;
        Drop(course, goal);
        course.RunSeconds(1f);
        Quaternion midway = goal.jar!.LocalRotation;
        // Confirms that the turn is really under way after one second; otherwise the second
        // arrival would have nothing to restart.
        Assert.False(SameTurn(Vector3.Zero, midway));

        Drop(course, goal);
        // This is 3 seconds after the first arrival but only 2 after the second. The first turn
        // would have ended at 2.5, so a hidden lid proves the restart; 0.6 seconds more completes
        // the new turn.
        course.RunSeconds(2f);
        Assert.False(goal.lid.ActiveSelf);
        course.RunSeconds(0.6f);
        Assert.True(goal.lid.ActiveSelf);
        Assert.Equal(1, goal.countB);
        course.Host.RunUntil(() => course.Game.gameCompleted, 1200, "win");
    }

    [Fact]
    public void An_arrival_during_the_final_jar_steps_does_not_cost_the_win()
    {
        (CourseScene course, Goal goal) = JarScene(target: 1);
        using CourseScene scope = course;
        Drop(course, goal);
        // A count above 4 means the five shakes are over while the win has yet to come, which
        // places the next arrival in the gap between them.
        course.Host.RunUntil(() => goal.countIterations > 4, 1200, "shaking done");
        Drop(course, goal);
        course.Host.RunUntil(() => course.Game.gameCompleted, 600, "win");
    }

    [Fact]
    public void A_sliding_jar_stops_where_it_is_when_full()
    {
        (CourseScene course, Goal goal) = JarScene(target: 1, ",\"moveableX\":true,\"targetPositionX\":2,\"moveSpeed\":1");
        using CourseScene scope = course;
        SceneObject jar = goal.jar!;
        course.RunSeconds(0.5f);
        float x = jar.LocalPosition.X;
        // The jar first heads to the negative side, and moveSpeed is the seconds taken per leg.
        // Half of a one second leg towards -2 puts it near -1.
        Assert.InRange(x, -1.1f, -0.9f);

        Drop(course, goal);
        Assert.False(goal.moveableX);
        course.RunSeconds(4f);
        Assert.Equal(x, jar.LocalPosition.X, 4);
        Assert.Equal(0f, jar.LocalPosition.Z, 4);
    }

    [Fact]
    public void A_sliding_jar_goes_back_and_forth_until_full()
    {
        (CourseScene course, Goal goal) = JarScene(target: 2, ",\"moveableZ\":true,\"targetPositionZ\":1.5,\"moveSpeed\":0.5");
        using CourseScene scope = course;
        SceneObject jar = goal.jar!;
        course.RunSeconds(0.5f);
        // With 0.5 seconds per leg the jar reaches -1.5 at 0.5 seconds and is back at 0 at 1.0.
        Assert.Equal(-1.5f, jar.LocalPosition.Z, 1);
        course.RunSeconds(0.5f);
        Assert.Equal(0f, jar.LocalPosition.Z, 1);
        Drop(course, goal);
        course.RunSeconds(0.75f);
        // At 1.75 seconds the jar has been out to -1.5 again and is halfway back. One marble of
        // two must not have halted it.
        Assert.Equal(-0.75f, jar.LocalPosition.Z, 1);
    }

    /// <summary>
    /// The columns are chances, coins passed, coins present and the expected rating. Passing all
    /// the coins is perfect, even 0 of 0. Of 8 coins, 5 earns "good" but 4 does not. With 2 chances
    /// even 8 of 8 earns nothing.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 3, "perfect")]
    [InlineData(3, 6, 8, "good")]
    [InlineData(4, 5, 8, "good")]
    [InlineData(3, 4, 8, "none")]
    [InlineData(3, 4, 4, "perfect")]
    [InlineData(3, 0, 0, "perfect")]
    [InlineData(2, 8, 8, "none")]
    [InlineData(2, 6, 8, "none")]
    public void First_shot_is_rated_from_the_coins_it_passed(int chances, int passed, int coins, string rating)
    {
        (CourseScene course, Goal goal) = JarScene(target: 5);
        using CourseScene scope = course;
        course.Game.Chances = chances;
        for (int i = 0; i < coins; i++)
        {
            course.Level.pointsPerfectAim.Add(course.Scene.CreateObject("coin " + i));
        }

        course.Level.countAimAccuracyPoints = passed;
        Drop(course, goal);

        Assert.Equal(rating == "perfect", course.Ui.perfectImage.ActiveSelf);
        Assert.Equal(rating == "good", course.Ui.appreciationText.Object.ActiveSelf);
        if (rating == "good")
        {
            Assert.Equal("Good Shot!", course.Ui.appreciationText.Text);
        }

        // The two runs straddle 1.2 seconds, when a rated shot has its passed count reset to 0 and
        // the "good" text goes away. An unrated shot keeps its count, and the perfect image stays
        // up.
        course.RunSeconds(1.15f);
        Assert.Equal(passed, course.Level.countAimAccuracyPoints);
        course.RunSeconds(0.1f);
        Assert.Equal(rating == "none" ? passed : 0, course.Level.countAimAccuracyPoints);
        Assert.False(course.Ui.appreciationText.Object.ActiveSelf);
        Assert.Equal(rating == "perfect", course.Ui.perfectImage.ActiveSelf);
    }
}
