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
    public void A_world_with_reserved_arbiters_steps_exactly_like_a_fresh_one()
    {
        (World plain, List<JRigidBody> plainBalls, List<string> plainLog) = Pile(reserve: false);
        (World reserved, List<JRigidBody> reservedBalls, List<string> reservedLog) = Pile(reserve: true);
        using (plain)
        using (reserved)
        {
            for (int step = 0; step < 300; step++)
            {
                plain.Step(0.02f, false);
                reserved.Step(0.02f, false);
            }

            for (int i = 0; i < plainBalls.Count; i++)
            {
                Assert.Equal(plainBalls[i].Position, reservedBalls[i].Position);
                Assert.Equal(plainBalls[i].Orientation, reservedBalls[i].Orientation);
            }

            // The same touches, in the same order (the game dispatches them in that order).
            Assert.True(plainLog.Count > plainBalls.Count, $"{plainLog.Count} touches");
            Assert.Equal(plainLog, reservedLog);
        }
    }

    // Balls poured into a box of five static walls, the deterministic solver the game uses.
    private static (World, List<JRigidBody>, List<string>) Pile(bool reserve)
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        if (reserve)
        {
            PhysicsWorld.ReserveArbiters(world);
        }

        var log = new List<string>();
        var names = new Dictionary<JRigidBody, int>();
        void Touch(Arbiter a) => log.Add($"{names.GetValueOrDefault(a.Body1, -1)}-{names.GetValueOrDefault(a.Body2, -1)}");

        JRigidBody box = world.CreateRigidBody();
        box.MotionType = MotionType.Static;
        box.AddShape(new TransformedShape(new BoxShape(new JVector(4, 0.2f, 4)), new JVector(0, -0.1f, 0)));
        foreach ((float x, float z, float w, float d) in new[] { (-2.1f, 0f, 0.2f, 4f), (2.1f, 0f, 0.2f, 4f), (0f, -2.1f, 4f, 0.2f), (0f, 2.1f, 4f, 0.2f) })
        {
            box.AddShape(new TransformedShape(new BoxShape(new JVector(w, 3, d)), new JVector(x, 1.5f, z)));
        }

        names[box] = 0;
        box.BeginCollide += Touch;
        var balls = new List<JRigidBody>();
        for (int i = 0; i < 40; i++)
        {
            JRigidBody ball = world.CreateRigidBody();
            ball.Position = new JVector(-1.2f + 0.6f * (i % 5) + 0.01f * i, 0.5f + 0.55f * (i / 5), -0.9f + 0.6f * (i % 4));
            ball.AddShape(new SphereShape(0.25f));
            names[ball] = i + 1;
            ball.BeginCollide += Touch;
            balls.Add(ball);
        }

        return (world, balls, log);
    }
}
