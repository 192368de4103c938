/*
 * Runs jars, gates, coins and cannons with the physics world switched on. Each test places its
 * pieces, runs a frame, then adds a marble with a chosen position or velocity and lets frames pass
 * until the awaited state appears. RunUntil waits for the event itself, while RunSeconds gives
 * bodies time to settle or fly on before positions are checked. Positions in a jar are compared in
 * the jar's own space, so they hold wherever the jar stands or tilts.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Levels;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Course;

/// <summary>Course objects met through the physics world: trigger entries come from real bodies moving.</summary>
public sealed class PhysicsCourseTests
{

    [Fact]
    public void A_marble_dropped_into_the_jar_is_caught_counted_and_the_jar_closes()
    {
        using var course = new CourseScene(goalTarget: 1, physics: true);
        Goal goal = course.Piece("{\"type\":\"jar\",\"position\":[0,0,10]}").GetComponentInChildren<Goal>()!;
        course.Host.RunFrames(1);
        // The marble starts above the jar and off its middle by 0.3 in X and 0.2 in Z, so the
        // catch does not depend on a perfectly centred drop.
        SceneObject marble = course.Marble(new Vector3(0.3f, 3.5f, 10.2f));

        course.Host.RunUntil(() => course.Game.goal == 1, 120, "caught");
        Assert.Same(goal.jar!.GetChild(1), marble.Parent);
        Assert.Equal(1, goal.countB);

        // It settles on the jar's floor, inside the glass.
        course.RunSeconds(1.5f);
        // Jar-local, from its middle; the jar is 2 high.
        Vector3 local = goal.jar.InverseTransformPoint(marble.Position);
        // With the middle at 0 and a height of 2, the base lies at -1; a marble at rest may
        // therefore sit at most 0.6 above the base.
        Assert.InRange(local.Y, -1f, -0.4f);
        Assert.True(new Vector2(local.X, local.Z).Length() < 1f, $"inside the jar at {local}");

        // The bounce, tilt and shake keep it in the jar.
        course.Host.RunUntil(() => course.Game.gameCompleted, 900, "win");
        // Converted afresh, because the jar has been moving since the first reading and the old
        // local position no longer applies.
        local = goal.jar.InverseTransformPoint(marble.Position);
        Assert.True(local.Y < 0f && new Vector2(local.X, local.Z).Length() < 1f, $"still inside the jar at {local}");

        // The lid is a free body now: it drops from where it was let go and comes to rest on the jar.
        Vector3 start = goal.lid.Position;
        course.RunSeconds(2f);
        // The upper bound demands a fall of at least 0.2 from the release point; the lower bound
        // of 2 fails if the lid sinks into the jar.
        Assert.InRange(goal.lid.Position.Y, 2f, start.Y - 0.2f);
        Assert.False(goal.lid.GetComponent<RigidBody>()!.IsKinematic);
        Assert.Equal(0, course.Engine.ExceptionCount);
    }

    [Fact]
    public void A_marble_flying_through_a_gate_leaves_copies_that_drop_free()
    {
        using var course = new CourseScene(physics: true);
        Multiplier gate = course.Piece("{\"type\":\"gate\",\"position\":[0,0,5],\"val\":3}").GetComponent<Multiplier>()!;
        course.Host.RunFrames(1);
        SceneObject marble = course.Marble(new Vector3(0f, 1f, 3f));
        RigidBody rb = marble.GetComponent<RigidBody>()!;
        // Without gravity the marble keeps its height of 1 and covers the 2 units to the gate in
        // about 0.25 seconds at speed 8.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0f, 0f, 8f);

        course.Host.RunUntil(() => course.Level.marblesClone.Count == 3, 60, "copies");
        // A separate list keeps hold of these three copies even if marblesClone changes during the
        // frames that follow.
        List<SceneObject> copies = [.. course.Level.marblesClone];
        Assert.Same(marble, gate.gb);
        course.RunSeconds(0.6f);
        // At speed 8, another 0.6 seconds adds about 4.8 units beyond the gate at Z 5, so 7 leaves
        // a wide margin.
        Assert.True(marble.Position.Z > 7f, "the shot marble flies on");
        Assert.All(copies, c =>
        {
            Assert.True(c.ActiveSelf);
            Assert.True(c.Position.Y < 1f, "released copies fall");
        });
    }

    [Fact]
    public void A_marble_passing_a_coin_takes_it()
    {
        using var course = new CourseScene(physics: true);
        AimPoint coin = course.Piece("{\"type\":\"coin\",\"position\":[0,1,5]}").GetComponent<AimPoint>()!;
        // With a total of one, taking this coin must fill the progress bar completely, to 1.
        course.Level.totalCoins = 1;
        course.Host.RunFrames(1);
        SceneObject marble = course.Marble(new Vector3(0f, 1f, 3f));
        RigidBody rb = marble.GetComponent<RigidBody>()!;
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0f, 0f, 6f);

        course.Host.RunUntil(() => coin.check, 60, "coin taken");
        Assert.True(coin.effect!.Object.ActiveSelf);
        Assert.Equal(1f, course.Ui.progressBar.FillAmount);
        course.Host.RunUntil(() => !coin.effect.Object.ActiveSelf, 60, "left the coin");
    }

    [Fact]
    public void A_cannon_fires_a_caught_marble_into_a_jar()
    {
        // A target of 2 keeps the single marble from completing the level, so the jar is still in
        // normal play when the resting place is checked.
        using var course = new CourseScene(goalTarget: 2, physics: true);
        PieceContext ctx = course.Context();
        SceneObject jar = course.Piece("{\"type\":\"jar\",\"name\":\"jar\",\"position\":[5,0,14]}", ctx);
        SceneObject landing = course.Scene.CreateObject("landing", jar);
        landing.LocalPosition = new Vector3(0f, 0.8f, 0f);
        // The landing spot has to be named in the shared context before the cannon is built,
        // because the cannon's target is resolved by that name. As a child of the jar, the spot
        // also follows the jar's position.
        ctx.Name("landing", landing);
        CannonShoot cannon = course.Piece("{\"type\":\"cannon\",\"position\":[0,1.2,6],\"target\":\"landing\"}", ctx).GetComponentInChildren<CannonShoot>()!;
        course.Host.RunFrames(1);
        Goal goal = jar.GetComponentInChildren<Goal>()!;

        SceneObject marble = course.Marble(new Vector3(0f, 2.5f, 6f));
        // Waiting for the loaded state first proves that the marble reached the jar by way of the
        // cannon.
        course.Host.RunUntil(() => cannon.ball == marble, 60, "loaded");
        course.Host.RunUntil(() => course.Game.goal == 1, 300, "landed in the jar");
        Assert.Equal(1, goal.countB);
        course.RunSeconds(1.5f);
        Vector3 local = goal.jar!.InverseTransformPoint(marble.Position);
        Assert.True(local.Y > -1.1f && local.Y < 0.2f && new Vector2(local.X, local.Z).Length() < 1.1f, $"inside the jar at {local}");
    }
}
