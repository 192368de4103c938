/*
 * Checks how dragging the marble along local Z selects a force band, and what that band then sets
 * on the player, the UI and the hands. Drags lists marble positions with the band expected at
 * each, Looks holds the result of each band, and the drag test joins the two through AssertLook. A
 * band that has applied stays latched until certain other bands re-arm it, so the order of the
 * steps matters. The remaining tests cover the needle, the limits on marble and aim target, the
 * log line and the idle sweep. Tests that drag must first wait for input and press.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Platform.Physics;

namespace Pullshot.Game.Tests.Shot;

public sealed class ForceBandTests
{
    /// <summary>
    /// A text that no band writes. If it is still there after a step, no band applied; this also
    /// catches a band that applies again and would write the same text as before.
    /// </summary>
    private const string Probe = "probe";

    /// <summary>What a player sees once a band applies, with the needle's end as the fixed step reaches it.</summary>
    private sealed record Look(
        float Force, string Text, float Fill, float AngularDrag, float Drag, float Needle,
        float RightZ, Vector3 RightAngles, Vector3 LeftPosition, Vector3 LeftAngles, string? LeftClip, string? RightClip);

    /// <summary>
    /// Left-hand position shared by P4, P5, E1 and E2.
    /// </summary>
    private static readonly Vector3 LeftLow = new(-2.013f, 1.626f, 0.425f);
    /// <summary>
    /// Left-hand position shared by P3, E3 and E4.
    /// </summary>
    private static readonly Vector3 LeftMid = new(-1.78f, 1.604f, 0.269f);
    private static readonly Vector3 Tilt = new(350f, 0f, 0f); // −10 about X, read back in [0, 360)

    /// <summary>
    /// Expected result for each band. A null clip means that AssertLook does not check that hand,
    /// not that the hand has no clip. P5 and E1 agree in force, text and both drags, and are told
    /// apart by the needle: 60 against 0. Texts are compared exactly, spacing included.
    /// </summary>
    private static readonly Dictionary<string, Look> Looks = new()
    {
        ["P1"] = new(60f, "Force: 4", 1f, 0.05f, 0f, 300f, 1.69f, new Vector3(0f, 350f, 0f), new Vector3(-1.372f, 1.586f, -0.16f), new Vector3(335f, 0f, 0f), null, null),
        ["P2"] = new(45f, "Force: 3", 0.8f, 0.05f, 0f, 240f, 1.696142f, Vector3.Zero, new Vector3(-1.66f, 1.73f, -0.16f), Tilt, "Take 002", "Take 001"),
        ["P3"] = new(30f, "Force:2", 0.6f, 0.05f, 0f, 180f, 1.696142f, Vector3.Zero, LeftMid, Tilt, "Take 002", "Take 0009"),
        ["P4"] = new(15f, "Force: 1", 0.2f, 0.05f, 0f, 120f, 1.696142f, Vector3.Zero, LeftLow, Vector3.Zero, "Take 002", "Take 0008"),
        ["P5"] = new(1f, "Force: 0", 0f, 1f, 1.5f, 60f, 1.696142f, Vector3.Zero, LeftLow, Vector3.Zero, "Take 002", "Take 0008"),
        ["E1"] = new(1f, "Force: 0", 0f, 1f, 1.5f, 0f, 1.696142f, Vector3.Zero, LeftLow, Vector3.Zero, null, "Take 0008"),
        ["E2"] = new(15f, "Force: 1", 0.2f, 0.05f, 0f, 120f, 1.696142f, Vector3.Zero, LeftLow, Vector3.Zero, null, "Take 0008"),
        ["E3"] = new(30f, "Force: 2", 0.6f, 0.05f, 0f, 180f, 1.696142f, Vector3.Zero, LeftMid, Tilt, null, "Take 00202"),
        ["E4"] = new(45f, "Force: 3", 0.8f, 0.05f, 0f, 240f, 1.696142f, Vector3.Zero, LeftMid, Tilt, null, "Take 00202"),
    };

    /// <summary>
    /// One drag, step by step from the spawn point: the marble's local Z after each one-frame step and
    /// the band that applies (null: none). Windows, latches and re-arming follow the band tables.
    /// </summary>
    public static TheoryData<string, (float Z, string? Band)[]> Drags => new()
    {
        {
            "down through every pull band, with gaps and latched windows",
            [
                (1.15f, "P5"), (1.12f, null), (1.05f, "P4"), (1.03f, null), (0.97f, null),
                (0.92f, "P3"), (0.87f, null), (0.8f, "P2"), (0.75f, null), (0.705f, "P1"),
                (0.6f, null), (0.5f, null),
            ]
        },
        {
            "back up through every ease-off band",
            [
                (0.6f, "P1"), (0.75f, "E4"), (0.8f, null), (0.935f, "E3"), (0.938f, null), (0.97f, null),
                (1.05f, "E2"), (1.08f, null), (1.15f, "E1"), (1.19f, null),
            ]
        },
        {
            "E1 stays latched under pull bands; only another ease-off band re-arms it",
            [
                (1.15f, "P5"), (1.18f, "E1"), (1.15f, null), (1.05f, "P4"), (1.15f, null),
                (1.05f, null), (1.07f, "E2"), (1.15f, "E1"),
            ]
        },
        {
            "P5 is re-armed only by E2, E3 or E4, not by E1 or other pull bands",
            [
                (1.15f, "P5"), (1.18f, "E1"), (1.15f, null), (1.05f, "P4"), (1.07f, "E2"), (1.15f, "E1"),
                (1.12f, "P5"),
            ]
        },
        {
            "pull bands re-arm each other and the ease-off bands E2 and E4",
            [
                (1.05f, "P4"), (1.03f, null), (0.8f, "P2"), (1.05f, "E2"), (1.03f, "P4"), (1.06f, "E2"),
                (0.82f, "P2"), (0.83f, "E4"), (0.72f, "P2"), (0.75f, "E4"),
            ]
        },
        {
            "an ease-off into a gap or over E3's narrow window selects nothing",
            [(0.92f, "P3"), (0.96f, null), (0.87f, null), (0.99f, null), (0.95f, null)]
        },
    };

    /// <summary>
    /// A falling Z is a pull and a rising Z an ease-off, so one position can give different bands.
    /// In the E1 case, 1.15 gives P5 on the way down and 1.18 gives E1 on the way up. A later rise
    /// to 1.15 gives nothing, because P4 did not re-arm E1. Once E2 has applied at 1.07, a rise to
    /// 1.15 gives E1 again.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drags))]
    public void Drag_applies_each_band_once_per_window_as_the_tables_say(string what, (float Z, string? Band)[] steps)
    {
        using var s = new ShotScene();
        s.WaitForInput();
        s.Press();
        for (int i = 0; i < steps.Length; i++)
        {
            (float z, string? band) = steps[i];
            // Reset before every step, so that each step is judged alone and not by the text an
            // earlier band left behind.
            s.Ui.forceTextInfo.Text = Probe;
            s.DragMarbleTo(z);
            string where = $"{what}: step {i} to z = {z}";
            // Checked before the band, because a marble that missed its position would otherwise
            // be reported as a wrong band.
            Assert.True(MathF.Abs(s.MarbleZ - z) < 1e-4f, $"{where}: marble at {s.MarbleZ}");
            if (band is null)
            {
                Assert.True(s.Ui.forceTextInfo.Text == Probe, $"{where}: a band applied ({s.Ui.forceTextInfo.Text})");
                continue;
            }

            Assert.True(s.Ui.forceTextInfo.Text != Probe, $"{where}: {band} did not apply");
            AssertLook(s, band, where);
        }

    }

    private static void AssertLook(ShotScene s, string band, string where)
    {
        Look look = Looks[band];
        // Comes first because the text tells which band did apply, which makes the failure message
        // useful.
        Assert.True(look.Text == s.Ui.forceTextInfo.Text, $"{where}: expected {band} ({look.Text}), got {s.Ui.forceTextInfo.Text}");
        Assert.Equal(look.Force, s.Player.force);
        // The force is held twice, by the player and by the marble's MarbleInfo, and a band must
        // set both.
        Assert.Equal(look.Force, s.Marble.GetComponent<MarbleInfo>()!.forceAmount);
        Assert.Equal(look.Fill, s.Ui.forceThresholdImage.FillAmount);
        RigidBody rb = s.Player.rb;
        Assert.Equal(look.AngularDrag, rb.AngularDrag);
        Assert.Equal(look.Drag, rb.Drag);
        Assert.Equal(look.Needle, s.Player.NeedleValue);

        Vector3 right = s.Game.rightHandObj.LocalPosition;
        Assert.Equal(look.RightZ, right.Z);
        // Bands change the right hand's Z alone; X and Y must keep these values throughout.
        Assert.Equal(0.5f, right.X);
        Assert.Equal(1.4f, right.Y);
        AssertAngles(look.RightAngles, s.Game.rightHandObj.LocalEulerAngles, where);
        Assert.Equal(look.LeftPosition, s.Game.leftHandAnim.Object.LocalPosition);
        AssertAngles(look.LeftAngles, s.Game.leftHandAnim.Object.LocalEulerAngles, where);
        if (look.RightClip is not null)
        {
            Assert.Equal(look.RightClip, s.Game.rightHandAnim.CurrentClip);
        }

        if (look.LeftClip is not null)
        {
            Assert.Equal(look.LeftClip, s.Game.leftHandAnim.CurrentClip);
        }
    }

    private static void AssertAngles(Vector3 expected, Vector3 actual, string where)
    {
        for (int axis = 0; axis < 3; axis++)
        {
            // Takes the shortest way round the circle, so 359.995 and 0 count as 0.005 apart: 0 −
            // 359.995 + 540 is 180.005, and taking off 180 leaves 0.005.
            float diff = MathF.Abs(((expected[axis] - actual[axis] + 540f) % 360f) - 180f);
            Assert.True(diff < 0.01f, $"{where}: angles {actual}, expected {expected}");
        }
    }

    [Fact]
    public void P1_plays_no_clip_and_ease_off_bands_play_none_on_the_left_hand()
    {
        using var s = new ShotScene();
        s.WaitForInput();
        s.Press();
        // Both hands get a known clip first. The table skips null clips, so this is the test that
        // would notice a band playing one where none is expected.
        s.Game.leftHandAnim.Play("Idle");
        s.Game.rightHandAnim.Play("Idle");
        s.DragMarbleTo(0.6f);
        Assert.Equal("Force: 4", s.Ui.forceTextInfo.Text);
        Assert.Equal("Idle", s.Game.leftHandAnim.CurrentClip);
        Assert.Equal("Idle", s.Game.rightHandAnim.CurrentClip);

        // Rising from 0.6 to 1.05 is an ease-off into E2, which must leave the left hand's clip
        // alone.
        s.DragMarbleTo(1.05f);
        Assert.Equal("Force: 1", s.Ui.forceTextInfo.Text);
        Assert.Equal("Idle", s.Game.leftHandAnim.CurrentClip);
    }

    [Fact]
    public void Needle_moves_linearly_to_the_band_target_over_needleMovementSpeed()
    {
        using var s = new ShotScene();
        s.WaitForInput();
        s.Press();
        s.DragMarbleTo(0.6f); // P1: 240 → 300 reaches 300 at a 0.02 s step
        s.Host.RunFrames(3); // 0.05 s of a 0.1 s tween
        // Half of the tween has passed, so the needle is half way from 0 to 300.
        Assert.Equal(150f, s.Ui.needle.AnchoredPosition.Y, 2);
        s.Host.RunFrames(4);
        Assert.Equal(300f, s.Ui.needle.AnchoredPosition.Y, 3);

        s.DragMarbleTo(0.75f); // E4 to 240 with id 1
        s.Host.RunFrames(1);
        // A new press kills both ids: the needle stops where it is.
        s.Release();
        s.Press();
        float stopped = s.Ui.needle.AnchoredPosition.Y;
        // The needle was on its way from 300 to 240, and the range leaves out both ends, so the
        // press must have caught it in between.
        Assert.InRange(stopped, 240.5f, 299.5f);
        // Twenty more frames are well beyond the 0.1 s tween; a tween that was still alive would
        // have moved the needle.
        s.Host.RunFrames(20);
        Assert.Equal(stopped, s.Ui.needle.AnchoredPosition.Y);
    }

    /// <summary>
    /// The band moves the needle value by a share of its range that grows with the fixed step and
    /// is held at 1. P5 at 0.005 s covers 0.3 of the way from 0 to 60 and gives 18; at 0.01 s it
    /// covers 0.6 and gives 36. The values in Looks are the full ends, where the share has reached
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(0.005f, new[] { 1.15f }, 18f)] // P5: 0 + 60 × 0.3
    [InlineData(0.005f, new[] { 1.05f }, 96f)] // P4: 60 + 60 × 0.6
    [InlineData(0.005f, new[] { 0.6f }, 300f)] // P1: t = 1.5, held at 1
    [InlineData(0.01f, new[] { 1.15f }, 36f)]
    [InlineData(0.005f, new[] { 1.05f, 1.15f }, 48f)] // then E1: 120 → 0 by 120 × 0.005 = 0.6
    public void Needle_target_follows_the_fixed_step_length(float fixedStep, float[] drags, float needle)
    {
        using var s = new ShotScene(fixedStep: fixedStep);
        s.WaitForInput();
        s.Press();
        foreach (float z in drags)
        {
            s.DragMarbleTo(z);
        }

        // NeedleValue is the value the band computed, so no frames are needed here for the needle
        // on screen to catch up.
        Assert.Equal(needle, s.Player.NeedleValue, 3);
    }

    [Fact]
    public void A_pull_moves_the_marble_the_full_finger_step_but_an_ease_off_by_at_most_1()
    {
        using var s = new ShotScene();
        s.WaitForInput();
        s.Press();
        // The marble starts at 1.19, so this one step takes it to 0.57. The limits are tested
        // against the position before a step, which is why a single step can carry the marble past
        // them.
        s.DragWorldZ(-0.62f);
        Assert.Equal(0.57f, s.MarbleZ, 4);
        // Still above 0.55 before the step, so the next pull goes below it in one step...
        s.DragWorldZ(-0.1f);
        Assert.Equal(0.47f, s.MarbleZ, 4);
        Assert.Equal("Force: 4", s.Ui.forceTextInfo.Text);
        // ...and from there a pull no longer moves it.
        s.DragWorldZ(-0.1f);
        Assert.Equal(0.47f, s.MarbleZ, 4);

        // The finger moves 1.6 but the marble only 1, from 0.47 to 1.47.
        s.DragWorldZ(1.6f);
        Assert.Equal(1.47f, s.MarbleZ, 4);
        Assert.Equal("Force: 0", s.Ui.forceTextInfo.Text); // E1: z ≥ 1.1
        // At or past 1.2 an ease-off no longer moves it.
        s.DragWorldZ(0.2f);
        Assert.Equal(1.47f, s.MarbleZ, 4);
    }

    [Fact]
    public void Aim_target_moves_forward_with_a_pull_and_is_held_between_the_start_and_the_far_limit()
    {
        using var s = new ShotScene();
        s.WaitForInput();
        s.Press();
        // Later positions are measured from this start, which is also the nearest the target may
        // come.
        float startZ = s.Level.firsTarget.LocalPosition.Z;
        s.DragWorldZ(-0.1f);
        Assert.Equal(startZ + (0.1f * s.Level.targetSpeed), s.Target.LocalPosition.Z, 3);
        // The finger is now 0.05 below where it was pressed, so half of the first advance remains.
        s.DragWorldZ(0.05f);
        Assert.Equal(startZ + (0.05f * s.Level.targetSpeed), s.Target.LocalPosition.Z, 3);

        // Far past the start on the way back: held at the start.
        s.DragWorldZ(0.5f);
        Assert.Equal(startZ, s.Target.LocalPosition.Z);

        // A long pull runs into the far limit.
        s.DragWorldZ(-0.6f);
        Assert.Equal(startZ + 6f, s.Target.LocalPosition.Z, 3);
        // At this speed a pull of 0.1 asks for 10 units more, so the target must stop exactly at
        // the limit.
        s.Level.targetSpeed = 100f;
        s.DragWorldZ(-0.1f);
        Assert.Equal(s.Level.endTargetLimit, s.Target.LocalPosition.Z);
        Assert.Equal(0f, s.Target.LocalPosition.Y);
    }

    [Fact]
    public void Log_line_is_written_every_frame_while_aiming_whether_held_or_not()
    {
        using var s = new ShotScene();
        s.WaitForInput();
        s.Host.RunFrames(2);
        Assert.False(s.Engine.Log.Contains("begin ball movement"));
        s.Press();
        s.Release();
        // The press and release have already written lines, so the test compares counts and
        // expects one more for each of the five frames, although the finger is up.
        int before = Count(s);
        s.Host.RunFrames(5);
        Assert.Equal(before + 5, Count(s));
    }

    private static int Count(ShotScene s)
    {
        int n = 0;
        foreach ((_, string text) in s.Engine.Log.Captured)
        {
            // The whole line must match, including the True at its end.
            if (text == "begin ball movementTrue")
            {
                n++;
            }
        }

        return n;
    }

    [Fact]
    public void Idle_needle_sweep_goes_up_and_down_for_as_long_as_it_runs()
    {
        using var s = new ShotScene();
        s.Host.RunFrames(1);
        // A needle that is not at 0 keeps NeedleMovement from starting a sweep, so it is still at
        // 5 after half a second.
        s.Ui.needle.AnchoredPosition = new Vector2(0f, 5f);
        s.Player.NeedleMovement();
        s.Host.RunSeconds(0.5f);
        Assert.Equal(5f, s.Ui.needle.AnchoredPosition.Y); // only from rest at 0

        s.Ui.needle.AnchoredPosition = Vector2.Zero;
        s.Player.NeedleMovement();
        s.Host.RunSeconds(1f);
        Assert.Equal(150f, s.Ui.needle.AnchoredPosition.Y, 0); // linear: half way after half the time
        // The sweep takes 2 s each way. At 2.05 s the needle has turned and is near 292; at 4.05 s
        // it has turned again and is near 7; at 5.05 s it is near 157. The ranges leave room for
        // frame rounding.
        s.Host.RunSeconds(1.05f);
        Assert.InRange(s.Ui.needle.AnchoredPosition.Y, 280f, 300f);
        s.Host.RunSeconds(2f);
        Assert.InRange(s.Ui.needle.AnchoredPosition.Y, 0f, 20f);
        s.Host.RunSeconds(1f);
        Assert.InRange(s.Ui.needle.AnchoredPosition.Y, 120f, 180f); // on its way up again
    }
}
