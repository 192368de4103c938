using Pullshot.Game.Flow;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>
/// Keeps the tray honest about the marbles left. Launches hide the HUD slots one by one and a revive
/// adds a chance without bringing a slot back, so the tray shows a spare marble for every chance
/// beyond the slots still shown.
/// </summary>
public sealed class MarbleTray : Component
{
    public List<SceneObject> slots = [];
    public SceneObject[] spares = [];

    protected override void OnLateUpdate()
    {
        GameController? game = GameController.instance;
        if (game is null)
        {
            return;
        }

        int shown = 0;
        for (int i = 0; i < slots.Count; i++)
        {
            if (slots[i].ActiveSelf)
            {
                shown++;
            }
        }

        int extra = game.Chances - shown;
        for (int i = 0; i < spares.Length; i++)
        {
            bool on = i < extra;
            if (spares[i].ActiveSelf != on)
            {
                spares[i].SetActive(on);
            }
        }
    }
}
