/*
 * Checks contact reports and collider shapes by stepping small scenes at 0.02 s per frame. A test
 * builds its bodies with PhysicsScene, often adds a Recorder to log hits, runs some frames and
 * then looks at the log or at final positions. Most floors are boxes of height 1 centred at -0.5,
 * which puts their top at zero, so a resting body's centre height is its own half height or
 * radius. Several tests change a body while it touches another, since a contact that vanishes
 * without an end must not silence the next landing.
 */
using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Physics;

public sealed class CollisionTests
{
    [Fact]
    public void A_ball_landing_on_a_floor_reports_one_collision_to_both_naming_the_other()
    {
        using var s = new PhysicsScene();
        SceneObject floor = s.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        floor.Tag = "wall";
        Recorder floorLog = floor.AddComponent<Recorder>();
        SceneObject ball = s.Ball(new Vector3(0, 2, 0), 0.25f);
        Recorder ballLog = ball.AddComponent<Recorder>();
        s.Run(100);

        Assert.Equal(["hit:Floor"], ballLog.Events);
        Assert.Equal(["hit:Ball"], floorLog.Events);
        Collision hit = ballLog.Collisions[0];
        Assert.Equal("wall", hit.Tag);
        // The floor has a collider but no RigidBody, so the ball sees null here. The floor's own
        // report, checked below, does carry the ball's body.
        Assert.Null(hit.RigidBody);
        // Seen from the ball, the normal points up, away from the floor.
        Assert.True(hit.Normal.Y > 0.9f, $"normal {hit.Normal}");
        Assert.True(MathF.Abs(hit.Point.Y) < 0.1f, $"point {hit.Point}");
        Assert.True(hit.RelativeSpeed > 4f, $"speed {hit.RelativeSpeed}");
        Assert.Same(ball.GetComponent<RigidBody>(), floorLog.Collisions[0].RigidBody);

        // It rests on the floor.
        Assert.Equal(0.25f, ball.Position.Y, 1);
    }

    [Fact]
    public void A_bouncing_ball_reports_each_new_touch()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor").GetComponent<BoxCollider>()!.Restitution = 0.8f;
        SceneObject ball = s.Ball(new Vector3(0, 3, 0), 0.25f);
        ball.GetComponent<SphereCollider>()!.Restitution = 0.8f;
        Recorder log = ball.AddComponent<Recorder>();
        s.Run(150);
        // A second event needs the first contact to end and a new one to begin, so a lasting touch
        // is not reported again and again.
        Assert.True(log.Events.Count >= 2, string.Join(",", log.Events));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_body_rebuilt_while_resting_still_reports_its_next_landing(bool compound)
    {
        // A rescale rebuilds the shapes, and Jitter drops their contacts without an end.
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
        SceneObject body = s.Scene.CreateObject("Body");
        body.Position = new Vector3(0, 0.5f, 0);
        if (compound)
        {
            // The boxes leave a gap of 0.1 between them and both meet the floor, yet they belong
            // to one body and report under its name.
            CompoundCollider parts = body.AddComponent<CompoundCollider>();
            parts.AddBox(new Vector3(-0.3f, 0, 0), new Vector3(0.5f, 0.4f, 0.5f));
            parts.AddBox(new Vector3(0.3f, 0, 0), new Vector3(0.5f, 0.4f, 0.5f));
        }
        else
        {
            body.AddComponent<SphereCollider>().Radius = 0.25f;
        }

        body.AddComponent<RigidBody>();
        Recorder log = body.AddComponent<Recorder>();
        s.Run(60);
        body.LocalScale = new Vector3(1.1f);
        s.Run(30);
        // The count is taken after the rescale because the rebuild itself may add a report. Only
        // growth beyond this number proves the second landing.
        int landings = log.Events.Count;
        Assert.True(landings >= 1, string.Join(",", log.Events));

        // Lifted clear, the body falls again. If the lost contact were still held as open, this
        // landing would pass for the old touch and go unreported.
        body.Position = new Vector3(0, 1.5f, 0);
        s.Run(60);
        Assert.True(log.Events.Count > landings, $"no report of the second landing: {string.Join(",", log.Events)}");
        Assert.All(log.Events, e => Assert.Equal("hit:Floor", e));
    }

    [Theory]
    [InlineData("marble in a jar")]
    [InlineData("compound on a floor")]
    public void A_body_held_kinematic_while_touching_reports_its_next_landing(string fixture)
    {
        // Turning kinematic, a body loses its contacts with static bodies without an end.
        using var s = new PhysicsScene();
        SceneObject body;
        if (fixture == "marble in a jar")
        {
            // The jar is named "Floor" so that both fixtures expect the same event text.
            SceneObject jar = s.Scene.CreateObject("Floor");
            OpenContainerCollider walls = jar.AddComponent<OpenContainerCollider>();
            walls.Radius = 0.6f;
            walls.Height = 1f;
            body = s.Ball(new Vector3(0, 0.4f, 0), 0.25f, "Body");
        }
        else
        {
            s.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), "Floor");
            body = s.Scene.CreateObject("Body");
            body.Position = new Vector3(0, 0.5f, 0);
            CompoundCollider parts = body.AddComponent<CompoundCollider>();
            parts.AddBox(new Vector3(-0.3f, 0, 0), new Vector3(0.5f, 0.4f, 0.5f));
            parts.AddBox(new Vector3(0.3f, 0, 0), new Vector3(0.5f, 0.4f, 0.5f));
            body.AddComponent<RigidBody>();
        }

        RigidBody rb = body.GetComponent<RigidBody>()!;
        Recorder log = body.AddComponent<Recorder>();
        s.Run(60);
        Assert.Equal(["hit:Floor"], log.Events);

        // The order matters: the body turns kinematic while touching, frames run so that the
        // change takes effect, and only then is it lifted and let go. Lifting it first would end
        // the contact by ordinary separation and miss the case under test.
        rb.IsKinematic = true;
        s.Run(5);
        body.Position = new Vector3(0, 1.5f, 0);
        s.Run(5);
        rb.IsKinematic = false;
        s.Run(80);
        Assert.True(log.Events.Count >= 2, $"no report of the second landing: {string.Join(",", log.Events)}");
        Assert.All(log.Events, e => Assert.Equal("hit:Floor", e));
    }

    [Fact]
    public void A_static_collider_under_a_turning_parent_pushes_a_marble()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Floor");
        SceneObject pivot = s.Scene.CreateObject("Pivot");
        // The arm hangs on a pivot at the origin and reaches from 0.5 to 2.5 along X. It has no
        // RigidBody, so it moves only because its parent turns.
        SceneObject arm = s.Box(new Vector3(1.5f, 0.3f, 0), new Vector3(2, 0.6f, 0.2f), "Arm", pivot);
        _ = arm;
        // With the arm's side at Z 0.1 and the marble's radius 0.2, a gap of 0.3 separates them at
        // the start.
        SceneObject marble = s.Ball(new Vector3(1.5f, 0.2f, 0.6f), 0.2f);
        s.Run(10);
        Vector3 start = marble.Position;

        // Turn the parent a quarter turn over a second, as a tween would.
        for (int i = 1; i <= 50; i++)
        {
            // The negative angle swings the arm from +X towards +Z, where the marble lies. Fifty
            // steps of 0.02 s make up the second.
            pivot.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f * i / 50f);
            s.Run(1);
        }

        Assert.True(Vector3.Distance(start, marble.Position) > 0.5f, $"marble stayed at {marble.Position}");

        // It was pushed, not swallowed: it is outside the arm's box.
        Assert.True(marble.Position.Y > 0.1f);
    }

    [Fact]
    public void A_box_collider_and_rigid_body_added_at_run_time_make_a_free_body()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Floor");
        SceneObject lid = s.Scene.CreateObject("Lid");
        lid.Position = new Vector3(0, 3, 0);
        s.Run(5);
        lid.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        s.Run(5);
        // A collider alone makes a static body, which must hang where it was placed. Adding the
        // RigidBody below is what lets it fall.
        Assert.Equal(3f, lid.Position.Y, 4);
        lid.AddComponent<RigidBody>();
        s.Run(150);
        // The lid is 0.2 thick, so lying flat its centre is at 0.1.
        Assert.Equal(0.1f, lid.Position.Y, 1);
    }

    [Fact]
    public void Colliders_scale_with_the_object()
    {
        using var s = new PhysicsScene();
        SceneObject floor = s.Box(new Vector3(0, -0.5f, 0), new Vector3(1, 1, 1), "Floor");
        // Scaled by 20, the unit box reaches 10 from its centre. Unscaled it would reach 0.5, and
        // the ball dropped at X 6 would miss it.
        floor.LocalScale = new Vector3(20, 1, 20);
        SceneObject ball = s.Ball(new Vector3(6, 2, 0), 0.25f);
        ball.LocalScale = new Vector3(2, 2, 2);
        s.Run(150);
        // A radius of 0.25 scaled by 2 rests at 0.5, so the ball's own scale counts as well.
        Assert.Equal(0.5f, ball.Position.Y, 1);
    }

    [Fact]
    public void A_ball_stays_on_a_floor_that_grows_under_it()
    {
        // Each step's rescale rebuilds the floor's body; it must be there for that step.
        using var s = new PhysicsScene();
        SceneObject floor = s.Box(new Vector3(0, -0.5f, 0), new Vector3(1, 1, 1), "Floor");
        floor.LocalScale = new Vector3(4, 1, 4);
        SceneObject ball = s.Ball(new Vector3(0, 0.25f, 0), 0.25f);
        s.Run(30);
        for (int i = 1; i <= 30; i++)
        {
            // The width grows by 0.05 per frame, from 4 to 5.5. The scale is set before the step,
            // so the rebuild has to be done within that same frame.
            floor.LocalScale = new Vector3(4 + (i * 0.05f), 1, 4 + (i * 0.05f));
            s.Run(1);
            // Checked after each frame, because a brief sink could recover and be missed at the
            // end. The resting centre is at 0.25.
            Assert.True(ball.Position.Y > 0.2f, $"frame {i}: ball at {ball.Position.Y}");
        }
    }

    [Fact]
    public void Marbles_stay_in_a_jar_that_moves()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "Floor");
        SceneObject jar = s.Scene.CreateObject("Jar");
        OpenContainerCollider shape = jar.AddComponent<OpenContainerCollider>();
        shape.Radius = 1f;
        shape.Height = 1f;
        var marbles = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            // The marbles start above the rim, spaced 0.3 apart in both X and Y. With a diameter
            // of 0.24 they do not overlap before they fall in.
            marbles.Add(s.Ball(new Vector3((i - 2) * 0.3f, 1.5f + (i * 0.3f), 0), 0.12f));
        }

        s.Run(100);
        for (int i = 1; i <= 100; i++)
        {
            // The jar slides 0.03 per frame, or 1.5 units per second, and ends 3 units away. The
            // first step also lifts it by 0.05.
            jar.Position = new Vector3(i * 0.03f, 0.05f, 0);
            s.Run(1);
        }

        s.Run(50);
        foreach (SceneObject m in marbles)
        {
            // The jar does not turn, so subtracting its position is enough to get a marble's place
            // inside it.
            Vector3 local = m.Position - jar.Position;
            Assert.True(new Vector2(local.X, local.Z).Length() < 1f && local.Y > 0f && local.Y < 1f, $"marble at {local} from the jar");
        }
    }
    /// <summary>
    /// The cases sink the container, slide it sideways and tilt it. Over 30 steps that adds up to
    /// 2.4 down, 3.6 along X, or 60 degrees about Z.
    /// </summary>
    [Theory]
    [InlineData(0f, -0.08f, 0f)]
    [InlineData(0.12f, 0f, 0f)]
    [InlineData(0f, 0f, 2f)]
    public void Balls_riding_in_a_container_stay_inside_however_it_moves_them(float dx, float dy, float degrees)
    {
        // Balls hung under a container ride with it. Each step's move is short enough that the container
        // would sweep it; swept, it would push them on by the same move again, through its floor or wall.
        using var s = new PhysicsScene();
        SceneObject jar = s.Scene.CreateObject("Jar");
        jar.Position = new Vector3(0, 5, 0);
        OpenContainerCollider shape = jar.AddComponent<OpenContainerCollider>();
        shape.Radius = 1f;
        shape.Height = 1.5f;
        shape.WallThickness = 0.08f;
        shape.FloorThickness = 0.3f;
        SceneObject hold = s.Scene.CreateObject("Hold", jar);
        var balls = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            SceneObject b = s.Ball(new Vector3((i - 1) * 0.5f, 5.5f, 0.2f), 0.15f);
            // Keeping the world position leaves the balls where they were built, 0.5 above the
            // container's origin. From there they settle to about 0.45: floor top 0.3 plus radius
            // 0.15.
            b.SetParent(hold, true);
            balls.Add(b);
        }

        s.Run(60);
        Quaternion turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
        for (int i = 0; i < 30; i++)
        {
            jar.Position += new Vector3(dx, dy, 0);
            jar.Rotation = turn * jar.Rotation;
            s.Run(1);
            foreach (SceneObject b in balls)
            {
                // Converting to the container's own space undoes both its shift and its tilt, so
                // the same limits serve all three cases.
                Vector3 local = jar.InverseTransformPoint(b.Position);
                // Centres stay clear of the wall (inner radius 1) and the floor (top at 0.3) by most of a radius.
                Assert.True(new Vector2(local.X, local.Z).Length() < 0.95f && local.Y > 0.35f, $"step {i}: ball at {local} in the container");
            }
        }
    }
}
