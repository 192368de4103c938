using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Rendering;

/// <summary>
/// What a front end draws this frame, gathered from every loaded scene into lists it keeps (no
/// allocation once they have grown): the camera, the visible meshes, lines and particle effects, and
/// the shown user-interface elements in drawing order.
/// </summary>
public sealed class RenderList
{
    private readonly List<MeshRenderer> meshScratch = [];
    private readonly List<Polyline> lineScratch = [];
    private readonly List<ParticleEffect> effectScratch = [];

    /// <summary>The active scene's main camera, else the first main camera of another loaded scene.</summary>
    public Camera? Camera { get; private set; }

    public List<MeshRenderer> Meshes { get; } = [];

    public List<Polyline> Lines { get; } = [];

    public List<ParticleEffect> Effects { get; } = [];

    /// <summary>Shown elements, first drawn first; place each with <see cref="UIElement.GetScreenRect"/>.</summary>
    public List<UIElement> Interface { get; } = [];

    public void Gather(Engine engine)
    {
        Meshes.Clear();
        Lines.Clear();
        Effects.Clear();
        Camera = engine.ActiveScene?.MainCamera is { IsActiveAndEnabled: true } main ? main : null;
        IReadOnlyList<Scene> scenes = engine.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            Scene scene = scenes[s];
            if (Camera is null && scene.MainCamera is { IsActiveAndEnabled: true } cam)
            {
                Camera = cam;
            }

            meshScratch.Clear();
            scene.FindComponents(meshScratch);
            for (int i = 0; i < meshScratch.Count; i++)
            {
                if (meshScratch[i].IsVisible)
                {
                    Meshes.Add(meshScratch[i]);
                }
            }

            lineScratch.Clear();
            scene.FindComponents(lineScratch);
            for (int i = 0; i < lineScratch.Count; i++)
            {
                if (lineScratch[i].IsVisible)
                {
                    Lines.Add(lineScratch[i]);
                }
            }

            effectScratch.Clear();
            scene.FindComponents(effectScratch);
            for (int i = 0; i < effectScratch.Count; i++)
            {
                if (effectScratch[i].IsVisible)
                {
                    Effects.Add(effectScratch[i]);
                }
            }
        }

        UISystem.For(engine).GatherDrawList(Interface);
    }
}
