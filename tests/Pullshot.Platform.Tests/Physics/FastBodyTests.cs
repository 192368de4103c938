/*
 * Fires a small marble at a thin wall and checks that it never ends up beyond it, although a
 * frame's travel can exceed the wall's thickness many times over.
 */
using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Physics;

public sealed class FastBodyTests
{
    [Theory]
    [InlineData(60f, 0f)]
    [InlineData(60f, 0.37f)]
    [InlineData(30f, 0.81f)]
    [InlineData(10f, 0.5f)]
    public void A_small_fast_marble_does_not_cross_a_thin_wall(float speed, float phase)
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, 0, 5), new Vector3(4, 4, 0.05f), "Wall");
        SceneObject ball = s.Ball(new Vector3(0, 0, phase), 0.1f, gravity: false);
        // At 60 units per second a 0.02 s frame covers 1.2, against a wall 0.05 thick. The phase
        // shifts where the steps fall relative to the wall.
        ball.GetComponent<RigidBody>()!.Velocity = new Vector3(0, 0, speed);
        s.Run(60);
        Assert.True(ball.Position.Z < 5f, $"marble at {ball.Position}");
    }
}
