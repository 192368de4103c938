/*
 * Checks how SceneCollector sorts the live scene into a camera, opaque meshes, transparent meshes
 * and polylines. The constructor loads a scene holding just a camera; tests add objects to it,
 * mostly through Add, then call Collect and read the collector's lists. One collector serves
 * several Collect calls in a test, so each call must replace the results of the last.
 */
using System.Numerics;
using Pullshot.Desktop.Rendering;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Desktop.Tests.Rendering;

public sealed class SceneCollectorTests : IDisposable
{
    /// <summary>
    /// The two materials differ in alpha, which decides the list: 1 goes to Opaque, 0.4 to
    /// Transparent.
    /// </summary>
    private static readonly Material Red = new("Red", new Vector4(1f, 0f, 0f, 1f));
    private static readonly Material Glass = new("Glass", new Vector4(1f, 1f, 1f, 0.4f));
    private readonly HeadlessHost host = new(new EngineOptions { CaptureLog = false });
    private readonly SceneCollector collector = new();
    private Scene scene = null!;

    public SceneCollectorTests()
    {
        host.Engine.Scenes.Register("Collect", s =>
        {
            scene = s;
            s.CreateObject("Main Camera").AddComponent<Camera>();
        });
        host.Engine.Scenes.LoadNow("Collect");
    }

    public void Dispose() => host.Dispose();

    private MeshRenderer Add(string name, Material look, SceneObject? parent = null) =>
        scene.CreateObject(name, parent).AddComponent(new MeshRenderer { Mesh = Mesh.Sphere(1f), Material = look });

    [Fact]
    public void Only_live_renderers_of_every_loaded_scene_are_gathered_with_their_current_look()
    {
        MeshRenderer coin = Add("Coin", Red);
        SceneObject off = scene.CreateObject("Off");
        MeshRenderer hidden = Add("Jar", Red, off);
        // Switching off the parent must hide the jar, though the jar's own object and renderer are
        // still on.
        off.SetActive(false);
        Polyline arc = scene.CreateObject("Arc").AddComponent<Polyline>();
        // A single point makes no line, so the arc must be left out until it has more.
        arc.PointCount = 1;
        host.RunFrames(1);

        collector.Collect(host.Engine);
        Assert.NotNull(collector.Camera);
        Assert.Equal([coin], collector.Opaque.Select(i => i.Renderer));
        Assert.Empty(collector.Transparent);
        Assert.Empty(collector.Polylines);

        // A second loaded scene is drawn too; switching a renderer off hides it; a new material shows at once.
        Scene extra = host.Engine.Scenes.CreateScene("Extra");
        MeshRenderer other = extra.CreateObject("Other").AddComponent(new MeshRenderer { Mesh = Mesh.Box(Vector3.One), Material = Red });
        coin.Material = Glass;
        arc.PointCount = 3;
        // With the parent on again, the renderer's own Enabled flag is what keeps the jar out.
        off.SetActive(true);
        hidden.Enabled = false;
        // No engine frame runs after the changes, so Collect must read the current state. The coin
        // leaves Opaque for Transparent because its material changed.
        collector.Collect(host.Engine);
        Assert.Equal([other], collector.Opaque.Select(i => i.Renderer));
        Assert.Equal([coin], collector.Transparent.Select(i => i.Renderer));
        Assert.Equal([arc], collector.Polylines);
    }

    [Fact]
    public void Poses_are_the_world_poses_of_this_frame_and_see_through_meshes_come_far_first()
    {
        SceneObject parent = scene.CreateObject("Parent");
        parent.LocalPosition = new Vector3(1f, 0f, 4f);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        parent.LocalScale = new Vector3(2f);
        MeshRenderer child = Add("Child", Red, parent);
        // The parent scales this offset to (2, 0, 0), its quarter turn about Y makes that (0, 0,
        // -2), and its position (1, 0, 4) brings the child to (1, 0, 2).
        child.Object.LocalPosition = new Vector3(1f, 0f, 0f);
        // Added near before far, so the expected order cannot come from the order of creation.
        Add("Near", Glass).Object.LocalPosition = new Vector3(0f, 0f, 2f);
        Add("Far", Glass).Object.LocalPosition = new Vector3(0f, 0f, 9f);
        host.RunFrames(1);

        collector.Collect(host.Engine);
        MeshItem it = collector.Opaque.Single();
        AssertNear(new Vector3(1f, 0f, 2f), it.Position);
        AssertNear(new Vector3(2f), it.Scale);
        // The matrix must carry the mesh's origin to the same point as Position; the two are
        // separate values and could drift apart.
        AssertNear(new Vector3(1f, 0f, 2f), Vector3.Transform(Vector3.Zero, it.World));
        Assert.Equal(["Far", "Near"], collector.Transparent.Select(i => i.Renderer.Object.Name));

        // Moving a parent moves its drawn children in the next gathered frame.
        parent.LocalPosition = new Vector3(-3f, 1f, 4f);
        collector.Collect(host.Engine);
        // The turned offset (0, 0, -2) is unchanged, so the new parent position (-3, 1, 4) gives
        // (-3, 1, 2).
        AssertNear(new Vector3(-3f, 1f, 2f), collector.Opaque.Single().Position);
        AssertNear(new Vector3(-3f, 1f, 2f), Vector3.Transform(Vector3.Zero, collector.Opaque.Single().World));
    }

    /// <summary>
    /// Rotations leave small rounding errors, so exact equality would be too strict.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
