/*
 * Checks what a marble shows the player: a trail and landing puff in flight, a fade once it lies
 * at rest, and a flash of the jar's glass when it drops in. Each test builds its own CourseScene,
 * so no state passes between them. The two motion tests turn physics on and get their marbles from
 * Spawn, then step the scene by whole frames and read renderers and effects between steps. The jar
 * test needs no rolling marble and hands one straight to the goal.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Look;
using Pullshot.Game.Presentation;
using Pullshot.Game.Shot;
using Pullshot.Game.Tests.Course;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Presentation;

public sealed class MarbleMotionTests
{
    /// <summary>
    /// Puts a free-moving marble into the course. The tag and the shot flag are separate inputs:
    /// only shot enters the marble in the game's playerList, so a caller wanting a player's marble
    /// passes both "Player" and true.
    /// </summary>
    private static SceneObject Spawn(CourseScene course, string tag, Vector3 at, bool shot)
    {
        SceneObject template = MarbleTemplates.Create(course.Look)[2];
        SceneObject m = course.Engine.Instantiate(template, course.Scene);
        m.Tag = tag;
        m.Position = at;
        RigidBody body = m.GetComponent<RigidBody>()!;
        body.IsKinematic = false;
        body.UseGravity = true;
        // With the controller disabled, the marble's motion comes from physics and the velocities
        // a test sets. The component stays on the object because playerList holds controllers, not
        // scene objects.
        m.GetComponent<PlayerController>()!.Enabled = false;
        if (shot)
        {
            course.Game.playerList.Add(m.GetComponent<PlayerController>()!);
        }

        return m;
    }

    [Fact]
    public void A_shot_marble_in_flight_draws_a_trail_that_runs_out_after_it_lands_in_a_puff()
    {
        using var course = new CourseScene(physics: true);
        course.Piece("""{"type": "floor", "position": [0, 0, 10], "size": [30, 0.4, 40]}""");
        SceneObject marble = Spawn(course, "Player", new Vector3(0f, 2f, 0f), shot: true);
        course.Host.RunFrames(1);
        // Forward along +Z and slightly up from a height of 2, so there is a stretch of flight to
        // sample before the floor is reached.
        marble.GetComponent<RigidBody>()!.Velocity = new Vector3(0f, 3f, 8f);
        Polyline trail = marble.Find("Trail")!.GetComponent<Polyline>()!;
        ParticleEffect puff = marble.Find("Landing Puff")!.GetComponent<ParticleEffect>()!;

        course.Host.RunFrames(12);
        Assert.True(trail.PointCount >= 8 && trail.IsVisible, $"{trail.PointCount} trail points in flight");
        // The marble flies towards +Z, so a larger Z at the last index shows that points are
        // ordered from oldest to newest.
        Assert.True(trail.GetPoint(trail.PointCount - 1).Z > trail.GetPoint(0).Z, "the trail ends at the marble, behind it at its start");
        Assert.False(puff.Object.ActiveSelf);

        course.Host.RunUntil(() => puff.Object.ActiveSelf, 200, "a puff where it lands");
        // Stopping the marble keeps it from rolling or bouncing on and feeding the trail, which
        // must then be gone within 12 frames.
        marble.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
        course.Host.RunFrames(12);
        Assert.False(trail.IsVisible);
    }

    [Fact]
    public void A_copy_at_rest_outside_a_jar_fades_away_but_stays_and_comes_back_when_moved()
    {
        using var course = new CourseScene(physics: true);
        course.Piece("""{"type": "floor", "position": [0, 0, 10], "size": [30, 0.4, 40]}""");
        // Three marbles lie still under the same conditions and differ in one respect each: this
        // one is neither counted nor shot, the next is checked in, and the last is in playerList.
        // Only this one may fade.
        SceneObject loose = Spawn(course, "Marble", new Vector3(0f, 0.16f, 2f), shot: false);
        SceneObject counted = Spawn(course, "Marble", new Vector3(2f, 0.16f, 2f), shot: false);
        counted.GetComponent<MarbleInfo>()!.checkedIn = true;
        SceneObject player = Spawn(course, "Player", new Vector3(-2f, 0.16f, 2f), shot: true);
        MeshRenderer looseLook = loose.GetComponent<MeshRenderer>()!;
        // Taken before any fading, as the reference for both the swap to another material and the
        // later return to this one.
        Material kind = looseLook.Material!;

        course.Host.RunFrames(60);
        Assert.True(looseLook.IsVisible && looseLook.Material == kind, "shown in full for a while");
        // Frames add up across the checks: full at 60, partly faded at 60 + 180 = 240, hidden at
        // 280. Changing the fade's delay or length means moving these counts with it.
        course.Host.RunFrames(150 + 30);
        Assert.True(looseLook.Material != kind && looseLook.Material!.Color.W < kind.Color.W, "fading on its own copy of the look");
        course.Host.RunFrames(40);
        Assert.False(looseLook.IsVisible);
        // Fading hides only the drawing. The object and its collider must remain, so other marbles
        // can still strike it.
        Assert.False(loose.IsDestroyed);
        Assert.True(loose.GetComponent<SphereCollider>()!.IsActiveAndEnabled, "still solid");
        Assert.True(counted.GetComponent<MeshRenderer>()!.IsVisible, "a counted copy stays");
        Assert.True(player.GetComponent<MeshRenderer>()!.IsVisible, "a shot marble stays");
        Assert.Equal(kind.Color, counted.GetComponent<MeshRenderer>()!.Material!.Color);

        loose.GetComponent<RigidBody>()!.Velocity = new Vector3(2f, 0f, 0f);
        course.Host.RunFrames(2);
        Assert.True(looseLook.IsVisible && looseLook.Material == kind, "moving again brings it back");
    }

    [Fact]
    public void A_marble_dropping_in_flashes_only_its_own_jars_glass()
    {
        // A target of 3 leaves the jar short of full after the single marble dropped in below.
        using var course = new CourseScene(goalTarget: 3);
        SceneObject first = course.Piece("""{"type": "jar", "position": [0, 0, 10]}""");
        SceneObject second = course.Piece("""{"type": "jar", "position": [5, 0, 10]}""");
        course.Host.RunFrames(1);
        Goal goal = first.GetComponentInChildren<Goal>()!;
        Material glass = goal.jar!.GetChild(0).GetComponent<MeshRenderer>()!.Material!;
        Material other = second.GetComponentInChildren<Goal>()!.jar!.GetChild(0).GetComponent<MeshRenderer>()!.Material!;
        // A precondition for the rest: if both jars shared one material, lighting the first would
        // light the second too.
        Assert.NotSame(glass, other);

        CourseScene.Enter(goal, course.Marble(new Vector3(0f, 1f, 10f)));
        // Read with no frame run since the marble entered, so the flash has to begin within that
        // call; 40 frames later it must be back to zero.
        Assert.True(glass.Emission.Length() > 0.5f, "the glass lights up");
        Assert.Equal(Vector3.Zero, other.Emission);
        course.Host.RunFrames(40);
        Assert.Equal(Vector3.Zero, glass.Emission);
    }
}
