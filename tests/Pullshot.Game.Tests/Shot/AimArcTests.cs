/*
 * Checks the aim arc drawn between marble and target while the player holds a press. Each test
 * builds a ShotScene, waits for input to open, then presses or drags and reads the points of the
 * line. A press that began before input opened must have no effect.
 */
using System.Numerics;

namespace Pullshot.Game.Tests.Shot;

public sealed class AimArcTests
{
    [Fact]
    public void Aim_arc_shows_from_the_first_press_and_follows_marble_and_target_every_frame()
    {
        using var s = new ShotScene();
        s.WaitForInput();
        s.Host.RunFrames(3);
        Assert.Equal(0, s.Game.lineObj.PointCount);
        Assert.NotNull(s.Level.hitPoint.Object.Parent);

        s.Press();
        // 40 samples plus the start give 41 points, so index 40 is the target and index 20 the
        // middle.
        Assert.Equal(41, s.Game.lineObj.PointCount);
        Assert.Equal(s.Marble.LocalPosition, s.Game.lineObj.GetPoint(0));
        Assert.True(Vector3.Distance(s.Target.LocalPosition, s.Game.lineObj.GetPoint(40)) < 1e-4f);
        Assert.Null(s.Level.hitPoint.Object.Parent);
        // The hit point keeps its world position when detached.
        Assert.Equal(new Vector3(1f, 0f, 2f), s.Level.hitPoint.Object.Position);

        s.DragMarbleTo(1.0f);
        Assert.Equal(s.Marble.LocalPosition, s.Game.lineObj.GetPoint(0));
        Assert.True(Vector3.Distance(s.Target.LocalPosition, s.Game.lineObj.GetPoint(40)) < 1e-4f);
        // The arc rises by the level's height: its top is h / 2 above the middle.
        Vector3 mid = (s.Marble.LocalPosition + s.Target.LocalPosition) * 0.5f;
        Assert.Equal(mid.Y + 1.5f, s.Game.lineObj.GetPoint(20).Y, 3);
        // Still 41 after the arc was drawn for the press and again for the drag: the list is
        // refilled, not extended.
        Assert.Equal(41, s.Player.listPositions.Count);
    }

    [Fact]
    public void Holding_a_finger_from_before_input_draws_nothing_and_moves_nothing()
    {
        using var s = new ShotScene();
        s.Host.RunFrames(1);
        // The order matters here: the finger is already down when input opens, and it is never
        // lifted.
        s.Press();
        s.WaitForInput();
        s.DragWorldZ(-0.3f);
        Assert.Equal(0, s.Game.lineObj.PointCount);
        Assert.Equal(ShotScene.SpawnZ, s.MarbleZ, 5);
        Assert.False(s.Engine.Log.Contains("begin ball movement"));
    }
}
