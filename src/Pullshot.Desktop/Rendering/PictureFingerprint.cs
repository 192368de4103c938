using System.Numerics;
using System.Runtime.CompilerServices;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.Rendering;

/// <summary>
/// A hash of everything a frame would put on screen (gathered meshes and their poses and colours,
/// lines, the camera, the shown interface elements with their rectangles, colours, texts and states,
/// and the window's size), so an idle window can leave an unchanged picture standing instead of
/// rasterising it again. Live particles always count as a change. Allocates nothing.
/// </summary>
internal static class PictureFingerprint
{
    public static int Of(SceneCollector scene, IReadOnlyList<UIElement> ui, Engine engine, Vector2 screen)
    {
        var h = default(HashCode);
        h.Add(screen);
        if (scene.Camera is { } camera)
        {
            h.Add(RuntimeHelpers.GetHashCode(camera));
            h.Add(camera.Object.WorldMatrix);
            h.Add(camera.ClearColor);
            h.Add(camera.FieldOfView);
        }

        AddMeshes(ref h, scene.Opaque);
        AddMeshes(ref h, scene.Transparent);
        for (int i = 0; i < scene.Polylines.Count; i++)
        {
            Polyline line = scene.Polylines[i];
            h.Add(RuntimeHelpers.GetHashCode(line));
            h.Add(line.Color);
            h.Add(line.Width);
            h.Add(line.Look);
            IReadOnlyList<Vector3> points = line.Points;
            for (int p = 0; p < points.Count; p++)
            {
                h.Add(points[p]);
            }
        }

        for (int i = 0; i < scene.Particles.Count; i++)
        {
            if (scene.Particles[i].LiveCount > 0)
            {
                // Particles move every frame they live; a fresh value makes every such frame differ.
                h.Add(Environment.TickCount64);
                h.Add(engine.Time.FrameCount);
            }
        }

        h.Add(RuntimeHelpers.GetHashCode(engine.UI.Focused));
        h.Add(engine.UI.FocusShown);
        for (int i = 0; i < ui.Count; i++)
        {
            UIElement e = ui[i];
            h.Add(RuntimeHelpers.GetHashCode(e));
            h.Add(e.GetScreenRect());
            switch (e)
            {
                case UIImage image:
                    h.Add(image.Color);
                    h.Add(image.FillAmount);
                    h.Add(image.Picture);
                    break;
                case UIText text:
                    h.Add(text.Text);
                    h.Add(text.Color);
                    h.Add(text.FontSize);
                    break;
                case UIButton button:
                    h.Add(button.IsPressed);
                    h.Add(button.Interactable);
                    break;
            }
        }

        return h.ToHashCode();
    }

    private static void AddMeshes(ref HashCode h, List<MeshItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            MeshItem it = items[i];
            MeshRenderer r = it.Renderer;
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(it.World);
            h.Add(RuntimeHelpers.GetHashCode(r.Mesh));
            Material m = r.Material!;
            h.Add(RuntimeHelpers.GetHashCode(m));
            h.Add(m.Color);
            h.Add(m.Emission);
            h.Add(m.PatternColor);
        }
    }
}
