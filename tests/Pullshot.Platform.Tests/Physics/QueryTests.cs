/*
 * Checks the world's spatial queries: rays, sphere and box overlaps, and collider bounds. Each
 * test builds its own PhysicsScene, places boxes or balls through its helpers and asks the world
 * directly, mostly without stepping, because a query must reflect the current transform. Rays pass
 * through triggers, whereas overlap checks count them by default. Expected values follow from the
 * shapes' edges, so changing a size or position means working out the distances again.
 */
using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Physics;

public sealed class QueryTests
{
    [Fact]
    public void A_ray_reports_point_normal_distance_and_collider_and_passes_triggers()
    {
        using var s = new PhysicsScene();
        s.Box(new Vector3(0, 0, 2), new Vector3(2, 2, 0.5f), "Ghost", trigger: true);
        SceneObject wall = s.Box(new Vector3(0, 0, 5), new Vector3(2, 2, 1), "Wall");
        wall.Tag = "wall";

        // The direction has length 3, yet the distance is in world units: the wall's near face is
        // at 5 - 0.5 = 4.5. Measured in direction lengths it would be 1.5. The trigger's face at
        // 1.75 lies in the way and must not be reported.
        Assert.True(s.World.Raycast(Vector3.Zero, new Vector3(0, 0, 3), out RaycastHit hit, 10f));
        Assert.Same(wall.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4.5f), hit.Point) < 1e-3f, $"point {hit.Point}");
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        Assert.Equal("wall", hit.Object.Tag);

        // Too short, or looking away: no hit.
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f));
        Assert.False(s.World.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 100f));
        // A zero direction counts as a miss and must not throw.
        Assert.False(s.World.Raycast(Vector3.Zero, Vector3.Zero, out _, 100f));
    }

    [Fact]
    public void A_ray_sees_a_body_where_it_has_moved_to()
    {
        using var s = new PhysicsScene();
        SceneObject ball = s.Ball(new Vector3(0, 5, 3), 0.5f);
        s.Run(30);
        float y = ball.Position.Y;
        Assert.True(s.World.Raycast(new Vector3(0, y, 0), Vector3.UnitZ, out RaycastHit hit));
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Same(ball.GetComponent<RigidBody>(), hit.RigidBody);
        // The old height is clear only once the ball has fallen by more than its radius of 0.5. A
        // hit here would mean the query still used the starting pose.
        Assert.False(s.World.Raycast(new Vector3(0, 5, 0), Vector3.UnitZ, out _));
    }

    [Fact]
    public void Overlap_tests_find_what_is_there_also_right_after_placing_it()
    {
        using var s = new PhysicsScene();
        SceneObject crate = s.Box(new Vector3(3, 0, 0), new Vector3(1, 1, 1), "Crate");
        SceneObject coin = s.Box(new Vector3(-3, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), "Coin", trigger: true);

        // Nothing stepped yet: placement is seen at once.
        Assert.True(s.World.CheckSphere(new Vector3(3.6f, 0, 0), 0.2f));
        Assert.False(s.World.CheckSphere(new Vector3(3.8f, 0, 0), 0.2f));
        crate.Position = new Vector3(10, 0, 0);
        Assert.False(s.World.CheckSphere(new Vector3(3, 0, 0), 0.3f));
        Assert.True(s.World.CheckSphere(new Vector3(10, 0, 0), 0.3f));

        // A box turned 45 degrees reaches further along its diagonal.
        Quaternion turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // The query centre is x = 8.9 and the crate's face is at 9.5. Unturned, the half extent
        // reaches 9.4; turned, the corner reaches 8.9 + 0.707 = 9.607.
        var near = new Vector3(10 - 0.5f - 0.6f, 0, 0);
        Assert.False(s.World.CheckBox(near, new Vector3(0.5f), Quaternion.Identity));
        Assert.True(s.World.CheckBox(near, new Vector3(0.5f), turned));

        // Triggers count unless excluded.
        Assert.True(s.World.CheckSphere(new Vector3(-3, 0, 0), 0.1f));
        Assert.False(s.World.CheckSphere(new Vector3(-3, 0, 0), 0.1f, includeTriggers: false));

        var found = new List<Collider>();
        // The second argument holds half extents: x runs from -3.5 to 10.5 and covers both
        // objects. Read as a full size it would span 0 to 7 and find neither.
        Assert.Equal(2, s.World.OverlapBox(new Vector3(3.5f, 0, 0), new Vector3(7, 1, 1), Quaternion.Identity, found));
        Assert.Contains(crate.GetComponent<BoxCollider>(), found);
        Assert.Contains(coin.GetComponent<BoxCollider>(), found);
    }

    [Fact]
    public void Bounds_follow_pose_and_scale()
    {
        using var s = new PhysicsScene();
        SceneObject crate = s.Box(new Vector3(1, 2, 3), new Vector3(2, 1, 1), "Crate");
        crate.LocalScale = new Vector3(1, 2, 1);
        crate.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // Scale applies before rotation: (2, 1, 1) becomes (2, 2, 1), and the quarter turn swaps X
        // and Z to (1, 2, 2), whose halves are the expected extents.
        Bounds b = crate.GetComponent<BoxCollider>()!.Bounds;
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), b.Center) < 1e-4f, $"center {b.Center}");
        Assert.True(Vector3.Distance(new Vector3(0.5f, 1f, 1f), b.Extents) < 1e-4f, $"extents {b.Extents}");

        SceneObject ball = s.Ball(new Vector3(0, 5, 0), 0.5f);
        ball.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        // A sphere's bounds stay at its radius however it is turned.
        Assert.True(Vector3.Distance(new Vector3(0.5f), ball.GetComponent<SphereCollider>()!.Bounds.Extents) < 1e-4f);
    }
}
