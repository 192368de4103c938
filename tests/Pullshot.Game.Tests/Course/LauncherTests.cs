/*
 * Checks the two launchers, cannon and relay, which catch a marble, hold it through a timed turn
 * and throw it along an arc to a named target. Launcher builds the course, the landing point and
 * the piece, and the tests then push marbles into the trigger and step time to either side of each
 * stage. A throw is recognised by the marble losing its parent and by the shared arc line being
 * filled with points. Some tests empty that line by hand, so that any new points can only come
 * from a further throw.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Levels;
using Pullshot.Game.Shot;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Course;

public sealed class LauncherTests
{

    /// <summary>
    /// The piece stands at (0, 2, 6) and the landing at (6, 0.5, 14), so the target lies 6 across,
    /// 8 ahead and 1.5 down. The extra JSON must be empty or start with a comma, and the caller
    /// disposes the returned course.
    /// </summary>
    private static (CourseScene, T, SceneObject Root, SceneObject Target) Launcher<T>(string type, string extra = "")
        where T : Component
    {
        var course = new CourseScene();
        SceneObject target = course.Scene.CreateObject("Landing", course.LevelRoot);
        target.LocalPosition = new Vector3(6f, 0.5f, 14f);
        PieceContext ctx = course.Context();
        // The target is registered in the context before the piece is built with that same
        // context, because the piece's JSON refers to it only by this name.
        ctx.Name("landing", target);
        SceneObject root = course.Piece("{\"type\":\"" + type + "\",\"position\":[0,2,6],\"target\":\"landing\"" + extra + "}", ctx);
        course.Host.RunFrames(1);
        return (course, root.GetComponentInChildren<T>()!, root, target);
    }

    /// <summary>
    /// The absolute value makes a quaternion and its negative count as equal, and the limit
    /// tolerates roughly 1.6 degrees.
    /// </summary>
    private static bool SameTurn(Vector3 euler, Quaternion q) =>
        1f - MathF.Abs(Quaternion.Dot(Rotations.FromEuler(euler), q)) < 1e-4f;

    /// <summary>
    /// The line holds 20 points, so indices 0 and 19 are its ends and 10 is just past the middle.
    /// That point must clear the higher end by more than 1: a throw from height 2 down to 0.5 has
    /// to pass above 3.
    /// </summary>
    private static void AssertArc(CourseScene course, Vector3 from, Vector3 to)
    {
        var line = course.Game.lineObj2;
        Assert.Equal(20, line.PointCount);
        Assert.True(Vector3.Distance(from, line.GetPoint(0)) < 1e-4f, $"arc starts at {line.GetPoint(0)}, not {from}");
        Assert.True(Vector3.Distance(to, line.GetPoint(19)) < 1e-4f, $"arc ends at {line.GetPoint(19)}, not {to}");
        Vector3 top = line.GetPoint(10);
        Assert.True(top.Y > MathF.Max(from.Y, to.Y) + 1f, "the arc rises above its ends");
    }

    [Fact]
    public void Cannon_loads_the_marble_turns_its_barrel_to_the_target_and_fires()
    {
        (CourseScene course, CannonShoot cannon, SceneObject root, SceneObject target) = Launcher<CannonShoot>("cannon");
        using CourseScene scope = course;
        // A marble carrying this tag is not taken, so the cannon must still be empty afterwards.
        CourseScene.Enter(cannon, course.Marble(cannon.Object.Position, tag: "Marble"));
        Assert.Null(cannon.ball);

        // The marble starts off centre so that the zero local position checked below proves it was
        // pulled onto its holder.
        SceneObject marble = course.Marble(cannon.Object.Position + new Vector3(0.3f, 0.2f, 0f), withShot: true);

        CourseScene.Enter(cannon, marble);
        RigidBody rb = marble.GetComponent<RigidBody>()!;
        Assert.True(rb.IsKinematic);
        Assert.Same(cannon.Object.Parent!.Parent, marble.Parent);
        Assert.Equal(Vector3.Zero, marble.LocalPosition);

        // The barrel turns for 2.5 seconds. At 2.45 the trigger is still enabled and no arc is
        // drawn; by 2.55 the marble has been released and the trigger switched off.
        course.RunSeconds(2.45f);
        Assert.True(cannon.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(0, course.Game.lineObj2.PointCount);
        course.RunSeconds(0.1f);
        Assert.True(SameTurn(new Vector3(-90f, 0f, -102.458f), cannon.cannon.LocalRotation));
        Assert.False(cannon.GetComponent<BoxCollider>()!.Enabled);
        Assert.Null(marble.Parent);
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        AssertArc(course, root.Position, target.Position);

        // The barrel, tilted up, now points the way of the target.
        Vector3 barrel = cannon.cannon.GetChild(1).Up;
        Vector3 flat = Vector3.Normalize(new Vector3(barrel.X, 0f, barrel.Z));
        // Height is left out so that only the heading is compared. With an offset of 6 and 8 the
        // way is (0.6, 0, 0.8), and a dot product above 0.999 keeps the barrel within about 2.6
        // degrees of it.
        Vector3 way = Vector3.Normalize(new Vector3(target.Position.X - root.Position.X, 0f, target.Position.Z - root.Position.Z));
        Assert.True(Vector3.Dot(flat, way) > 0.999f, $"barrel heads {flat}, target lies {way}");
        Assert.True(barrel.Y > 0.3f);

        // Carried along the arc; it keeps its shot controller.
        course.RunSeconds(0.8f);
        Assert.True(marble.Position.Y > 3f, "mid-flight");
        Assert.NotNull(marble.GetComponent<PlayerController>());
    }

    [Fact]
    public void Cannon_throws_the_latest_marble_and_leaves_the_first_loaded()
    {
        (CourseScene course, CannonShoot cannon, _, _) = Launcher<CannonShoot>("cannon");
        using CourseScene scope = course;
        SceneObject first = course.Marble(cannon.Object.Position);
        SceneObject second = course.Marble(cannon.Object.Position);
        CourseScene.Enter(cannon, first);
        course.RunSeconds(1f);
        CourseScene.Enter(cannon, second);
        // The newer marble replaces the first as the one to be thrown, though the first remains
        // parented to the holder.
        Assert.Same(second, cannon.ball);

        // This reaches 2.6 seconds after the first arrival. The turn started by the first marble
        // has ended, and it throws whichever marble is current, which is the second.
        course.RunSeconds(1.6f);
        Assert.Null(second.Parent);
        Assert.Same(cannon.Object.Parent!.Parent, first.Parent);
        Assert.True(first.GetComponent<RigidBody>()!.IsKinematic);

        // The second turn ends too and throws the same marble again.
        course.Game.lineObj2.PointCount = 0;
        // The second marble's own turn ends 3.5 seconds after the first arrival, and this run
        // reaches 3.6. The line was emptied beforehand, so 20 points mean another throw.
        course.RunSeconds(1f);
        Assert.Equal(20, course.Game.lineObj2.PointCount);
        Assert.Same(cannon.Object.Parent!.Parent, first.Parent);
    }

    [Fact]
    public void Relay_catches_once_turns_both_stages_and_throws_without_the_shot_controller()
    {
        (CourseScene course, GoalPoint relay, _, SceneObject target) = Launcher<GoalPoint>("relay");
        using CourseScene scope = course;
        SceneObject marble = course.Marble(relay.Object.Position, withShot: true);
        CourseScene.Enter(relay, marble);
        Assert.Same(marble, relay.ball);
        Assert.True(marble.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Same(relay.Object.Parent!.Parent, marble.Parent);
        Assert.Equal(Vector3.Zero, marble.LocalPosition);
        // The shot controller is looked for only after a frame has run, so its removal need not be
        // immediate. The marble's MarbleInfo must survive.
        course.Host.RunFrames(1);
        Assert.Null(marble.GetComponent<PlayerController>());
        Assert.NotNull(marble.GetComponent<MarbleInfo>());

        // The relay turns in two stages of 2.5 seconds each. After the first the marble must still
        // be held; the throw comes only when the second has ended, at 5 seconds.
        course.RunSeconds(2.55f);
        Assert.True(SameTurn(new Vector3(0f, 0f, 158f), relay.cannonPos.LocalRotation));
        Assert.Same(relay.Object.Parent!.Parent, marble.Parent);
        course.RunSeconds(2.5f);
        Assert.True(SameTurn(new Vector3(0f, 0f, -30f), relay.cannonPos2.LocalRotation));
        Assert.Null(marble.Parent);
        Assert.False(relay.GetComponent<BoxCollider>()!.Enabled);
        AssertArc(course, relay.Object.Parent!.Position, target.Position);

        // Thrown once: later marbles pass.
        SceneObject later = course.Marble(relay.Object.Position);
        CourseScene.Enter(relay, later);
        Assert.Null(later.Parent);
        Assert.Same(marble, relay.ball);
    }

    [Fact]
    public void Relay_throws_the_second_marble_once_when_it_arrives_before_the_throw()
    {
        (CourseScene course, GoalPoint relay, _, _) = Launcher<GoalPoint>("relay");
        using CourseScene scope = course;
        SceneObject first = course.Marble(relay.Object.Position, withShot: true);
        SceneObject second = course.Marble(relay.Object.Position, withShot: true);
        CourseScene.Enter(relay, first);
        course.RunSeconds(1f);
        CourseScene.Enter(relay, second);
        // This reaches 5.1 seconds after the first arrival, just past the end of the sequence it
        // started. The second marble is thrown and the first stays held, kinematic and without its
        // controller.
        course.RunSeconds(4.1f);
        Assert.Null(second.Parent);
        Assert.Same(relay.Object.Parent!.Parent, first.Parent);
        Assert.True(first.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Null(first.GetComponent<PlayerController>());

        course.Game.lineObj2.PointCount = 0;
        // A sequence of the second marble's own would end 6 seconds after the first arrival.
        // Running to 8.1 with the line still empty shows that the relay, unlike the cannon, does
        // not throw again.
        course.RunSeconds(3f);
        Assert.Equal(0, course.Game.lineObj2.PointCount);
    }

    [Fact]
    public void Relay_with_cannon_off_is_inert()
    {
        (CourseScene course, GoalPoint relay, _, _) = Launcher<GoalPoint>("relay", ",\"cannon\":false");
        using CourseScene scope = course;
        SceneObject marble = course.Marble(relay.Object.Position, withShot: true);
        CourseScene.Enter(relay, marble);
        // Six seconds outlasts the full 5 second sequence, so a late throw would be noticed as
        // well.
        course.RunSeconds(6f);
        Assert.Null(relay.ball);
        Assert.Null(marble.Parent);
        Assert.NotNull(marble.GetComponent<PlayerController>());
    }

    /// <summary>
    /// Each time is 0.1 seconds past the throw, which comes at 5 seconds for the relay and 2.5 for
    /// the cannon.
    /// </summary>
    [Theory]
    [InlineData("relay", 5.1f)]
    [InlineData("cannon", 2.6f)]
    public void Launcher_lamps_go_dark_once_it_has_thrown(string type, float throwSeconds)
    {
        (CourseScene course, Component launcher, SceneObject root, _) = Launcher<Component>(type == "relay" ? "relay" : "cannon");
        using CourseScene scope = course;
        LauncherLamp lamp = root.GetComponent<LauncherLamp>()!;
        // Component as the type argument would match any component on the piece, so the one that
        // receives the marble is looked up by its own type.
        Component catcher = type == "relay" ? root.GetComponentInChildren<GoalPoint>()! : root.GetComponentInChildren<CannonShoot>()!;
        // The material is captured before the marble arrives and then compared by reference, which
        // requires the lamps to share one lit material until the throw.
        Material lit = lamp.lamps[0].Material!;
        Assert.NotEmpty(lamp.paint);

        CourseScene.Enter(catcher, course.Marble(catcher.Object.Position));
        // The lamps are checked 0.2 seconds before the throw and again 0.2 seconds after it: 4.8
        // and 5.2 for the relay, 2.3 and 2.7 for the cannon.
        course.RunSeconds(throwSeconds - 0.3f);
        Assert.False(lamp.IsSpent);
        Assert.All(lamp.lamps, r => Assert.Same(lit, r.Material));

        course.RunSeconds(0.4f);
        Assert.True(lamp.IsSpent);
        Assert.All(lamp.lamps, r => Assert.Same(lamp.spent, r.Material));
        Assert.All(lamp.paint, r => Assert.Same(lamp.spentPaint, r.Material));
    }
}
