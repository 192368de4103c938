/*
 * Checks DrawLineRenderer when it throws a carried body: the arc is drawn at once, the body is
 * detached, and after a wait it moves from point to point until it snaps to local zero. Carried
 * builds the parented, kinematic body that each test hands over. The tests then count frames,
 * because the wait takes 110 frames and each move 5. They also cover a throw that is switched off,
 * an arc without samples, and a second throw that replaces the first.
 */
using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Shot;

public sealed class CarrierThrowTests
{
    // 0.025 s is five frames of 0.005 s, so waits and moves land on frame boundaries.
    private const float Frame = 0.005f;

    /// <summary>
    /// The parent at height 2 and the local offset of 1 put the body at world (1, 2, 0). It starts
    /// kinematic and without gravity, so a throw that frees it can be told from one that does
    /// nothing.
    /// </summary>
    private static (SceneObject Body, RigidBody Rb) Carried(ShotScene s)
    {
        SceneObject parent = s.Engine.ActiveScene!.CreateObject("Launcher");
        parent.LocalPosition = new Vector3(0f, 2f, 0f);
        SceneObject body = s.Engine.ActiveScene.CreateObject("Carried", parent);
        body.LocalPosition = new Vector3(1f, 0f, 0f);
        RigidBody rb = body.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        return (body, rb);
    }

    [Fact]
    public void Carry_waits_then_moves_through_every_point_and_ends_at_local_zero()
    {
        using var s = new ShotScene(Frame);
        (SceneObject body, RigidBody rb) = Carried(s);
        var list = new List<Vector3>();
        var start = new Vector3(1f, 2f, 0f);
        var end = new Vector3(1f, 1f, 8f);
        // The count of 7 is a marker on the aim arc: it shows the frame in which the wait ends and
        // the arc is emptied.
        s.Game.lineObj.PointCount = 7;

        s.Game.DrawLineRenderer(s.Game.lineObj2, list, 19, start, end, 2f, true, body, null, false, false, 30f);

        // Drawn at once: 20 points in the relay polyline, body detached, dynamic, hit point detached.
        Assert.Equal(20, s.Game.lineObj2.PointCount);
        Assert.Equal(end, s.Game.lineObj2.GetPoint(19), new Vector3Comparer());
        Assert.Null(body.Parent);
        // Without a parent the local position equals the world position, so this shows that
        // detaching did not move the body.
        Assert.Equal(new Vector3(1f, 2f, 0f), body.LocalPosition);
        Assert.True(rb.UseGravity);
        Assert.False(rb.IsKinematic);
        Assert.Null(s.Level.hitPoint.Object.Parent);

        // 109 frames are 0.545 s, one frame short of the end of the wait.
        s.Host.RunFrames(109);
        Assert.Equal(7, s.Game.lineObj.PointCount);
        s.Host.RunFrames(1); // 0.55 s: the aim arc is emptied and the first move starts
        Assert.Equal(0, s.Game.lineObj.PointCount);

        var visited = new List<Vector3>();
        for (int move = 0; move < 20; move++)
        {
            // Five frames of 0.005 s make up one move of 0.025 s, so each recorded position is the
            // end of a move.
            s.Host.RunFrames(5);
            visited.Add(body.Position);
        }

        // Each move has reached its point by the time the next begins; the last one snaps to local zero.
        for (int i = 0; i < 19; i++)
        {
            Assert.True(Vector3.Distance(list[i], visited[i]) < 1e-4f, $"move {i} ended at {visited[i]}, not {list[i]}");
        }

        Assert.Equal(Vector3.Zero, body.LocalPosition);
        Assert.False(rb.IsKinematic);
        // The wait of 0.55 s and 20 moves of 0.025 s add up to 1.05 s; one extra frame is allowed.
        double seconds = s.Engine.Time.Time;
        Assert.InRange(seconds, 1.05 - 1e-4, 1.05 + Frame + 1e-4);
    }

    [Fact]
    public void Carry_is_not_at_local_zero_before_its_last_move_ends()
    {
        using var s = new ShotScene(Frame);
        (SceneObject body, _) = Carried(s);
        var list = new List<Vector3>();
        s.Game.DrawLineRenderer(s.Game.lineObj2, list, 19, new Vector3(1f, 2f, 0f), new Vector3(1f, 1f, 8f), 2f, true, body, null, true, true, 1f);
        // This is frame 208 of 210: the wait, 19 whole moves and three frames of the last one. The
        // two flags and the final number differ from the test above, yet the timing is the same.
        s.Host.RunFrames(110 + (19 * 5) + 3);
        Assert.NotEqual(Vector3.Zero, body.LocalPosition);
        s.Host.RunFrames(2);
        Assert.Equal(Vector3.Zero, body.LocalPosition);
    }

    [Fact]
    public void Throw_with_throwObj_clear_changes_nothing()
    {
        using var s = new ShotScene(Frame);
        (SceneObject body, RigidBody rb) = Carried(s);
        s.Game.lineObj2.PointCount = 3;
        var list = new List<Vector3> { Vector3.One };

        s.Game.DrawLineRenderer(s.Game.lineObj2, list, 19, Vector3.Zero, new Vector3(0f, 0f, 5f), 2f, false, body, null, false, false, 1f);
        // 300 frames are 1.5 s, longer than the 1.05 s of a full carry, so a carry started by
        // mistake would have shown.
        s.Host.RunFrames(300);

        Assert.Equal(3, s.Game.lineObj2.PointCount);
        Assert.Equal([Vector3.One], list);
        Assert.NotNull(body.Parent);
        Assert.True(rb.IsKinematic);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.LocalPosition);
    }

    [Fact]
    public void Zero_samples_carries_to_the_start_then_to_local_zero()
    {
        using var s = new ShotScene(Frame);
        (SceneObject body, _) = Carried(s);
        var list = new List<Vector3>();
        s.Game.DrawLineRenderer(s.Game.lineObj2, list, 0, new Vector3(4f, 1f, 1f), new Vector3(0f, 0f, 9f), 2f, true, body, null, false, false, 1f);
        Assert.Single(list);
        // The only point is also the last one, so a single move of five frames after the wait ends
        // at local zero.
        s.Host.RunFrames(110 + 5);
        Assert.Equal(Vector3.Zero, body.LocalPosition);
    }

    [Fact]
    public void A_second_throw_stops_the_first_carry()
    {
        using var s = new ShotScene(Frame);
        (SceneObject first, RigidBody firstRb) = Carried(s);
        (SceneObject second, _) = Carried(s);
        s.Game.DrawLineRenderer(s.Game.lineObj2, [], 19, new Vector3(1f, 2f, 0f), new Vector3(1f, 1f, 8f), 2f, true, first, null, false, false, 1f);
        // Twelve frames are two whole moves and two frames of the third, so the first body is
        // stopped between two points.
        s.Host.RunFrames(110 + 12); // a few moves into the first carry
        s.Game.DrawLineRenderer(s.Game.lineObj2, [], 19, new Vector3(-1f, 2f, 0f), new Vector3(-1f, 1f, 8f), 2f, true, second, null, false, false, 1f);
        s.Host.RunFrames(5);
        Assert.NotEqual(Vector3.Zero, first.LocalPosition);
        Vector3 stoppedAt = first.Position;
        s.Host.RunFrames(100);

        // No longer carried: it only falls, dynamic and under gravity.
        Assert.Equal(stoppedAt.X, first.Position.X, 3);
        Assert.Equal(stoppedAt.Z, first.Position.Z, 3);
        Assert.True(first.Position.Y < stoppedAt.Y - 0.5f);
        Assert.True(firstRb.UseGravity);
        Assert.False(firstRb.IsKinematic);
        // With the 5 and 100 frames already run, this makes 210 since the second throw, exactly
        // one full carry.
        s.Host.RunFrames(105);
        Assert.Equal(Vector3.Zero, second.LocalPosition);
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;

        /// <summary>
        /// Equality within a distance cannot be matched by a hash of the coordinates, so all values
        /// share one hash.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
