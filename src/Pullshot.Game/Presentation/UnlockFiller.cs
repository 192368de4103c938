using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>
/// Fills the win card's unlock place when a win unlocks nothing (every kind is already out), so the
/// card never shows an empty gap.
/// </summary>
public sealed class UnlockFiller : Component
{
    public SceneObject unlockMessage = null!;
    public SceneObject filler = null!;

    protected override void OnEnable() => OnLateUpdate();

    protected override void OnLateUpdate()
    {
        bool on = !unlockMessage.ActiveSelf;
        if (filler.ActiveSelf != on)
        {
            filler.SetActive(on);
        }
    }
}
