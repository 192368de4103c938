using System.Globalization;
using Pullshot.Game.Flow;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Presentation;

/// <summary>
/// The win card of the last level of the play order: it says the player has cleared every level and
/// that the next round comes in a new order, before NEXT shuffles the catalogue.
/// </summary>
public sealed class CycleCleared : Component
{
    public UIText title = null!;
    public UIText note = null!;

    private bool checkedOnce;

    protected override void OnUpdate()
    {
        if (checkedOnce)
        {
            return;
        }

        checkedOnce = true;
        LevelManager levels = LevelManager.instance;
        bool last = levels.levelIndex == levels.level.Length - 1;
        note.Object.SetActive(last);
        if (last)
        {
            string n = levels.level.Length.ToString(CultureInfo.InvariantCulture);
            title.Text = "ALL LEVELS CLEARED!";
            note.Text = n + " of " + n + " done! Next round: a new order";
        }
    }
}
