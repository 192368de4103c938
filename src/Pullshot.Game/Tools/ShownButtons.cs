using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tools;

/// <summary>How a play script's click line finds its button, headless and in the window alike.</summary>
public static class ShownButtons
{
    /// <summary>The first shown button of any loaded scene bound to the operation or named <paramref name="name"/>, or null.</summary>
    public static UIButton? Find(Engine engine, string name, List<UIButton> scratch)
    {
        IReadOnlyList<Scene> scenes = engine.Scenes.Loaded;
        for (int s = 0; s < scenes.Count; s++)
        {
            scratch.Clear();
            scenes[s].FindComponents(scratch);
            foreach (UIButton b in scratch)
            {
                if (b.IsShown && (b.OperationName == name || b.Object.Name == name))
                {
                    scratch.Clear();
                    return b;
                }
            }
        }

        scratch.Clear();
        return null;
    }
}
