/*
 * Checks that reserving arbiters and preparing the contact solver ahead of time doesn't change a
 * simulation's result. Pile runs the same heap of balls with or without that preparation and
 * returns final positions, orientations and a log of touches. OnOwnThread gives each run a new
 * thread, and the test then compares the two outcomes element by element.
 */
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pullshot.Platform.Physics;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Pullshot.Platform.Tests.Physics;

public sealed class ReservedArbiterTests
{
    [Fact]
    public void A_world_with_reserved_arbiters_and_a_prepared_solver_steps_exactly_like_a_fresh_one()
    {
        // Each pile on a thread of its own: the narrow phase's solver is per thread, fresh for the plain one.
        Outcome plain = OnOwnThread(prepare: false);
        Outcome prepared = OnOwnThread(prepare: true);

        Assert.Equal(plain.Positions, prepared.Positions);
        Assert.Equal(plain.Orientations, prepared.Orientations);

        // The same touches, in the same order (the game dispatches them in that order).
        Assert.True(plain.Touches.Count > plain.Positions.Count, $"{plain.Touches.Count} touches");
        Assert.Equal(plain.Touches, prepared.Touches);
    }

    private sealed record Outcome(List<JVector> Positions, List<JQuaternion> Orientations, List<string> Touches);

    private static Outcome OnOwnThread(bool prepare)
    {
        Outcome? outcome = null;
        var thread = new Thread(() => outcome = Pile(prepare));
        thread.Start();
        // Join must come before outcome is read, since the other thread sets it.
        thread.Join();
        return outcome!;
    }

    // Balls poured into a box of five static walls (two starting deep in each other), the deterministic
    // solver the game uses.
    private static Outcome Pile(bool prepare)
    {
        using var world = new World { SolveMode = SolveMode.Deterministic };
        if (prepare)
        {
            // Done before bodies exist and before the first step, on the thread that will do the
            // stepping.
            PhysicsWorld.ReserveArbiters(world, 256);
            PhysicsWorld.PrepareContactSolver();
        }

        var touches = new List<string>();
        // Numbers the bodies by creation, box 0 and balls 1 to 41, so touch logs from two separate
        // worlds can be compared as text.
        var names = new Dictionary<JRigidBody, int>();
        void Touch(Arbiter a) => touches.Add($"{names.GetValueOrDefault(a.Body1, -1)}-{names.GetValueOrDefault(a.Body2, -1)}");

        JRigidBody box = world.CreateRigidBody();
        box.MotionType = MotionType.Static;
        box.AddShape(new TransformedShape(new BoxShape(new JVector(4, 0.2f, 4)), new JVector(0, -0.1f, 0)));
        // The walls' inner faces stand at 2 from the centre and rise from y 0 to 3; the floor's
        // top is at 0.
        foreach ((float x, float z, float w, float d) in new[] { (-2.1f, 0f, 0.2f, 4f), (2.1f, 0f, 0.2f, 4f), (0f, -2.1f, 4f, 0.2f), (0f, 2.1f, 4f, 0.2f) })
        {
            box.AddShape(new TransformedShape(new BoxShape(new JVector(w, 3, d)), new JVector(x, 1.5f, z)));
        }

        names[box] = 0;
        box.BeginCollide += Touch;
        var balls = new List<JRigidBody>();
        for (int i = 0; i < 41; i++)
        {
            JRigidBody ball = world.CreateRigidBody();
            // Ball 40 starts 0.1 from ball 0, though their radii add up to 0.5. For the others,
            // ball 7 starts at (0.07, 1.05, 0.9).
            ball.Position = i == 40
                ? new JVector(-1.1f, 0.5f, -0.9f)
                : new JVector(-1.2f + 0.6f * (i % 5) + 0.01f * i, 0.5f + 0.55f * (i / 5), -0.9f + 0.6f * (i % 4));
            ball.AddShape(new SphereShape(0.25f));
            names[ball] = i + 1;
            ball.BeginCollide += Touch;
            balls.Add(ball);
        }

        for (int step = 0; step < 300; step++)
        {
            // The false keeps the step on this thread, the one whose solver was or wasn't
            // prepared. 300 steps make 6 s.
            world.Step(0.02f, false);
        }

        return new Outcome(balls.ConvertAll(b => b.Position), balls.ConvertAll(b => b.Orientation), touches);
    }
}
