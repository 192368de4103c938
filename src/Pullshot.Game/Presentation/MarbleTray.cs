using Pullshot.Game.Flow;
using Pullshot.Game.Shot;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Presentation;

/// <summary>
/// Keeps the tray honest about the marbles left and the marble in the hands. Launches hide the HUD
/// slots one by one and a revive adds a chance without bringing a slot back, so the tray shows a
/// spare marble for every chance beyond the slots still shown. The next slot to go (or the spare)
/// wears the look of the marble the hands hold, which is drawn at random from the unlocked kinds.
/// </summary>
public sealed class MarbleTray : Component
{
    public List<SceneObject> slots = [];
    public SceneObject[] spares = [];

    private PlayerController? dressedFor;

    protected override void OnLateUpdate()
    {
        GameController? game = GameController.instance;
        UIManager? ui = UIManager.instance;
        if (game is null || ui is null)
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

        List<PlayerController> players = game.playerList;
        PlayerController? held = players.Count > 0 ? players[^1] : null;
        if (held is null || held == dressedFor || held.IsDestroyed)
        {
            return;
        }

        dressedFor = held;
        MarbleLook? look = held.Object.GetComponent<MarbleLook>();
        SceneObject? next = ui.indexMarble >= 0 && ui.indexMarble < slots.Count ? slots[ui.indexMarble] : spares.Length > 0 ? spares[0] : null;
        UIImage? picture = next?.GetComponent<UIImage>();
        if (look is not null && picture is not null)
        {
            picture.Picture = look.Picture;
            picture.Color = look.Colour;
        }
    }
}
