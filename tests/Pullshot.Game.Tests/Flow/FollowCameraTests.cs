/*
 * Checks how the gameplay camera moves: the heading interpolation by itself, SmoothFollow in a
 * bare scene, and the hand-over from SmoothFollow to SetCamera in a full level. LerpAngle is
 * called directly, and a HeadlessHost runs a scene holding just a target and a camera. The last
 * test takes the camera from a GameplayFixture, passes trigger entries in by hand and samples the
 * position during and after the glide.
 */
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Presentation;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Flow;

public sealed class FollowCameraTests
{
    [Theory]
    [InlineData(350f, 10f, 1f, 10f)] // through 360/0, not down through 180
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 190f, 0.5f, 100f)] // an exact half turn goes the positive way
    [InlineData(10f, 200f, 0.5f, -75f)] // the shorter way is down
    [InlineData(30f, 60f, 2f, 60f)] // never overshoots
    [InlineData(30f, 60f, 0f, 30f)]
    public void Heading_turns_the_shorter_way_without_overshooting(float current, float wanted, float t, float expected)
    {
        float h = SmoothFollow.LerpAngle(current, wanted, t);
        // Both sides are wrapped first, so 360 and 0 count as the same heading, as do -75 and 285.
        // From 10 to 200 the shorter way is 170 down; half of that is 85, and 10 - 85 = -75.
        Assert.Equal(Rotations.Wrap360(expected), Rotations.Wrap360(h), 3);
    }

    [Fact]
    public void Undamped_camera_keeps_heading_and_height_but_slides_behind_the_target_and_looks_at_it()
    {
        using var host = new HeadlessHost();
        SmoothFollow follow = null!;
        SceneObject target = null!;
        host.Engine.Scenes.Register("T", scene =>
        {
            target = scene.CreateObject("Target");
            target.Position = new Vector3(0f, 1f, 10f);
            // The target faces a quarter turn away from the camera's heading, so a camera that
            // took over the target's heading would end up beside it on X.
            target.LocalEulerAngles = new Vector3(0f, 90f, 0f);
            SceneObject cam = scene.CreateObject("Camera");
            cam.Position = new Vector3(0f, 4f, 0f);
            follow = cam.AddComponent<SmoothFollow>();
            follow.distance = 5f;
            follow.height = 2f;
            follow.followobject = target;
        });
        host.Engine.Scenes.LoadNow("T");
        host.RunFrames(3);

        SceneObject c = follow.Object;
        Assert.Equal(4f, c.Position.Y, 4); // height damping 0: the height stays
        // The heading is still 0, so behind the target means 5 back along Z: 10 - 5 = 5.
        Assert.True(Vector3.Distance(new Vector3(0f, 4f, 5f), c.Position) < 1e-4f, c.Position.ToString());
        Assert.True(Vector3.Distance(Vector3.Normalize(target.Position - c.Position), c.Forward) < 1e-4f);

        // Full damping reaches the wanted heading and height in one frame; a destroyed target freezes the camera.
        follow.rotationDamping = 1000f;
        follow.heightDamping = 1000f;
        host.RunFrames(1);
        // At a heading of 90, behind means 5 towards negative X, and the wanted height is the
        // target's 1 plus 2.
        Assert.True(Vector3.Distance(new Vector3(-5f, 3f, 10f), c.Position) < 1e-3f, c.Position.ToString());
        host.Engine.Destroy(target);
        host.RunFrames(1);
        // Taken one frame after the destroy, so the exact comparison covers only frames that begin
        // without a target.
        Vector3 frozen = c.Position;
        host.RunFrames(5);
        Assert.Equal(frozen, c.Position);
    }

    [Fact]
    public void The_level_configures_the_follow_camera_and_the_camera_switch_glides_to_the_final_view()
    {
        using GameplayFixture game = GameplayFixture.WithLevels(GameplayFixture.Level(extraPieces: "{ \"type\": \"block\", \"name\": \"switch\", \"position\": [0, 0.5, 12], \"size\": [3, 1, 1] }")).Start();
        SmoothFollow follow = game.Game.camSmoothFollowObj;
        Assert.Equal((5f, 2.5f), (follow.distance, follow.height));
        game.Host.RunFrames(120);
        SceneObject cam = game.Game.mainCam.Object;
        Vector3 camPos = game.Current.camPos.Position;
        // After 120 frames the camera has settled at the follow distance of 5 behind camPos.
        Assert.Equal(camPos.Z - 5f, cam.Position.Z, 3);

        SceneObject sw = game.Current.Object.Find("switch")!;
        // The piece is a plain block, so its trigger volume and its one-second SetCamera are added
        // by hand.
        BoxCollider volume = sw.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(3f, 1f, 1f);
        SetCamera setCamera = sw.AddComponent(new SetCamera { Speed = 1f });
        // A body tagged Marble must leave the follow camera running; the one tagged Player below
        // switches it off.
        Triggers.Enter(setCamera, Body(game, "Copy", "Marble"));
        Assert.True(follow.Enabled);

        Triggers.Enter(setCamera, Body(game, "Shot", "Player"));
        Assert.False(follow.Enabled);
        game.Host.RunSeconds(0.5f);
        // Sampled halfway through the glide. Being more than 0.5 from the final view at this point
        // shows that the camera glides and does not jump; at 1.1 seconds it has arrived.
        Vector3 mid = cam.Position;
        game.Host.RunSeconds(0.6f);
        SceneObject final = game.Current.camWinPosition;
        Assert.True(Vector3.Distance(final.Position, cam.Position) < 1e-3f);
        Assert.True(Vector3.Distance(final.Position, mid) > 0.5f);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is dropped.
        Assert.True(MathF.Abs(Quaternion.Dot(final.Rotation, cam.Rotation)) > 0.9999f);
    }

    /// <summary>A small still body, far from the course, that a trigger can hear.</summary>
    private static SceneObject Body(GameplayFixture game, string name, string tag)
    {
        SceneObject o = game.Engine.ActiveScene!.CreateObject(name);
        o.Tag = tag;
        o.LocalPosition = new Vector3(40f, 40f, 40f);
        o.AddComponent(new RigidBody { IsKinematic = true, UseGravity = false });
        o.AddComponent<SphereCollider>().Radius = 0.2f;
        return o;
    }
}
