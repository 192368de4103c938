/*
 * Checks that trigger colliders report one entry and one exit per visit, to both objects of a
 * pair. The tests place a trigger box, attach Recorder components that log events as "enter:Name"
 * or "exit:Name", and compare the whole log, so a doubled or missing event fails. Visits begin and
 * end by falling, by moved transforms, by tweens, or by objects being disabled or destroyed.
 * Events arise while the scene runs, so each change is followed by Run or RunUntil before the log
 * is read.
 */
using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void A_falling_sphere_passes_a_trigger_with_one_entry_and_one_exit_on_both_sides()
    {
        using var s = new PhysicsScene();
        SceneObject gate = s.Box(new Vector3(0, 5, 0), new Vector3(2, 0.5f, 2), "Gate", trigger: true);
        Recorder gateLog = gate.AddComponent<Recorder>();
        SceneObject ball = s.Ball(new Vector3(0, 8, 0), 0.25f);
        ball.Tag = "Player";
        Recorder ballLog = ball.AddComponent<Recorder>();

        // The gate spans y 4.75 to 5.25 and the ball's radius is 0.25, so it has left at 4.5.
        // Waiting for y below 2 gives the exit ample time to arrive.
        s.Host.RunUntil(() => ball.Position.Y < 2f, 200, "ball below the gate");

        Assert.Equal(["enter:Ball", "exit:Ball"], gateLog.Events);
        Assert.Equal(["enter:Gate", "exit:Gate"], ballLog.Events);
        Collider seen = gateLog.Others[0];
        // The handler receives the other object's collider, through which its tag and rigid body
        // can be reached.
        Assert.Equal("Player", seen.Tag);
        Assert.Same(ball.GetComponent<RigidBody>(), seen.AttachedRigidBody);

        // The trigger did not slow the ball: it fell freely.
        Assert.True(ball.GetComponent<RigidBody>()!.Velocity.Y < -7f);
    }

    [Theory]
    [InlineData("kinematic")]
    [InlineData("transform")]
    public void Bodies_moved_by_their_transform_enter_and_leave(string how)
    {
        using var s = new PhysicsScene();
        SceneObject gate = s.Box(new Vector3(0, 0, 0), new Vector3(1, 1, 1), "Gate", trigger: true);
        Recorder log = gate.AddComponent<Recorder>();
        SceneObject ball = s.Ball(new Vector3(-3, 0, 0), 0.2f, gravity: false);
        // In the "transform" case the body stays dynamic, so each position write teleports it.
        ball.GetComponent<RigidBody>()!.IsKinematic = how == "kinematic";

        // Sixty moves of 0.1 take the ball from x = -3 to 3. It overlaps the gate from about -0.7
        // to 0.7, so small moves cannot jump over it.
        for (int i = 0; i < 60; i++)
        {
            ball.Position += new Vector3(0.1f, 0, 0);
            s.Run(1);
        }

        Assert.Equal(["enter:Ball", "exit:Ball"], log.Events);
    }

    [Fact]
    public void A_marble_carried_by_a_tween_through_a_gate_on_a_sliding_parent_enters_and_leaves_once()
    {
        using var s = new PhysicsScene();
        SceneObject rail = s.Scene.CreateObject("Rail");
        SceneObject gate = s.Box(new Vector3(0, 0, 0), new Vector3(1, 1, 1), "Gate", rail, trigger: true);
        Recorder log = gate.AddComponent<Recorder>();
        SceneObject ball = s.Ball(new Vector3(-4, 0, 0), 0.2f);
        ball.GetComponent<RigidBody>()!.IsKinematic = true;
        // Rail and ball drift along Z at the same rate, so the ball crosses the gate's centre. The
        // gate's own local position does not change; its collider has to follow the parent.
        s.Host.Engine.Tweens.Move(rail, new Vector3(0, 0, 1), 2f).SetEase(Pullshot.Platform.Tweens.Ease.Linear);
        s.Host.Engine.Tweens.Move(ball, new Vector3(4, 0, 1), 2f).SetEase(Pullshot.Platform.Tweens.Ease.Linear);
        s.Run(150);
        Assert.Equal(["enter:Ball", "exit:Ball"], log.Events);
        // The ball ends exactly on the target, which also shows that the run outlasted the 2 s
        // tweens.
        Assert.Equal(new Vector3(4, 0, 1), ball.Position);
    }

    /// <summary>
    /// An exit is owed even when one side vanishes without moving away.
    /// </summary>
    [Theory]
    [InlineData("destroy")]
    [InlineData("disable collider")]
    [InlineData("deactivate")]
    [InlineData("destroy trigger")]
    public void Leaving_the_world_ends_the_pair(string how)
    {
        using var s = new PhysicsScene();
        SceneObject gate = s.Box(Vector3.Zero, new Vector3(2, 2, 2), "Gate", trigger: true);
        Recorder log = gate.AddComponent<Recorder>();
        SceneObject ball = s.Ball(Vector3.Zero, 0.2f, gravity: false);
        Recorder ballLog = ball.AddComponent<Recorder>();
        // The ball starts inside the gate, so an entry is due without any crossing of its edge.
        s.Run(2);
        Assert.Equal(["enter:Ball"], log.Events);

        switch (how)
        {
            case "destroy":
                s.Host.Engine.Destroy(ball);
                break;
            case "disable collider":
                ball.GetComponent<SphereCollider>()!.Enabled = false;
                break;
            case "deactivate":
                ball.SetActive(false);
                break;
            default:
                s.Host.Engine.Destroy(gate);
                break;
        }

        s.Run(3);
        // The gate's own recorder goes with the gate in this case, so the exit is read from the
        // ball's side.
        if (how == "destroy trigger")
        {
            Assert.Equal(["enter:Gate", "exit:Gate"], ballLog.Events);
        }
        else
        {
            Assert.Equal(["enter:Ball", "exit:Ball"], log.Events);
        }

        if (how == "disable collider")
        {
            // Back on: a new entry.
            ball.GetComponent<SphereCollider>()!.Enabled = true;
            // The ball has not moved; being enabled again inside the gate is enough for a new
            // entry.
            s.Run(2);
            Assert.Equal(["enter:Ball", "exit:Ball", "enter:Ball"], log.Events);
        }
    }

    [Fact]
    public void A_disabled_trigger_reports_nothing_and_static_colliders_never_pair()
    {
        using var s = new PhysicsScene();
        SceneObject gate = s.Box(Vector3.Zero, new Vector3(2, 2, 2), "Gate", trigger: true);
        Recorder log = gate.AddComponent<Recorder>();
        // Overlaps the gate but has no rigid body. It must be missing from both logs below.
        s.Box(Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), "Static");
        // Switched off before the first step, so no pair has formed yet.
        gate.GetComponent<BoxCollider>()!.Enabled = false;
        s.Ball(Vector3.Zero, 0.2f, gravity: false);
        s.Run(3);
        Assert.Empty(log.Events);

        gate.GetComponent<BoxCollider>()!.Enabled = true;
        s.Run(2);
        // Enabling reports the ball already inside, and the exact list shows that the static box
        // is still left out.
        Assert.Equal(["enter:Ball"], log.Events);
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_other_side_still_hears()
    {
        using var s = new PhysicsScene();
        SceneObject gate = s.Box(Vector3.Zero, new Vector3(2, 2, 2), "Gate", trigger: true);
        gate.AddComponent<Thrower>();
        SceneObject ball = s.Ball(Vector3.Zero, 0.2f, gravity: false);
        Recorder ballLog = ball.AddComponent<Recorder>();
        s.Run(2);
        // The exception is caught and counted once. The second step does not call the handler
        // again, since the pair has already entered.
        Assert.Equal(1, s.Host.Engine.ExceptionCount);
        Assert.Equal(["enter:Gate"], ballLog.Events);
    }

    /// <summary>
    /// Fails in the entry handler to stand for broken game code on one side of a pair.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
