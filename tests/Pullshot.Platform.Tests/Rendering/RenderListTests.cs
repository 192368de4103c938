/*
 * Checks which renderers a RenderList picks up from the engine's loaded scenes. One list is
 * gathered twice: first with several renderers that must be left out, then after their state was
 * changed from outside. The second result must replace the first, not add to it, and must show the
 * present state of each object.
 */
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Tests.Rendering;

public sealed class RenderListTests
{
    [Fact]
    public void Only_live_renderers_of_loaded_scenes_are_drawn_with_their_current_look()
    {
        var red = new Material("Red", new Vector4(1f, 0f, 0f, 1f));
        var glass = new Material("Glass", new Vector4(1f, 1f, 1f, 0.4f));
        MeshRenderer? coin = null;
        MeshRenderer? hidden = null;
        Polyline? arc = null;
        Camera? camera = null;
        // Belongs to no scene, so its sphere must not turn up in the gathered meshes.
        var template = new SceneObject("Template");
        template.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere(1f), Material = red });
        using HeadlessHost host = TestScenes.Host(scene =>
        {
            camera = scene.CreateObject("Main Camera").AddComponent<Camera>();
            coin = scene.CreateObject("Coin").AddComponent(new MeshRenderer { Mesh = Mesh.Coin(1f, 0.1f), Material = red });
            SceneObject parent = scene.CreateObject("Off");
            hidden = scene.CreateObject("Jar", parent).AddComponent(new MeshRenderer { Mesh = Mesh.Jar(2f, 2f, 0.1f), Material = red });
            // The jar's own object stays active; it is hidden through its parent.
            parent.SetActive(false);
            arc = scene.CreateObject("Arc").AddComponent<Polyline>();
            // One point makes no segment, so the line is left out until it has more points.
            arc.PointCount = 1;
            SceneObject ui = scene.CreateObject("Canvas");
            ui.AddComponent<Canvas>();
            scene.CreateObject("Bar", ui).AddComponent<UIImage>();
        });
        host.RunFrames(1);
        var list = new RenderList();

        list.Gather(host.Engine);
        Assert.Same(camera, list.Camera);
        Assert.Equal([coin!], list.Meshes);
        Assert.Empty(list.Lines);
        Assert.Single(list.Interface);

        // A second loaded scene is drawn too; switching a renderer off hides it; a new material shows at once.
        Scene extra = host.Engine.Scenes.CreateScene("Extra");
        MeshRenderer other = extra.CreateObject("Other").AddComponent(new MeshRenderer { Mesh = Mesh.Box(Vector3.One), Material = red });
        coin!.Material = glass;
        arc!.PointCount = 3;
        // The parent is shown again but the renderer itself is switched off, so the jar is still
        // left out, now for the other reason.
        hidden!.Object.Parent!.SetActive(true);
        hidden.Enabled = false;
        list.Gather(host.Engine);
        // The order counts too: the active scene's coin comes before the box of the scene added
        // later.
        Assert.Equal([coin, other], list.Meshes);
        Assert.True(list.Meshes[0].Material!.IsTransparent);
        Assert.Equal([arc], list.Lines);
        // A mesh asked for again with the same arguments equals the first one.
        Assert.Equal(Mesh.Coin(1f, 0.1f), coin.Mesh);
    }
}
