/*
 * Follows a shot from release through the launch to the request for the next marble. A release
 * starts a 0.55 s wait, after which the controller's check flag turns true; RunToLaunch waits for
 * that flag and times it. The launch spends a chance and advances the HUD slot, and if chances
 * remain and the level is not completed, MarbleInstantiation is pending for half a second. Its
 * outcome is the removal of the old controller, so tests that need the controller afterwards use
 * the last chance or stop earlier. Times are engine time, with a little slack for whole frames.
 */
using System.Numerics;
using Pullshot.Game.Shot;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Shot;

public sealed class LaunchTests
{
    /// <summary>Runs until <paramref name="p"/> launches; returns the seconds it took.</summary>
    private static double RunToLaunch(ShotScene s, PlayerController p)
    {
        // Callers have already run the release frame, so the measured time starts at the end of
        // that frame.
        double from = s.Engine.Time.Time;
        s.Host.RunUntil(() => p.check, 120, "launch");
        return s.Engine.Time.Time - from;
    }

    [Fact]
    public void Press_and_release_in_place_launches_with_force_1_after_the_wait()
    {
        using var s = new ShotScene();
        s.WaitForInput();
        PlayerController p = s.Player;
        RigidBody rb = p.rb;
        // A marker text: it must survive the shot, because a tap without a pull does not write the
        // force display.
        string text = s.Ui.forceTextInfo.Text = "before";
        s.Press();
        Vector3 marble = s.Marble.LocalPosition;
        Vector3 target = s.Target.LocalPosition;
        s.Release();
        Assert.True(rb.IsKinematic);

        double waited = RunToLaunch(s, p);
        // The upper slack of 0.04 s is a little over two frames at 60 per second.
        Assert.InRange(waited, 0.55 - 1e-4, 0.55 + 0.04);

        Assert.Equal(1f, p.force);
        Assert.Equal(text, s.Ui.forceTextInfo.Text);
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        Assert.True(p.stopRendering);
        Assert.Equal(41, p.listPositions.Count);
        Assert.Equal(marble, p.listPositions[0]);
        // The last point is computed from the arc formula, so it is compared with a tolerance,
        // while the first must match exactly.
        Assert.True(Vector3.Distance(target, p.listPositions[^1]) < 1e-4f);

        // Bookkeeping: a chance spent, the first HUD slot hidden, input off, the right hand throws.
        Assert.Equal(3, s.Game.Chances);
        Assert.False(s.Ui.balls[0].ActiveSelf);
        Assert.True(s.Ui.balls[1].ActiveSelf);
        Assert.Equal(1, s.Ui.indexMarble);
        Assert.False(s.Game.beginBallMovement);
        Assert.Equal("Take 002", s.Game.rightHandAnim.CurrentClip);
        Assert.Equal("Idle", s.Game.leftHandAnim.CurrentClip);

        // The aim arc is no longer redrawn.
        s.Game.lineObj.PointCount = 0;
        // With the count forced to 0, a redraw in either of these frames would fill the line
        // again.
        s.Host.RunFrames(2);
        Assert.Equal(0, s.Game.lineObj.PointCount);
    }

    [Fact]
    public void A_release_before_any_press_still_launches()
    {
        using var s = new ShotScene();
        s.Host.RunFrames(1);
        // Sent while input is off, so the pointer is already down when input opens and the
        // controller sees no press frame; HasStarted stays false.
        s.Host.Press(new Vector2(360f, 640f));
        s.WaitForInput();
        s.Release();
        Assert.False(s.Player.HasStarted);
        RunToLaunch(s, s.Player);
        Assert.Equal(3, s.Game.Chances);
    }

    [Fact]
    public void A_second_release_within_the_wait_launches_once_from_the_newer_positions()
    {
        using var s = new ShotScene();
        s.WaitForInput();
        PlayerController p = s.Player;
        s.Press();
        s.DragMarbleTo(1.05f);
        s.Release();
        // About 0.25 s of the first wait is left, so the second release arrives while that launch
        // is still pending.
        s.Host.RunSeconds(0.3f);
        Assert.False(p.check);

        s.Press();
        s.DragMarbleTo(0.8f);
        Vector3 marble = s.Marble.LocalPosition;
        Vector3 target = s.Target.LocalPosition;
        s.Release();
        double waited = RunToLaunch(s, p);

        // Measured from the second release: had the first wait kept running, the launch would come
        // after about 0.25 s or less.
        Assert.InRange(waited, 0.55 - 1e-4, 0.55 + 0.04);
        Assert.Equal(marble, p.listPositions[0]);
        Assert.True(Vector3.Distance(target, p.listPositions[^1]) < 1e-4f);
        Assert.Equal(45f, p.force);
        // Leaves time for a stray second launch, which would spend another chance and advance the
        // slot index again.
        s.Host.RunSeconds(0.4f);
        Assert.Equal(3, s.Game.Chances);
        Assert.Equal(1, s.Ui.indexMarble);
    }

    [Fact]
    public void A_release_in_the_frame_of_the_launch_pushes_the_flying_marble_no_second_time()
    {
        // A trial shot counts the frames from release to launch. It starts at 1 for the frame that
        // Release itself runs, and the count carries over because both scenes use the same frame
        // time.
        int framesToLaunch;
        using (var trial = new ShotScene())
        {
            trial.WaitForInput();
            trial.Press();
            trial.Release();
            PlayerController first = trial.Player;
            for (framesToLaunch = 1; !first.check; framesToLaunch++)
            {
                trial.Host.RunFrames(1);
            }
        }

        // The last chance keeps the controller on the marble, so nothing removes it before a second push.
        using var s = new ShotScene();
        s.Game.Chances = 1;
        s.WaitForInput();
        PlayerController p = s.Player;
        s.Press();
        s.Release();
        // With N frames to launch, the release takes 1, this run N - 3 and the press 1, which
        // makes N - 1; the second release then runs frame N, the launch frame.
        s.Host.RunFrames(framesToLaunch - 3);
        s.Press(s.Pointer);
        Assert.False(p.check);
        s.Release();
        Assert.True(p.check);

        // Two frames last about 0.033 s, longer than the 0.02 s fixed step, so the push has been
        // applied when the speed is read.
        s.Host.RunFrames(2);
        float launchSpeedZ = p.rb.Velocity.Z;
        Assert.True(launchSpeedZ > 0.1f);
        // One second also outlasts the 0.55 s wait, so a push started by the second release would
        // show up in Z.
        s.Host.RunSeconds(1f); // free fall, nothing to hit: only gravity changes the velocity
        Assert.Equal(launchSpeedZ, p.rb.Velocity.Z, 4);
    }

    [Fact]
    public void The_last_chance_leaves_zero_and_asks_for_no_next_marble()
    {
        using var s = new ShotScene();
        s.Game.Chances = 1;
        s.WaitForInput();
        PlayerController p = s.Player;
        s.Press();
        s.Release();
        RunToLaunch(s, p);
        Assert.Equal(0, s.Game.Chances);
        Assert.False(p.IsCallPending(p.MarbleInstantiation));
        // Goes well past the half second and the 0.05 s removal delay, so a request made anyway
        // would have taken the controller off by now.
        s.Host.RunSeconds(1f);
        Assert.False(p.IsDestroyed);
        Assert.Same(p, s.Marble.GetComponent<PlayerController>());
    }

    [Fact]
    public void Chances_never_go_below_zero_and_a_slot_past_the_end_hides_nothing()
    {
        using var s = new ShotScene();
        s.Game.Chances = 0;
        // The four slots have indexes 0 to 3, so 4 is already past the end; the index still
        // advances to 5, but no slot is hidden.
        s.Ui.indexMarble = 4;
        s.WaitForInput();
        PlayerController p = s.Player;
        s.Press();
        s.Release();
        RunToLaunch(s, p);
        Assert.Equal(0, s.Game.Chances);
        Assert.Equal(5, s.Ui.indexMarble);
        Assert.All(s.Ui.balls, slot => Assert.True(slot.ActiveSelf));
        Assert.False(p.IsCallPending(p.MarbleInstantiation));
    }

    [Fact]
    public void A_completed_level_asks_for_no_next_marble()
    {
        using var s = new ShotScene();
        s.WaitForInput();
        PlayerController p = s.Player;
        s.Game.gameCompleted = true;
        s.Press();
        s.Release();
        RunToLaunch(s, p);
        // The chance is spent as usual; completing the level only suppresses the request.
        Assert.Equal(3, s.Game.Chances);
        Assert.False(p.IsCallPending(p.MarbleInstantiation));
    }

    [Theory]
    [InlineData(null, 1f, 0.5f)] // a tap: force 1
    [InlineData(0.6f, 0f, 0.05f)] // P1 keeps its damping
    public void Next_marble_request_comes_half_a_second_later_and_removes_the_controller(float? pullTo, float drag, float angularDrag)
    {
        using var s = new ShotScene();
        s.WaitForInput();
        PlayerController p = s.Player;
        SceneObject marble = s.Marble;
        s.Press();
        // A null pull means press and release in place; otherwise the drag selects the force band,
        // which decides the damping checked below.
        if (pullTo is float z)
        {
            s.DragMarbleTo(z);
        }

        s.Release();
        RunToLaunch(s, p);
        Assert.True(p.IsCallPending(p.MarbleInstantiation));
        s.Host.RunSeconds(0.5f);
        Assert.False(p.IsCallPending(p.MarbleInstantiation));
        Assert.Equal(drag, p.rb.Drag);
        Assert.Equal(angularDrag, p.rb.AngularDrag);

        // The needle goes back to 0 (needleVal is at least 1 / fixed step for every band but none).
        // The level flow controller's next marble removes this controller 0.05 s after the request.
        s.Host.RunSeconds(0.02f);
        // At 0.02 s the 0.05 s removal delay is still running; after another 0.1 s it has passed.
        Assert.False(p.IsDestroyed);
        s.Host.RunSeconds(0.1f);
        Assert.True(p.IsDestroyed);
        Assert.Null(marble.GetComponent<PlayerController>());
        // Only the controller component goes; the marble object stays in the scene.
        Assert.False(marble.IsDestroyed);
        Assert.Equal(0f, s.Ui.needle.AnchoredPosition.Y);
    }

    [Fact]
    public void Needle_return_uses_the_fixed_step_interpolation_from_the_last_target()
    {
        // A step of 0.005 makes the interpolation fraction 0.005 × 18 = 0.09, so the needle stops
        // visibly short of 0 and the formula can be checked.
        using var s = new ShotScene(fixedStep: 0.005f);
        s.WaitForInput();
        PlayerController p = s.Player;
        s.Press();
        s.DragMarbleTo(1.15f); // P5: needle target 18
        s.Host.RunSeconds(0.2f);
        Assert.Equal(18f, s.Ui.needle.AnchoredPosition.Y, 3);
        s.Release();
        RunToLaunch(s, p);
        s.Host.RunSeconds(0.5f + 0.2f);
        // 18 × (1 − 0.005 × 18)
        Assert.Equal(16.38f, s.Ui.needle.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void Movement_starts_one_second_after_creation_with_force_1()
    {
        using var s = new ShotScene(configure: level => level.bouncingHeight = 5);
        s.Host.RunFrames(1);
        PlayerController p = s.Player;
        // Set away from 1, so the final check proves that the start of movement resets the force.
        p.force = 30f;
        Assert.True(p.stopRendering);
        Assert.Equal(5f, p.bouncingHeight);
        // The marble was made during the frame just run, so this time serves as its creation time.
        double created = s.Engine.Time.Time;
        s.WaitForInput();
        Assert.InRange(s.Engine.Time.Time - created, 1.0 - 1e-4, 1.0 + 0.02);
        Assert.Equal(1f, p.force);
    }
}
