/*
 * Checks that each scene owns a separate physics world and that objects join, leave and switch
 * worlds correctly. The main scene's world advances with the host's Run, while an extra scene's
 * world waits for calls to Simulate. The tests compare positions, velocities and BodyCount before
 * and after stepping, moving, cloning or unloading. Many assertions demand that something stayed
 * still, so which world gets stepped, and when, matters in every test.
 */
using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Physics;

public sealed class WorldTests
{
    [Fact]
    public void An_extra_scene_world_moves_only_when_stepped_by_hand()
    {
        using var s = new PhysicsScene();
        SceneObject main = s.Ball(new Vector3(0, 10, 0));
        Scene extra = s.Host.Engine.Scenes.CreateScene("Prediction");
        SceneObject other = extra.CreateObject("Other");
        other.Position = new Vector3(0, 10, 0);
        other.AddComponent<SphereCollider>();
        other.AddComponent<RigidBody>();

        s.Run(20);
        Assert.True(main.Position.Y < 9.5f);
        // Exactly 10, with no tolerance: the host must not have stepped this world at all.
        Assert.Equal(10f, other.Position.Y);

        for (int i = 0; i < 20; i++)
        {
            extra.Physics.Simulate(0.02f);
        }

        // Twenty manual steps of 0.02 s match the host's twenty, so both balls have fallen equally
        // far.
        Assert.Equal(main.Position.Y, other.Position.Y, 3);

        // Bodies of one world never touch the other's: a floor in the main scene does not hold it.
        s.Box(new Vector3(0, 8, 0), new Vector3(5, 0.2f, 5), "Floor");
        // The ball is above the main scene's floor at y = 8 when these steps begin, so reaching a
        // negative height means it passed straight through.
        for (int i = 0; i < 100; i++)
        {
            extra.Physics.Simulate(0.02f);
        }

        Assert.True(other.Position.Y < 0f);
    }

    [Fact]
    public void With_the_global_switch_off_only_manual_steps_move_the_main_world()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Ball(new Vector3(0, 10, 0));
        // Frames still run, but they no longer advance the physics.
        s.Host.Engine.AutoSimulatePhysics = false;
        s.Run(10);
        Assert.Equal(10f, ball.Position.Y);
        long steps = s.World.StepCount;
        s.World.Simulate(0.02f);
        s.World.Simulate(0.02f);
        // Each Simulate call counts as one step.
        Assert.Equal(steps + 2, s.World.StepCount);
        Assert.True(ball.Position.Y < 10f);
    }

    [Fact]
    public void Moving_an_object_to_another_scene_moves_its_bodies_with_their_state()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Ball(new Vector3(0, 10, 0), gravity: false);
        SceneObject wall = s.Box(new Vector3(0, 0, 0), new Vector3(1, 1, 1), "Wall");
        RigidBody rb = ball.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(1, 0, 0);
        s.Run(5);
        Scene extra = s.Host.Engine.Scenes.CreateScene("Prediction");
        int before = s.World.BodyCount;
        s.Host.Engine.Scenes.MoveObjectToScene(ball, extra);
        s.Host.Engine.Scenes.MoveObjectToScene(wall, extra);
        // Both the moving ball and the static wall leave the old world, so the count drops by two.
        Assert.Equal(before - 2, s.World.BodyCount);
        Assert.Equal(2, extra.Physics.BodyCount);
        Assert.Equal(1f, rb.Velocity.X, 4);

        float x = ball.Position.X;
        s.Run(5);
        // Running the host no longer moves the ball, since it now belongs to the extra world.
        Assert.Equal(x, ball.Position.X);
        extra.Physics.Simulate(0.5f);
        // One long step at the kept speed of 1 covers 0.5, so the velocity survived the move.
        Assert.Equal(x + 0.5f, ball.Position.X, 3);
        Assert.True(extra.Physics.CheckSphere(Vector3.Zero, 0.1f));
        Assert.False(s.World.CheckSphere(Vector3.Zero, 0.1f));
    }

    [Fact]
    public void A_cloned_body_starts_clean_in_the_clone_scene()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Ball(new Vector3(0, 10, 0), gravity: false);
        RigidBody rb = ball.GetComponent<RigidBody>()!;
        rb.Velocity = new Vector3(3, 0, 0);
        rb.AddForce(new Vector3(0, 100, 0));
        // The source has a speed of 3 and a force still waiting. Neither may reach the copy.
        SceneObject copy = s.Host.Engine.Instantiate(ball, new Vector3(0, 20, 0), Quaternion.Identity);
        RigidBody copyRb = copy.GetComponent<RigidBody>()!;
        s.Run(1);
        Assert.Equal(Vector3.Zero, copyRb.Velocity);
        // Staying at 20 shows that the copy did inherit the gravity setting; with gravity it would
        // already have dropped measurably.
        Assert.Equal(20f, copy.Position.Y, 4);
        Assert.Equal(2, s.World.BodyCount);

        // Destroying the copy leaves the source alone.
        s.Host.Engine.Destroy(copy);
        s.Run(1);
        Assert.Equal(1, s.World.BodyCount);
        Assert.True(rb.Velocity.X > 2.9f);
    }

    [Fact]
    public void A_template_never_simulates()
    {
        using var s = new PhysicsScene();
        // Built without a scene, so there is no world for its body. Setting forces and velocity
        // must still be accepted.
        var template = new SceneObject("Marble");
        template.AddComponent<SphereCollider>();
        RigidBody rb = template.AddComponent<RigidBody>();
        rb.AddForce(Vector3.UnitX);
        rb.Velocity = Vector3.UnitX;
        s.Run(3);
        Assert.Equal(0, s.World.BodyCount);
        Assert.Equal(Vector3.Zero, template.Position);
    }

    [Fact]
    public void Unloading_the_scene_disposes_its_world()
    {
        using var s = new PhysicsScene();
        s.Ball(new Vector3(0, 10, 0));
        // Kept before the reload, because s.World gives the new scene's world afterwards.
        PhysicsWorld old = s.World;
        s.Host.Engine.Scenes.LoadNow("Physics");
        Assert.NotSame(old, s.World);
        // Late calls on a disposed world must do no harm: stepping does not throw, the count is
        // zero and the ray finds no ball.
        old.Simulate(0.02f);
        Assert.Equal(0, old.BodyCount);
        Assert.False(old.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out _));
    }
}
