using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Presentation;

/// <summary>
/// The goal pill once the jar has what it asks for: it turns gold and shows a tick beside the count,
/// so "Goal: 3" next to "Target: 2" reads as a full jar (gate copies can bring in more than asked).
/// </summary>
public sealed class JarFullPill : Component
{
    public UIImage pill = null!;
    public SceneObject tick = null!;
    public Vector4 fullColour = new(1f, 0.8f, 0.2f, 1f);

    private bool full;

    protected override void OnLateUpdate()
    {
        if (full)
        {
            return;
        }

        LevelManager levels = LevelManager.instance;
        if (levels is null || levels.level.Length == 0 || GameController.instance.goal < levels.level[levels.levelIndex].goalTarget)
        {
            return;
        }

        full = true;
        pill.Color = fullColour;
        tick.SetActive(true);
    }
}
