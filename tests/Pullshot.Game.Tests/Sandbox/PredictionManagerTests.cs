/*
 * Checks the manager that keeps a second physics world beside the main one and draws a body's
 * future path from it. PredictionScene sets up the main scene, the obstacles and the manager;
 * copyAllObstacles clones the obstacles into the prediction scene, and predict steps that scene to
 * fill the line renderer. Copies must exist before a prediction can bounce off them. The tests
 * compare step counts, copied poses and predicted points with what the main world then does.
 */
using System.Numerics;
using Pullshot.Game.Sandbox;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Xunit;

namespace Pullshot.Game.Tests.Sandbox;

public sealed class PredictionManagerTests
{
    [Fact]
    public void After_start_the_manager_alone_steps_the_main_world_once_per_fixed_step_and_a_later_plain_scene_gets_none()
    {
        using var t = new PredictionScene((_, scene) => PredictionScene.Ball(scene, "Ball", new Vector3(0f, 5f, 0f)));
        Assert.False(t.Engine.AutoSimulatePhysics);
        Assert.Same(t.Scene, t.Manager.currentScene);
        Assert.Same(t.Scene.Physics, t.Manager.currentPhysicsScene);
        Assert.NotSame(t.Scene, t.Manager.predictionScene);
        Assert.Same(t.Prediction.Physics, t.Manager.predictionPhysicsScene);
        Assert.Same(t.Scene, t.Engine.ActiveScene);

        // Counts are compared as differences, because steps already taken during set-up would
        // otherwise be included.
        long steps = t.Scene.Physics.StepCount;
        long fixedSteps = t.Engine.Time.FixedStepCount;
        float y = t.Scene.Find("Ball")!.Position.Y;
        t.Host.FrameTime = 0.05f;
        t.Host.RunFrames(20);
        Assert.Equal(t.Engine.Time.FixedStepCount - fixedSteps, t.Scene.Physics.StepCount - steps);
        // 20 frames of 0.05 s make one second, which is 50 fixed steps of 0.02 s. Frames hold 2 or
        // 3 steps each, so stepping once per frame would give 20 and fail.
        Assert.Equal(50, t.Scene.Physics.StepCount - steps);
        Assert.True(t.Scene.Find("Ball")!.Position.Y < y - 1f, "the ball falls under the manager's stepping");
        // The prediction world stands still until predict is called.
        Assert.Equal(0, t.Prediction.Physics.StepCount);

        t.Engine.Scenes.Load("Plain");
        t.Host.RunFrames(1);
        Assert.Null(t.Engine.Scenes.GetScene(PredictionManager.PredictionSceneName));
        SceneObject ball = t.Plain!;
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<RigidBody>();
        ball.Position = new Vector3(0f, 5f, 0f);
        t.Host.RunFrames(30);
        // Automatic simulation is still off and the manager went with its scene, so nothing steps
        // this world and the ball hangs at 5.
        Assert.Equal(0, t.Engine.ActiveScene!.Physics.StepCount);
        Assert.Equal(5f, ball.Position.Y);
    }

    [Fact]
    public void Copies_only_children_with_a_collider_at_their_world_pose_and_hides_only_each_copy_own_renderer()
    {
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        using var t = new PredictionScene((s, scene) =>
        {
            // Moving and turning the parent makes the children's local and world poses differ, so
            // a copy made from local values would land in the wrong place.
            s.Obstacles.Position = new Vector3(10f, 0f, 0f);
            s.Obstacles.Rotation = turn;
            SceneObject a = PredictionScene.Box(scene, s.Obstacles, "A", new Vector3(11f, 0f, 2f), Vector3.One);
            a.AddComponent<MeshRenderer>();
            SceneObject inner = scene.CreateObject("Inner", a);
            inner.AddComponent<MeshRenderer>();
            // Has a renderer but no collider, so it must be missing from the copies.
            scene.CreateObject("Decoration", s.Obstacles).AddComponent<MeshRenderer>();
            PredictionScene.Box(scene, s.Obstacles, "B", new Vector3(9f, 1f, -1f), new Vector3(2f, 1f, 1f));
        });

        t.Manager.copyAllObstacles();
        t.Host.RunFrames(1);

        Assert.Equal(["A", "B"], t.Manager.dummyObstacles.Select(o => o.Name));
        Assert.Equal(["A", "B"], t.Prediction.Roots.Select(o => o.Name));
        Assert.All(t.Manager.dummyObstacles, o => Assert.Same(t.Prediction, o.Scene));
        for (int i = 0; i < 2; i++)
        {
            SceneObject original = t.Obstacles.Find(t.Manager.dummyObstacles[i].Name)!;
            SceneObject copy = t.Manager.dummyObstacles[i];
            Assert.True(Vector3.Distance(original.Position, copy.Position) < 1e-5f);
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(original.Rotation, copy.Rotation)) > 0.99999f);
            Assert.NotNull(copy.GetComponent<BoxCollider>());
        }

        SceneObject copyA = t.Manager.dummyObstacles[0];
        Assert.False(copyA.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(copyA.Find("Inner")!.GetComponent<MeshRenderer>()!.IsActiveAndEnabled);
        Assert.True(t.Obstacles.Find("A")!.GetComponent<MeshRenderer>()!.IsActiveAndEnabled);

        // A second call adds a second set.
        t.Manager.copyAllObstacles();
        Assert.Equal(4, t.Manager.dummyObstacles.Count);

        // Destroying the manager destroys its copies.
        List<SceneObject> copies = [.. t.Manager.dummyObstacles];
        // The copies are listed beforehand because the manager's own list ends up empty, and a
        // check over an empty list would pass without testing anything. The frame that follows
        // lets the destruction take effect.
        t.Engine.Destroy(t.Manager.Object);
        t.Host.RunFrames(1);
        Assert.All(copies, c => Assert.True(c.IsDestroyed));
        Assert.Empty(t.Manager.dummyObstacles);
    }

    [Fact]
    public void Copies_collide_only_with_bodies_of_the_prediction_world()
    {
        using var t = new PredictionScene((s, scene) => PredictionScene.Box(scene, s.Obstacles, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(10f, 1f, 10f)));
        t.Manager.copyAllObstacles();

        // The original floor goes away; only its copy is left, in the other world.
        t.Obstacles.SetActive(false);
        RigidBody ball = PredictionScene.Ball(t.Scene, "Ball", new Vector3(0f, 2f, 0f));
        t.Host.RunFrames(1);

        t.Manager.predict(ball.Object, new Vector3(0f, 2f, 0f), Vector3.Zero);
        Vector3 predictedEnd = t.Manager.lineRenderer.GetPoint(t.Manager.maxIterations - 1);
        // The floor's top is at Y = 0 (centre -0.5, height 1), so a ball resting on the copy ends
        // with its centre one radius above it. Falling through would give a negative Y.
        Assert.InRange(predictedEnd.Y, 0.1f, 0.2f);

        t.Host.RunFrames(50);
        Assert.True(ball.Object.Position.Y < -2f, "the main world's ball falls through where only the copy stands");
    }

    [Fact]
    public void With_no_iterations_predict_leaves_the_line_empty_and_steps_nothing()
    {
        using var t = new PredictionScene(maxIterations: 0);
        RigidBody ball = PredictionScene.Ball(t.Scene, "Ball", new Vector3(0f, 2f, 0f));
        // Stale points are put in first, so a count of zero proves that predict cleared the line.
        t.Manager.lineRenderer.PointCount = 3;
        t.Manager.predict(ball.Object, ball.Object.Position);
        Assert.Equal(0, t.Manager.lineRenderer.PointCount);
        Assert.Equal(0, t.Prediction.Physics.StepCount);
    }

    [Fact]
    public void A_predicted_path_is_where_the_real_marble_then_goes_bounces_included()
    {
        Vector3 start = new(0f, 0.6f, -3f);
        Vector3 velocity = new(0.5f, 4f, 6f);
        using var t = new PredictionScene(
            (s, scene) =>
            {
                PredictionScene.Box(scene, s.Obstacles, "Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f)).GetComponent<BoxCollider>()!.Restitution = 0.3f;
                SceneObject wall = PredictionScene.Box(scene, s.Obstacles, "Wall", new Vector3(0.5f, 1f, 2.5f), new Vector3(4f, 2f, 0.4f));
                // The turned wall sends the marble off sideways, so a copy with the wrong rotation
                // would show up as a different path.
                wall.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
                RigidBody marble = PredictionScene.Ball(scene, "Marble", start);
                // Holds the marble at its start while predictions run; it is released further
                // down.
                marble.IsKinematic = true;
            },
            maxIterations: 120);
        t.Manager.copyAllObstacles();
        SceneObject marble = t.Scene.Find("Marble")!;
        RigidBody rb = marble.GetComponent<RigidBody>()!;
        Assert.Equal(start, marble.Position);

        t.Manager.predict(marble, start, velocity);
        Assert.Equal(start, marble.Position);
        Polyline line = t.Manager.lineRenderer;
        // Copied into an array because the second prediction overwrites the line's points.
        Vector3[] predicted = [.. line.Points];
        Assert.Equal(120, predicted.Length);

        // Predicting again from the same state draws the same path.
        t.Manager.predict(marble, start, velocity);
        for (int i = 0; i < predicted.Length; i++)
        {
            Assert.True(Vector3.Distance(predicted[i], line.GetPoint(i)) < 1e-4f, $"repeat point {i}");
        }

        rb.IsKinematic = false;
        rb.Velocity = velocity;
        // A frame here is one fixed step, so point i is the position after step i + 1; point 0 is
        // already one step past the start.
        for (int i = 0; i < predicted.Length; i++)
        {
            t.Host.RunFrames(1);
            Assert.True(Vector3.Distance(predicted[i], marble.Position) < 0.001f, $"point {i}: predicted {predicted[i]}, real {marble.Position}");
        }

        // Makes sure the compared path includes the wall: the marble must stay short of Z = 2.4
        // and finish more than 0.2 behind its furthest point. Otherwise a path that never hit
        // anything could pass.
        Assert.True(predicted.Max(p => p.Z) < 2.4f && predicted[^1].Z < predicted.Max(p => p.Z) - 0.2f, "the path bounces back off the wall");
    }

    [Fact]
    public void A_subject_of_another_shape_is_predicted_as_the_ball_inside_its_world_bounds()
    {
        using var t = new PredictionScene(maxIterations: 1);
        SceneObject subject = t.Scene.CreateObject("Crate");
        subject.LocalScale = new Vector3(2f, 2f, 2f);
        // The scale of 2 doubles both the offset and the size: the centre goes from 0.5 to 1 and
        // the half width from 0.5 to 1, which gives the ball a radius of 1.
        subject.AddComponent<CompoundCollider>().AddBox(new Vector3(0f, 0.5f, 0f), Vector3.One);
        subject.AddComponent<RigidBody>().IsKinematic = true;
        var at = new Vector3(0f, 50f, 0f);

        // Gravity off, so the one step leaves the stand-in where it was placed.
        t.Prediction.Physics.Gravity = Vector3.Zero;
        t.Manager.predict(subject, at, Vector3.Zero);

        // The crate is 2 wide in the world, its middle 1 above its origin: so is the stand-in's ball.
        Assert.Equal(at, t.Manager.lineRenderer.GetPoint(0));
        SceneObject probe = t.Prediction.Roots.Single(r => r.Name == "Predicted Body");
        Bounds b = probe.GetComponent<SphereCollider>()!.Bounds;
        // Subtracting the probe's position leaves the ball's offset from its own origin, so the
        // check doesn't depend on where the prediction was placed.
        Assert.True(Vector3.Distance(new Vector3(0f, 1f, 0f), b.Center - probe.Position) < 1e-3f, $"centre {b.Center - probe.Position} from the origin");
        Assert.True(Vector3.Distance(Vector3.One, b.Extents) < 1e-3f, $"extents {b.Extents}");
    }
}
