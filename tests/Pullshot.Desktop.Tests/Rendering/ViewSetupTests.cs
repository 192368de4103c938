/*
 * Projects the same world points twice and compares the pixels: once with the engine's Camera on a
 * headless host, once with raylib's projection of the view from ViewSetup. Raylib's function takes
 * the screen size as arguments, so no window is opened.
 */
using System.Numerics;
using Pullshot.Desktop.Rendering;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Raylib_cs;

namespace Pullshot.Desktop.Tests.Rendering;

/// <summary>
/// What the window draws must land where the engine thinks it is: the aim, the buttons and every
/// screen-to-world conversion rely on the engine's camera, the picture on raylib's.
/// </summary>
public class ViewSetupTests
{
    /// <summary>
    /// The cases cover points on both sides, pitch, yaw and roll, and several fields of view, since
    /// a wrong sign in one of them could go unseen in a straight-ahead view.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, Vector3> Cases => new()
    {
        // Camera position, Euler angles, field of view, world point.
        { Vector3.Zero, Vector3.Zero, 60f, new Vector3(2f, 0f, 10f) },
        { Vector3.Zero, Vector3.Zero, 60f, new Vector3(-3f, 1.5f, 6f) },
        { new Vector3(0f, 4.2f, -7.5f), new Vector3(20f, 0f, 0f), 55f, new Vector3(2.2f, 0.55f, 1.5f) },
        { new Vector3(1f, 2f, 3f), new Vector3(10f, 35f, 0f), 40f, new Vector3(4f, 1f, 9f) },
        { new Vector3(0f, 3f, 0f), new Vector3(30f, -120f, 5f), 70f, new Vector3(-6f, 0f, -2f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_world_point_is_drawn_where_the_engine_camera_projects_it(Vector3 position, Vector3 euler, float fov, Vector3 point)
    {
        var screen = new Vector2(540f, 960f);
        // The host gets the same size as the raylib call below, as both projections depend on it.
        using var host = new HeadlessHost(screenSize: screen);
        Camera? camera = null;
        host.Engine.Scenes.Register("View", s =>
        {
            SceneObject o = s.CreateObject("Camera");
            o.LocalPosition = position;
            o.LocalEulerAngles = euler;
            camera = o.AddComponent<Camera>();
            camera.FieldOfView = fov;
        });
        host.Engine.Scenes.LoadNow("View");
        Vector3 expected = camera!.WorldToScreenPoint(point);
        // The point must lie in front of the camera, or the comparison of pixels would mean
        // nothing.
        Assert.True(expected.Z > 0f);

        Camera3D view = ViewSetup.ToCamera3D(position, Rotations.FromEuler(euler), fov);
        // ToCamera3D takes the engine's own pose, while the point has to pass through MirrorPoint;
        // leaving out the mirror would swap left and right.
        Vector2 drawn = Raylib.GetWorldToScreenEx(ViewSetup.MirrorPoint(point), view, (int)screen.X, (int)screen.Y);
        // Half a pixel allows for rounding in the two calculations.
        Assert.InRange(Vector2.Distance(drawn, new Vector2(expected.X, expected.Y)), 0f, 0.5f);
    }

    [Fact]
    public void What_the_engine_calls_right_is_on_the_right_of_the_screen()
    {
        Camera3D view = ViewSetup.ToCamera3D(Vector3.Zero, Quaternion.Identity, 60f);
        // The screen's centre is (270, 480). With 60 degrees of vertical view, a point 2 aside at
        // depth 10 lands about 166 pixels off, near x = 436.
        Vector2 right = Raylib.GetWorldToScreenEx(ViewSetup.MirrorPoint(new Vector3(2f, 0f, 10f)), view, 540, 960);
        Vector2 up = Raylib.GetWorldToScreenEx(ViewSetup.MirrorPoint(new Vector3(0f, 2f, 10f)), view, 540, 960);
        Assert.True(right.X > 270f, $"x = {right.X}");
        // Screen Y grows downwards, so a higher point has a smaller Y.
        Assert.True(up.Y < 480f, $"y = {up.Y}");
    }
}
