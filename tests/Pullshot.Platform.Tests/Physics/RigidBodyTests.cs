/*
 * Pins down how a RigidBody behaves between the scene's transforms and the physics world: forces,
 * torque, drag, gravity, kinematic mode, sleep and teleporting. Each test creates a PhysicsScene,
 * sets properties on a ball, advances with Run and compares against values worked out for steps of
 * 0.02 s. Several tests deliberately set state before the first Run, because such settings must
 * hold from the first step on. Others first let the body settle or move, so the order of Run calls
 * and property writes is part of what is tested.
 */
using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Physics;

public sealed class RigidBodyTests
{
    [Fact]
    public void Forces_added_in_one_frame_sum_and_act_on_the_next_step_only()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Ball(new Vector3(0, 10, 0), gravity: false);
        RigidBody rb = ball.GetComponent<RigidBody>()!;
        rb.Mass = 2f;
        // One step first, so the forces below reach a body that is already being simulated.
        s.Run(1);

        // The launch adds one force per arc point, all in one frame.
        var sum = Vector3.Zero;
        for (int i = 0; i < 41; i++)
        {
            var f = new Vector3(MathF.Sin(i * 0.1f), 1f, MathF.Cos(i * 0.1f)) * 3f;
            rb.AddForce(f);
            sum += f;
        }

        // Adding forces leaves the velocity alone; they are held until the next step.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        s.Run(1);
        // Velocity gained is force times step over mass, here 0.02 / 2 = 0.01 of the sum. The Y
        // part is 41 * 3 = 123, giving 1.23.
        Vector3 expected = sum * (0.02f / 2f);
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-4f, $"velocity {rb.Velocity}, expected {expected}");

        // Nothing is left over for the step after.
        s.Run(1);
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-4f);
    }

    [Fact]
    public void Relative_torque_turns_about_the_body_axis()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Ball(new Vector3(0, 10, 0), gravity: false);
        ball.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        RigidBody rb = ball.GetComponent<RigidBody>()!;
        rb.AddRelativeTorque(new Vector3(1, 0, 0));
        s.Run(1);

        // Body X points along world -Z after a quarter turn about Y.
        Vector3 w = Vector3.Normalize(rb.AngularVelocity);
        Assert.True(Vector3.Distance(w, -Vector3.UnitZ) < 1e-3f, $"angular velocity {rb.AngularVelocity}");
    }

    /// <summary>
    /// The speed is divided by 1 + drag * 0.02 on each step. For drag 1, ten steps take 4 down to
    /// about 3.281; for drag 3, to about 2.234. Zero angular drag leaves the spin at 2, and the two
    /// drags must not affect each other.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, 1f)]
    [InlineData(3f, 0.05f)]
    public void Drag_follows_its_formula(float drag, float angularDrag)
    {
        using var s = new PhysicsScene();
        RigidBody rb = s.Ball(new Vector3(0, 10, 0), gravity: false).GetComponent<RigidBody>()!;
        rb.Drag = drag;
        rb.AngularDrag = angularDrag;
        rb.Velocity = new Vector3(4, 0, 0);
        rb.AngularVelocity = new Vector3(0, 2, 0);
        s.Run(10);
        float expected = 4f * MathF.Pow(1f / (1f + (drag * 0.02f)), 10);
        float expectedAngular = 2f * MathF.Pow(1f / (1f + (angularDrag * 0.02f)), 10);
        Assert.Equal(expected, rb.Velocity.X, 3);
        Assert.Equal(expectedAngular, rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Gravity_and_kinematic_switch_at_run_time()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Ball(new Vector3(0, 10, 0));
        RigidBody rb = ball.GetComponent<RigidBody>()!;
        rb.IsKinematic = true;
        s.Run(20);
        Assert.Equal(10f, ball.Position.Y, 4);

        // Carried by its transform while kinematic.
        ball.Position = new Vector3(1, 10, 0);
        s.Run(2);
        // An exact comparison: stepping must not pull a kinematic body back to its old place.
        Assert.Equal(new Vector3(1, 10, 0), ball.Position);

        rb.IsKinematic = false;
        s.Run(20);
        Assert.True(ball.Position.Y < 9.5f, $"y {ball.Position.Y}");
        Assert.Equal(1f, ball.Position.X, 4);

        // Switching gravity off does not remove the speed gained so far, so the velocity is
        // cleared as well; otherwise the ball would keep sinking.
        rb.UseGravity = false;
        rb.Velocity = Vector3.Zero;
        float y = ball.Position.Y;
        s.Run(20);
        Assert.Equal(y, ball.Position.Y, 4);
    }

    [Fact]
    public void A_resting_body_that_fell_asleep_moves_again_when_pushed_or_released()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Floor");
        SceneObject ball = s.Ball(new Vector3(0, 0.5f, 0));
        RigidBody rb = ball.GetComponent<RigidBody>()!;
        s.Run(200);
        // The sleep check is a precondition. If the ball were still awake, the push would not show
        // that a force wakes it.
        Assert.True(rb.IsSleeping);

        rb.AddForce(new Vector3(100, 0, 0));
        s.Run(5);
        Assert.True(ball.Position.X > 0.05f, $"x {ball.Position.X}");

        // Both motions are cleared so that the ball can settle again within 100 steps.
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        s.Run(100);
        Assert.True(rb.IsSleeping);
        rb.UseGravity = false;
        // Ten steps at 1 unit per second lift the ball by about 0.2, from 0.5 to 0.7, which clears
        // the 0.6 limit.
        rb.Velocity = new Vector3(0, 1, 0);
        s.Run(10);
        Assert.True(ball.Position.Y > 0.6f, $"y {ball.Position.Y}");
    }

    [Fact]
    public void A_body_set_by_its_transform_is_teleported_and_keeps_falling()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Ball(new Vector3(0, 10, 0));
        s.Run(5);
        ball.Position = new Vector3(5, 20, 0);
        s.Run(1);
        // X proves that the transform write reached the body and was not overwritten by its
        // simulated pose. The open upper bound on Y proves that it went on falling from the new
        // height.
        Assert.Equal(5f, ball.Position.X, 4);
        Assert.True(ball.Position.Y is < 20f and > 19.5f, $"y {ball.Position.Y}");
    }

    /// <summary>
    /// A sleeping body must be woken when the collider beneath it goes, whichever way that happens.
    /// Otherwise it would hang in the air at y = 0.5.
    /// </summary>
    [Theory]
    [InlineData("disable")]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public void A_sleeping_body_falls_when_its_support_goes(string how)
    {
        using var s = new PhysicsScene();
        SceneObject floor = s.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Floor");
        SceneObject ball = s.Ball(new Vector3(0, 0.5f, 0));
        s.Run(200);
        // Must be asleep here, or the fall would prove nothing about waking.
        Assert.True(ball.GetComponent<RigidBody>()!.IsSleeping);
        switch (how)
        {
            case "disable":
                floor.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "destroy":
                s.Host.Engine.Destroy(floor);
                break;
            default:
                floor.SetActive(false);
                break;
        }

        s.Run(20);
        Assert.True(ball.Position.Y < 0f, $"y {ball.Position.Y}");
    }

    [Fact]
    public void A_body_set_up_before_its_first_step_starts_as_set()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Ball(new Vector3(0, 1, 0), 0.25f, gravity: false);
        RigidBody rb = ball.GetComponent<RigidBody>()!;
        rb.Mass = 3f;
        // Switching kinematic on and off again must leave a normal moving body with its mass
        // intact. It comes before the velocities because a kinematic body ignores them.
        rb.IsKinematic = true;
        rb.IsKinematic = false;
        rb.Velocity = new Vector3(2, 0, 0);
        rb.AngularVelocity = new Vector3(0, 1, 0);

        // Read back, and seen by a ray, before any step.
        Assert.Equal(new Vector3(2, 0, 0), rb.Velocity);
        Assert.Equal(new Vector3(0, 1, 0), rb.AngularVelocity);
        Assert.False(rb.IsSleeping);
        Assert.True(s.World.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out RaycastHit hit));
        Assert.Same(rb, hit.RigidBody);
        // From x = -5 to the ball's near side at -0.25 is 4.75.
        Assert.Equal(4.75f, hit.Distance, 3);

        s.Run(10);
        // Ten steps of 0.02 s at speed 2 cover 0.4.
        Assert.Equal(0.4f, ball.Position.X, 3);
        Assert.Equal(1f, ball.Position.Y, 4);
        Assert.Equal(1f, rb.AngularVelocity.Y, 3);

        // A push of 3 N·s moves a 3 kg body 1 m/s faster.
        rb.AddForce(new Vector3(3, 0, 0), ForceMode.Impulse);
        // An impulse is not multiplied by the step time: the speed goes from 2 to 3. Treated as a
        // plain force, the same push would add just 0.02.
        s.Run(1);
        Assert.Equal(3f, rb.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_ignores_a_velocity_set_before_its_first_step()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Ball(new Vector3(0, 1, 0), 0.25f, gravity: false);
        RigidBody rb = ball.GetComponent<RigidBody>()!;
        rb.IsKinematic = true;
        rb.Velocity = new Vector3(2, 0, 0);
        rb.AngularVelocity = new Vector3(0, 1, 0);
        // The values are dropped at once, not stored for the first step.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        s.Run(5);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(new Vector3(0, 1, 0), ball.Position);
    }

    [Fact]
    public void A_rigid_body_switched_off_before_its_first_step_leaves_its_collider_standing()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Ball(new Vector3(0, 2, 0), 0.5f);
        // Gravity is on, so a ball that stays at y = 2 shows that the switched-off body no longer
        // drives it.
        ball.GetComponent<RigidBody>()!.Enabled = false;
        s.Run(20);
        Assert.Equal(2f, ball.Position.Y, 4);
        Assert.True(s.World.Raycast(new Vector3(0, 2, -5), Vector3.UnitZ, out RaycastHit hit));
        Assert.Null(hit.RigidBody);
        // The collider is still in the world, now as one body with no RigidBody attached.
        Assert.Equal(1, s.World.BodyCount);
    }
}
