using System.Globalization;
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Presentation;

/// <summary>
/// The win card's three stars, each for one thing the player can see they did: no more shots than
/// the jar asks for, a perfect first shot, and no revive. An earned star shines, a missed one stays
/// grey, and the words under each say what it is for.
/// </summary>
public sealed class StarRating : Component
{
    public UIImage[] stars = [];
    public UIText[] captions = [];
    public Vector4 earnedColour = new(1f, 0.8f, 0.2f, 1f);
    public Vector4 missedColour = new(0.78f, 0.8f, 0.86f, 1f);
    public Vector4 earnedText = new(0.16f, 0.17f, 0.28f, 1f);
    public Vector4 missedText = new(0.6f, 0.62f, 0.7f, 1f);

    /// <summary>Which stars the shown win earned, in card order.</summary>
    public bool[] Earned { get; } = new bool[3];

    private bool rated;

    protected override void OnUpdate()
    {
        if (rated)
        {
            return;
        }

        // The card is shown once, by the win: rate then, from what the level saw.
        rated = true;
        GameController game = GameController.instance;
        UIManager ui = UIManager.instance;
        LevelManager levels = LevelManager.instance;
        int target = levels.level[levels.levelIndex].goalTarget;
        int shots = game.shotsTaken;
        Earned[0] = shots <= target;
        Earned[1] = ui.perfectImage.ActiveSelf;
        Earned[2] = ui.revive.Interactable;
        string[] words =
        [
            "Shots " + shots.ToString(CultureInfo.InvariantCulture) + " / " + target.ToString(CultureInfo.InvariantCulture),
            "Perfect shot",
            "No revive",
        ];
        for (int i = 0; i < stars.Length && i < Earned.Length; i++)
        {
            stars[i].Color = Earned[i] ? earnedColour : missedColour;
            if (i < captions.Length)
            {
                captions[i].Text = words[i];
                captions[i].Color = Earned[i] ? earnedText : missedText;
            }
        }
    }
}
