/*
 * Tests the camera shake: stress raises a level between 0 and 1, the level fades with time, and
 * the camera jitters around its own pose meanwhile. Rig builds a small scene with a camera under a
 * moved parent, runs one frame and hands back the host, the shake and the camera. Tests then add
 * stress, run frames and compare the camera's local pose with the start pose. The caller owns the
 * returned host and disposes it with a using block.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Rendering;

public sealed class CameraShakeTests
{
    /// <summary>
    /// Local to the parent rig, which is itself raised by 1, so the tests compare local poses and
    /// not world ones.
    /// </summary>
    private static readonly Vector3 StartPosition = new(0.3f, 5.7f, -11.1f);
    private static readonly Vector3 StartAngles = new(23f, 7f, 0f);

    /// <summary>Moves its object sideways a little every frame, as other camera motion would.</summary>
    private sealed class Drift : Component
    {
        public Vector3 Step { get; set; }

        /// <summary>
        /// Adds to the current position instead of setting it, so anything the shake leaves behind
        /// would stay in the result.
        /// </summary>
        protected internal override void OnUpdate() => Object.LocalPosition += Step;
    }

    private static (HeadlessHost Host, CameraShake Shake, SceneObject Camera) Rig(Vector3 drift = default, bool enabled = true)
    {
        CameraShake? shake = null;
        SceneObject? cam = null;
        HeadlessHost host = TestScenes.Host(scene =>
        {
            SceneObject rig = scene.CreateObject("Rig");
            rig.LocalPosition = new Vector3(0f, 1f, 0f);
            cam = scene.CreateObject("Main Camera", rig);
            cam.SetLocalPose(StartPosition, Rotations.FromEuler(StartAngles));
            cam.AddComponent<Camera>();
            shake = cam.AddComponent<CameraShake>();
            shake.Enabled = enabled;
            // Zero drift adds no component, so the shake alone moves the camera.
            if (drift != default)
            {
                cam.AddComponent<Drift>().Step = drift;
            }
        });
        // Lets the scene go through one frame before a test records or changes anything.
        host.RunFrames(1);
        return (host, shake!, cam!);
    }

    [Fact]
    public void Stress_adds_up_and_is_held_within_0_and_1()
    {
        (HeadlessHost host, CameraShake shake, _) = Rig();
        using (host)
        {
            shake.AddStress(0.15f);
            shake.AddStress(0.15f);
            Assert.Equal(0.3f, shake.Level, 5);
            // The sum would be 0.3 + 0.6 + 0.15 = 1.05 and is held at 1.
            shake.AddStress(0.6f);
            shake.AddStress(0.15f);
            Assert.Equal(1f, shake.Level);
            shake.AddStress(-5f);
            Assert.Equal(0f, shake.Level);
            // NaN must be ignored. A plain clamp would let it through and spoil the level for
            // good.
            shake.AddStress(float.NaN);
            Assert.Equal(0f, shake.Level);
        }
    }

    [Fact]
    public void Jitter_stays_within_the_maximum_grows_with_the_level_and_decays_about_1_per_second()
    {
        (HeadlessHost host, CameraShake shake, SceneObject cam) = Rig();
        using (host)
        {
            // Adds stress, checks the limits on each frame and returns the average distance from
            // the start position. It then waits until the shake is over, so the next call starts
            // from level 0.
            float MeanOffset(float stress, int frames)
            {
                shake.AddStress(stress);
                float sum = 0f;
                for (int i = 0; i < frames; i++)
                {
                    host.RunFrames(1);
                    Vector3 d = cam.LocalPosition - StartPosition;
                    Vector3 max = shake.MaxPositionOffset;
                    Assert.True(MathF.Abs(d.X) <= max.X + 1e-5f && MathF.Abs(d.Y) <= max.Y + 1e-5f && MathF.Abs(d.Z) <= max.Z + 1e-5f, $"offset {d}");
                    // The angle between two rotations is 2 * acos(|dot|). The absolute value is
                    // needed because q and -q are the same rotation, and the clamp because
                    // rounding just above 1 would make acos return NaN. The result is turned into
                    // degrees.
                    float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(cam.LocalRotation, Rotations.FromEuler(StartAngles))), 0f, 1f)) * 180f / MathF.PI;
                    Assert.True(angle <= shake.MaxAngleOffset.Length() + 1e-3f, $"angle {angle}");
                    sum += d.Length();
                }

                // The level loses about 1 per second and starts at 1 at most, so 1.2 s is enough.
                host.RunSeconds(1.2f);
                return sum / frames;
            }

            float weak = MeanOffset(0.2f, 8);
            float strong = MeanOffset(1f, 8);
            Assert.True(weak > 0f);
            // Over eight frames the weak level fades from 0.2 to about 0.07 and the strong one
            // from 1 to about 0.87. A factor of 3 therefore leaves room for uneven jitter.
            Assert.True(strong > 3f * weak, $"weak {weak}, strong {strong}");

            // One marble's stress: gone after about 0.15 s.
            shake.AddStress(0.15f);
            host.RunFrames(1);
            TestScenes.Near(0.15f - (1f / 60f), shake.Level, 1e-4f);
            // About 0.133 is left, which takes eight more frames. With the one already run that
            // makes nine, or 0.15 s, and the check allows a frame and a half either way.
            int frames = host.RunUntil(() => shake.Level == 0f, 60);
            TestScenes.Near(0.15f, (frames + 1) / 60f, 1.5f / 60f);
        }
    }

    [Fact]
    public void Camera_returns_exactly_to_its_unshaken_pose_and_keeps_other_motion()
    {
        (HeadlessHost host, CameraShake shake, SceneObject cam) = Rig();
        using (host)
        {
            Quaternion startRotation = cam.LocalRotation;
            shake.AddStress(0.6f);
            host.RunFrames(5);
            Assert.NotEqual(StartPosition, cam.LocalPosition);
            host.RunSeconds(1f);
            Assert.Equal(0f, shake.Level);
            // Position must match exactly, so no rounding residue may build up from shake to
            // shake. Rotation is given a tiny tolerance.
            Assert.Equal(StartPosition, cam.LocalPosition);
            TestScenes.SameRotation(startRotation, cam.LocalRotation, 1e-6f);
            Assert.Equal(Vector3.Zero, shake.CurrentPositionOffset);

            // Switched off mid-shake: the pose comes back at once and stays.
            shake.AddStress(1f);
            host.RunFrames(3);
            shake.Enabled = false;
            // Checked before another frame runs: disabling itself has to take the offset back.
            Assert.Equal(StartPosition, cam.LocalPosition);
            host.RunFrames(3);
            Assert.Equal(StartPosition, cam.LocalPosition);
        }

        // Someone else moves the camera every frame; the shake takes back only its own offsets.
        var step = new Vector3(0.01f, 0f, 0.002f);
        (host, shake, cam) = Rig(step);
        using (host)
        {
            // Counting frames lets the expected drift be worked out exactly, however many frames
            // 1.5 s takes.
            long before = host.FramesRun;
            Vector3 start = cam.LocalPosition;
            shake.AddStress(0.8f);
            host.RunSeconds(1.5f);
            Assert.Equal(0f, shake.Level);
            // A shake that restored a remembered pose would wipe out the drift and fail here.
            TestScenes.Near(start + (step * (host.FramesRun - before)), cam.LocalPosition, 1e-4f);
        }
    }

    [Fact]
    public void A_disabled_shake_keeps_still_until_enabled()
    {
        (HeadlessHost host, CameraShake shake, SceneObject cam) = Rig(enabled: false);
        using (host)
        {
            // Stress given while disabled must not move the camera.
            shake.AddStress(0.5f);
            host.RunFrames(10);
            Assert.Equal(StartPosition, cam.LocalPosition);
            shake.Enabled = true;
            // Fresh stress is added after enabling, so the test does not depend on whether the
            // earlier 0.5 is still there.
            shake.AddStress(0.15f);
            host.RunFrames(2);
            Assert.NotEqual(StartPosition, cam.LocalPosition);
        }
    }
}
