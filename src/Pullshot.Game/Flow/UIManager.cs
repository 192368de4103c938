/*
 * Holds the HUD and panel references that other components write into, and handles the panels'
 * buttons. OnStart loads the stored level number into GameController and shows it. Retry and
 * NoThanks reload the current scene, NextButton hands over to GameController.Next, and Revive
 * reopens a failed level in place by resetting the controller's state.
 */
using System.Globalization;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Flow;

/// <summary>The HUD and result panels: references other components write into, and the panels' buttons.</summary>
public sealed class UIManager : Component
{
    /// <summary>The one of the engine running now (each engine has its own; let go when destroyed).</summary>
    public static UIManager instance
    {
        get => Singleton<UIManager>.Current!;
        set => Singleton<UIManager>.Set(value);
    }

    public UIText forceTextInfo = null!;
    public List<SceneObject> balls = [];
    public int indexMarble;
    public UIText goalPoints = null!;
    public SceneObject levelWinPanel = null!;
    public SceneObject levelFailPanel = null!;
    public UIText targetGoalsTextBox = null!;
    public UIText level = null!;
    public UIText forceAmountNeededToGoal = null!;
    public SceneObject startScreen = null!;
    public SceneObject? tutorialHandImage;
    public UIText appreciationText = null!;
    public UIImage forceThresholdImage = null!;
    public UIImage progressBar = null!;
    public UIElement needle = null!;
    public ParticleEffect[] gameCompleteConfetti = [];
    public UIText? coinsText;
    public UIText? coinsTextOnGameComplete;
    /// <summary>
    /// GameController.OnStart copies entry k - 1 onto ball slot k, so the order here must match
    /// that of balls.
    /// </summary>
    public SceneObject[] marbleImages = [];
    public UIText unlockMsgBox = null!;
    public SceneObject perfectImage = null!;
    public UIElement sideBarMiddleImage = null!;
    public UIElement[] midImageTransform = [];
    public UIButton revive = null!;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        // Next increments and stores the controller's copy, so it has to be loaded here first.
        GameController.instance.levelNumberForUi = GameKeys.instance.GetLevelNumberForUI();
        // Stored from 0 but shown from 1, so 0 reads "Level 1". Widening to long keeps the largest
        // int from wrapping to a negative number.
        level.Text = "Level " + ((long)GameController.instance.levelNumberForUi + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Replays the level from scratch; nothing is stored first.</summary>
    public void Retry()
    {
        Engine.Sound.Play(Presentation.Cues.Click);
        Engine.Scenes.Load(Scene.Name);
    }

    /// <summary>Declines the revive: the same as a retry.</summary>
    public void NoThanks()
    {
        Engine.Sound.Play(Presentation.Cues.Click);
        Engine.Scenes.Load(Scene.Name);
    }

    public void Revive()
    {
        Engine.Sound.Play(Presentation.Cues.Click);
        onRewardedVideoComplete();
        // Nothing in this class enables the button again, so it gives one revive until the scene
        // is reloaded.
        revive.Interactable = false;
    }

    private void onRewardedVideoComplete()
    {
        GameController gc = GameController.instance;
        // Raised from 0 to 1, so OnUpdate does not arm a new failure check straight away.
        gc.Chances++;
        // GenerateNextMarble increments this, so the revived marble counts as 1.
        gc.currentPlayerIndex = 0;
        // Without this GameWin would ignore a goal reached after the revive.
        gc.gameFailed = false;
        gc.GenerateNextMarble();
        levelFailPanel.SetActive(false);
    }

    public void NextButton()
    {
        Engine.Sound.Play(Presentation.Cues.Click);
        GameController.instance.Next();
    }
}
