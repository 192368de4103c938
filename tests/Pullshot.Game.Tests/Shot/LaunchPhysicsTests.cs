/*
 * Checks what the physics body does once a shot is launched: its velocity, its spin and its wall
 * contacts. The velocity test rebuilds the expected push from the arc formula in SumOfPushes and
 * compares it with the body after one fixed step. Order matters there: the launch happens in a
 * frame, and the forces show up only in the fixed step that follows, so RunToNextFixedStep
 * advances by exactly one step. The wall test compares contacts with and without the shot
 * controller on the marble.
 */
using System.Numerics;
using Pullshot.Game.Shot;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;

namespace Pullshot.Game.Tests.Shot;

public sealed class LaunchPhysicsTests
{
    /// <summary>
    /// Counts wall contacts independently of the shot controller, so a contact can be proved even
    /// when no spark plays.
    /// </summary>
    private sealed class WallHits : Pullshot.Platform.Scenes.Component
    {
        public int Count { get; private set; }

        protected override void OnCollisionEnter(Collision collision)
        {
            if (collision.Tag == "wall")
            {
                Count++;
            }
        }
    }

    /// <summary>force × Σ normalize(P − M) over the arc from <paramref name="from"/> to <paramref name="to"/>, worked out here from the arc formula.</summary>
    private static Vector3 SumOfPushes(Vector3 from, Vector3 to, float height, Vector3 marble, float force)
    {
        // The middle control point is lifted by the full height, but the curve passes only halfway
        // to it: at t = 0.5 it lies height / 2 above the midpoint of the two ends.
        Vector3 middle = ((from + to) * 0.5f) + new Vector3(0f, height, 0f);
        Vector3 sum = Vector3.Zero;
        // Both ends are included, so t runs from 0 to 1 in steps of 0.025 and gives 41 points.
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            Vector3 p = ((1 - t) * (1 - t) * from) + (2 * (1 - t) * t * middle) + (t * t * to);
            Vector3 d = p - marble;
            // A marble still at the release position coincides with the first arc point;
            // normalizing that zero vector would give NaN and spoil the whole sum.
            if (d.Length() > 0f)
            {
                sum += Vector3.Normalize(d);
            }
        }

        return force * sum;
    }

    private static void RunToNextFixedStep(ShotScene s)
    {
        long steps = s.Engine.Time.FixedStepCount;
        s.Host.RunUntil(() => s.Engine.Time.FixedStepCount > steps, 5, "a fixed step");
        // Fails if one frame ran two steps, since the callers' velocity arithmetic holds for a
        // single step only.
        Assert.Equal(steps + 1, s.Engine.Time.FixedStepCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // dragged on during the wait: the first arc point pushes back towards the release
    public void All_41_pushes_act_together_on_the_step_after_the_launch(bool dragDuringWait)
    {
        using var s = new ShotScene();
        s.WaitForInput();
        PlayerController p = s.Player;
        RigidBody rb = p.rb;
        s.Press();
        s.DragMarbleTo(0.8f); // P2: force 45, no drag
        // The arc ends are fixed here, before the release; the marble's own position is read again
        // at launch because it may have moved by then.
        Vector3 from = s.Marble.LocalPosition;
        Vector3 to = s.Target.LocalPosition;
        s.Release();
        if (dragDuringWait)
        {
            // Still inside the 0.55 s wait. This second press is not released, so the launch keeps
            // the first arc while the marble is moved away from its start.
            s.Host.RunSeconds(0.1f);
            s.Press();
            s.DragMarbleTo(0.9f);
        }

        s.Host.RunUntil(() => p.check, 60, "launch");
        Vector3 marble = s.Marble.LocalPosition;
        Assert.Equal(dragDuringWait, Vector3.Distance(from, marble) > 0.05f);
        // The launch has happened but no fixed step has applied it yet, so the step that follows
        // is the first to push.
        Assert.Equal(Vector3.Zero, rb.Velocity);

        RunToNextFixedStep(s);

        float dt = s.Engine.Time.FixedDeltaTime;
        Vector3 gravity = s.Engine.ActiveScene!.Physics.Gravity;
        // A force held for one step changes velocity by force × dt / mass.
        Vector3 expected = SumOfPushes(from, to, p.bouncingHeight, marble, 45f) * (dt / rb.Mass);
        Vector3 v = rb.Velocity;
        // Gravity may start a step late on a body that just turned dynamic; the pushes may not.
        Vector3 offGravity = v - expected;
        Assert.True(MathF.Abs(offGravity.X) < 1e-3f && MathF.Abs(offGravity.Z) < 1e-3f, $"velocity {v}, pushes alone {expected}");
        // The lower bound is one full step of gravity and the upper bound is none, each with a
        // tolerance of 0.001.
        Assert.InRange(offGravity.Y, (gravity.Y * dt) - 1e-3f, 1e-3f);
        // Keeps the comparison meaningful: pushes that cancelled out would match a marble that
        // hardly moved.
        Assert.True(expected.Length() > 10f);
        // The same pushes a step later would double it: they were spent in one step.
        RunToNextFixedStep(s);
        Assert.True(Vector3.Distance(v + (gravity * dt), rb.Velocity) < 1e-3f * expected.Length());
    }

    [Fact]
    public void The_launch_torque_spins_the_marble_forward_at_its_spin_limit()
    {
        using var s = new ShotScene();
        s.WaitForInput();
        PlayerController p = s.Player;
        s.Press();
        s.DragMarbleTo(0.6f);
        s.Release();
        s.Host.RunUntil(() => p.check, 60, "launch");
        RunToNextFixedStep(s);
        Vector3 w = p.rb.AngularVelocity;
        // About the marble's right axis, held to the template's limit.
        Assert.Equal(p.rb.MaxAngularVelocity, w.Length(), 2);
        // An X share above 0.999 keeps the spin axis within about 2.6 degrees of world X.
        Assert.True(Vector3.Normalize(w).X > 0.999f, $"spin {w}");
    }

    [Fact]
    public void A_wall_hit_sparks_while_the_shot_controller_is_on_the_marble()
    {
        using var s = new ShotScene();
        var wall = s.Engine.ActiveScene!.CreateObject("Wall");
        wall.Tag = "wall";
        wall.LocalPosition = new Vector3(0f, 1f, 3.5f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(6f, 6f, 0.4f) });
        var post = s.Engine.ActiveScene.CreateObject("Post");
        post.LocalPosition = new Vector3(0f, 1f, -3f);
        post.AddComponent(new BoxCollider { Size = new Vector3(6f, 6f, 0.4f) });

        s.WaitForInput();
        PlayerController p = s.Player;
        // Fetched now because the controller that holds the reference is destroyed later in the
        // test.
        ParticleEffect spark = p.effect_OnHitSpark!;
        s.Press();
        s.DragMarbleTo(0.8f);
        s.Release();
        s.Host.RunUntil(() => spark.PlayCount > 0, 120, "spark on the wall hit");
        Assert.True(spark.Object.ActiveSelf);
        Assert.Equal(1, spark.PlayCount);

        // Without its shot controller the marble hits walls without a spark; an untagged post never sparks.
        p.Destroy(p);
        s.Host.RunFrames(1);
        WallHits hits = s.Marble.AddComponent<WallHits>();
        RigidBody rb = s.Marble.GetComponent<RigidBody>()!;
        // The wall's near face is at z 3.3, only 0.8 away, and 0.3 s at speed 10 covers 3 units,
        // so contact is certain to fall within the run.
        s.Marble.Position = new Vector3(0f, 1f, 2.5f);
        rb.Velocity = new Vector3(0f, 0f, 10f);
        s.Host.RunSeconds(0.3f);
        s.Marble.Position = new Vector3(0f, 1f, -2f);
        rb.Velocity = new Vector3(0f, 0f, -10f);
        s.Host.RunSeconds(0.3f);
        // Without a proven contact, the unchanged spark count below would say nothing.
        Assert.True(hits.Count >= 1);
        Assert.Equal(1, spark.PlayCount);
    }
}
