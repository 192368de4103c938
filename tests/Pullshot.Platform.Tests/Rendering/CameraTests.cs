/*
 * Checks the camera's pixel-to-world and world-to-pixel conversions against an independent
 * calculation. The theory builds a scene with a posed camera, runs one frame, then compares
 * ScreenToWorldPoint, WorldToScreenPoint and ScreenPointToRay with what ByMatrices works out from
 * plain System.Numerics matrices. The fact pins the sign of the screen axes with an unrotated
 * camera at the origin, where the expected numbers can be worked out by hand.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Tests.Rendering;

public sealed class CameraTests
{
    /// <summary>
    /// The point at view depth 10 found the long way: unproject the pixel through the inverse of a
    /// view-projection matrix and intersect the ray with the plane 10 units ahead.
    /// </summary>
    private static Vector3 ByMatrices(Vector2 pixel, Vector2 screen, Vector3 position, Quaternion rotation, float fov, float depth)
    {
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        // The left-handed variants match a camera that looks along +Z; the right-handed ones would
        // put the scene behind it.
        Matrix4x4 view = Matrix4x4.CreateLookAtLeftHanded(position, position + forward, up);
        Matrix4x4 projection = Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov * MathF.PI / 180f, screen.X / screen.Y, 0.3f, 500f);
        Assert.True(Matrix4x4.Invert(view * projection, out Matrix4x4 inverse));
        // Maps pixels to the -1..1 clip range. Pixel y counts downwards while clip y counts
        // upwards, hence the flip: a pixel at 0.8 of the width and 0.15 of the height becomes
        // (0.6, 0.7).
        float x = (2f * pixel.X / screen.X) - 1f;
        float y = 1f - (2f * pixel.Y / screen.Y);
        Vector3 near = Unproject(new Vector4(x, y, 0f, 1f), inverse);
        Vector3 far = Unproject(new Vector4(x, y, 1f, 1f), inverse);
        Vector3 dir = far - near;
        // Solves dot(near + dir * t - position, forward) = depth for t. Depth is measured along
        // the forward axis, not along the ray, so a corner pixel lies farther from the camera than
        // 10 units.
        float t = (depth - Vector3.Dot(near - position, forward)) / Vector3.Dot(dir, forward);
        return near + (dir * t);
    }

    private static Vector3 Unproject(Vector4 clip, Matrix4x4 inverse)
    {
        Vector4 v = Vector4.Transform(clip, inverse);
        // The perspective divide: without it the inverse projection gives homogeneous coordinates,
        // not a point.
        return new Vector3(v.X, v.Y, v.Z) / v.W;
    }

    [Theory]
    [InlineData(720f, 1280f, 60f, 0f, 0f, 0f)]
    [InlineData(720f, 1280f, 60f, 25f, -30f, 0f)]
    [InlineData(1280f, 720f, 45f, 10f, 170f, 8f)]
    [InlineData(540f, 960f, 75f, -40f, 90f, -15f)]
    public void Screen_point_at_depth_10_matches_the_unprojected_ray(float w, float h, float fov, float ax, float ay, float az)
    {
        Camera? camera = null;
        var position = new Vector3(1.5f, 4f, -9f);
        Quaternion rotation = Rotations.FromEuler(new Vector3(ax, ay, az));
        var host = new HeadlessHost(screenSize: new Vector2(w, h));
        using (host)
        {
            host.Engine.Scenes.Register("Test", scene =>
            {
                SceneObject o = scene.CreateObject("Main Camera");
                o.SetLocalPose(position, rotation);
                camera = o.AddComponent<Camera>();
                camera.FieldOfView = fov;
            });
            host.Engine.Scenes.LoadNow("Test");
            host.RunFrames(1);
            Assert.Same(camera, Camera.Main(host.Engine));

            // Two opposite corners, the centre and two off-centre pixels, so a swapped axis or a
            // wrong aspect ratio can't hide behind symmetry.
            Vector2[] pixels = [new(0f, 0f), new(w / 2f, h / 2f), new(w, h), new(w * 0.8f, h * 0.15f), new(w * 0.1f, h * 0.9f)];
            foreach (Vector2 pixel in pixels)
            {
                Vector3 expected = ByMatrices(pixel, new Vector2(w, h), position, rotation, fov, 10f);
                Vector3 actual = camera!.ScreenToWorldPoint(new Vector3(pixel, 10f));
                TestScenes.Near(expected, actual, 1e-3f);

                // The point lies 10 units ahead along the forward axis, and maps back to its pixel.
                TestScenes.Near(10f, Vector3.Dot(actual - position, camera.Object.Forward), 1e-3f);
                Vector3 back = camera.WorldToScreenPoint(actual);
                // The looser tolerance is because x and y are in pixels here, where a small world
                // error is multiplied by the screen size.
                TestScenes.Near(new Vector3(pixel, 10f), back, 2e-2f);
                Ray ray = camera.ScreenPointToRay(pixel);
                // Holds only if the ray starts at the camera position and has a unit direction,
                // since GetPoint is given a plain distance.
                TestScenes.Near(expected, ray.GetPoint(Vector3.Distance(position, expected)), 1e-3f);
            }
        }
    }

    [Fact]
    public void Screen_right_is_camera_right_and_screen_down_is_camera_down()
    {
        Camera? camera = null;
        using HeadlessHost host = TestScenes.Host(scene => camera = scene.CreateObject("Cam").AddComponent<Camera>());
        Vector2 size = host.ScreenSize;
        Vector3 centre = camera!.ScreenToWorldPoint(new Vector3(size / 2f, 10f));
        Vector3 right = camera.ScreenToWorldPoint(new Vector3(size.X, size.Y / 2f, 10f));
        Vector3 low = camera.ScreenToWorldPoint(new Vector3(size.X / 2f, size.Y, 10f));
        TestScenes.Near(new Vector3(0f, 0f, 10f), centre);
        Assert.True(right.X > 0f);
        Assert.True(low.Y < 0f);
        // Half the view height at depth 10 is 10 * tan(fov / 2). PI / 6 is 30 degrees, so this
        // also pins the default field of view at 60 degrees, giving about 5.77.
        TestScenes.Near(10f * MathF.Tan(MathF.PI / 6f), -low.Y);
    }
}
