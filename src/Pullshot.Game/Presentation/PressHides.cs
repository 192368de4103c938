using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>
/// Hides the start screen's card, title and cues at the first press, so the first pull is made with
/// the course in sight; the screen itself is left until the release, which ends it.
/// </summary>
public sealed class PressHides : Component
{
    public List<SceneObject> hide = [];

    protected override void OnUpdate()
    {
        if (!Engine.Input.PointerPressed)
        {
            return;
        }

        foreach (SceneObject o in hide)
        {
            o.SetActive(false);
        }
    }
}
