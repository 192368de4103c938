/*
 * Drives sideways aiming through a ShotScene and reads the aim target's local X back after
 * scripted pointer moves. Wanted world X values are turned into pixels by ScreenXForWorldX, and
 * Press and MoveTo run one frame apiece, so a drag is measured between consecutive frames. The
 * expected shift is touchSpeed times the change in the magnitude of the pointer's world X, signed
 * against the pointer. Input opens about a second after the marble is made, so tests that steer
 * call WaitForInput first.
 */
using System.Numerics;

namespace Pullshot.Game.Tests.Shot;

public sealed class LateralAimTests
{
    private const float Y = 640f;

    [Fact]
    public void Aim_target_starts_at_the_level_start_and_returns_there_with_each_marble()
    {
        using var s = new ShotScene();
        s.Host.RunFrames(1);
        Assert.Same(s.Level.firsTarget, s.Aim.firsTarget);
        Assert.Equal(new Vector3(0f, 0f, 5f), s.Target.LocalPosition);

        // Displaced by hand, so the next check passes only if the target is put back by the time
        // input opens.
        s.Target.LocalPosition = new Vector3(3f, 1f, 9f);
        s.WaitForInput();
        Assert.Equal(new Vector3(0f, 0f, 5f), s.Target.LocalPosition);
    }

    [Fact]
    public void Sideways_drag_moves_the_target_against_the_pointer_by_touchSpeed()
    {
        using var s = new ShotScene();
        s.Aim.touchSpeed = 2f;
        s.WaitForInput();
        s.Press(new Vector2(s.ScreenXForWorldX(0.5f, Y), Y));
        s.MoveTo(new Vector2(s.ScreenXForWorldX(1.25f, Y), Y));
        // From 0.5 to 1.25 is +0.75, times touchSpeed 2 and reversed gives -1.5; going back to
        // 0.25 then adds 2.
        Assert.Equal(-1.5f, s.Target.LocalPosition.X, 3);
        s.MoveTo(new Vector2(s.ScreenXForWorldX(0.25f, Y), Y));
        Assert.Equal(0.5f, s.Target.LocalPosition.X, 3);
        Assert.Equal(5f, s.Target.LocalPosition.Z, 4);
    }

    [Fact]
    public void A_drag_across_world_x_zero_moves_by_the_difference_of_magnitudes()
    {
        using var s = new ShotScene();
        s.WaitForInput();
        s.Press(new Vector2(s.ScreenXForWorldX(-1f, Y), Y));
        s.MoveTo(new Vector2(s.ScreenXForWorldX(1f, Y), Y));
        // Both magnitudes are 1, so the target stays put although the pointer travelled 2 units.
        Assert.Equal(0f, s.Target.LocalPosition.X, 3);
        s.MoveTo(new Vector2(s.ScreenXForWorldX(-1.5f, Y), Y));
        // From +1 to −1.5: the pointer went towards smaller X, so the target moves up by 0.5.
        Assert.Equal(0.5f, s.Target.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(-4f, 10f)]
    [InlineData(4f, -7f)]
    public void Aim_target_x_is_held_within_minus_7_and_10(float pointerWorldX, float limit)
    {
        using var s = new ShotScene();
        s.Aim.touchSpeed = 5f;
        s.WaitForInput();
        s.Press(new Vector2(s.ScreenXForWorldX(0f, Y), Y));
        for (int i = 1; i <= 8; i++)
        {
            // Steps are half a world unit, worth 2.5 at touchSpeed 5, so the limit is reached by
            // the fourth step and the rest push against it.
            s.MoveTo(new Vector2(s.ScreenXForWorldX(pointerWorldX * i / 8f, Y), Y));
            Assert.InRange(s.Target.LocalPosition.X, -7f, 10f);
        }

        Assert.Equal(limit, s.Target.LocalPosition.X);
    }

    [Fact]
    public void Nothing_moves_the_aim_sideways_while_input_is_off()
    {
        using var s = new ShotScene();
        s.Host.RunFrames(2);
        s.Press(new Vector2(100f, Y));
        s.MoveTo(new Vector2(600f, Y));
        Assert.Equal(0f, s.Target.LocalPosition.X);
    }

    [Fact]
    public void A_finger_held_from_before_input_steers_from_the_first_frame_of_input()
    {
        using var s = new ShotScene();
        s.Host.RunFrames(1);
        // Pressed at world X 0.5 while input is off: the press frame still records nothing...
        s.Press(new Vector2(s.ScreenXForWorldX(0.5f, Y), Y));
        s.WaitForInput();
        // ...so the first frame of input measures from the initial firstX of 0 (−0.5), the move on from there (−0.25).
        s.MoveTo(new Vector2(s.ScreenXForWorldX(0.75f, Y), Y));
        // Had the press been recorded as the starting point, only the last 0.25 would count.
        Assert.Equal(-0.75f, s.Target.LocalPosition.X, 3);
    }
}
