/*
 * Runs one level from scene start to its outcome and carries the progress on. OnCreate publishes
 * the instance, OnStart spawns the first marble and applies the stored unlocks, and OnUpdate ends
 * the tutorial and arms a delayed failure check once Chances is 0. GameFailed and GameWin settle
 * the result through gameFailed and gameCompleted, and whichever is set first blocks the other.
 * Next stores the advanced counters and reloads the gameplay scene, so progress has to pass
 * through GameKeys to survive.
 */
using System.Numerics;
using Pullshot.Game.Presentation;
using Pullshot.Game.Shot;
using Pullshot.Platform.Animation;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Flow;

/// <summary>
/// The level flow controller: the state of the level in play, from the first marble to win or
/// failure, and the shared references (polylines, cameras, marble templates, hands). The carrier
/// throw lives in its own file of this class.
/// </summary>
public sealed partial class GameController : Component
{
    public const float RightHandRestZ = 1.696142f;
    public static readonly Vector3 LeftHandRestPosition = new(-2.05f, 1.52f, 0.54f);
    public static readonly Vector3 LeftHandRestAngles = new(-10f, 0f, 0f);

    /// <summary>The one of the engine running now (each engine has its own; let go when destroyed).</summary>
    public static GameController instance
    {
        get => Singleton<GameController>.Current!;
        set => Singleton<GameController>.Set(value);
    }

    public Polyline lineObj = null!;
    public Polyline lineObj2 = null!;
    public SmoothFollow camSmoothFollowObj = null!;
    public Camera mainCam = null!;
    /// <summary>
    /// At 0, OnUpdate arms the failure check; a revive adds one, which stops it from being armed
    /// again until the count is back at 0.
    /// </summary>
    public int Chances = 4;
    public SceneObject[] marblePrefab = [];
    public AnimationPlayer rightHandAnim = null!;
    public AnimationPlayer leftHandAnim = null!;
    public SceneObject rightHandObj = null!;
    /// <summary>
    /// In launch order. The last entry belongs to the marble in play, which is how
    /// GenerateNextMarble finds the controller to retire.
    /// </summary>
    public List<PlayerController> playerList = [];
    public int currentPlayerIndex;
    public int goal;
    public bool gameStart;
    public bool gameCompleted;
    public bool gameFailed;
    public SceneObject playerHands = null!;
    public SceneObject? dotPrefab;
    public List<SceneObject> aimDots = [];
    public int noOfDotsToBeInstantiated;
    /// <summary>
    /// A count used in two ways: new marbles are drawn from indices 0 to count - 1, while GameWin
    /// uses the count itself as the index of the next picture to reveal.
    /// </summary>
    public int unlockedMarbles;
    public int levelNumberForUi;
    /// <summary>
    /// Seconds per arc point, used both as the move's duration and as the wait after it, so the two
    /// must stay equal. A larger value slows the throw: 40 points take 40 x 0.025 = 1 s.
    /// </summary>
    private float LaunchSpeed = 0.025f;
    public bool beginBallMovement;

    /// <summary>Marbles launched in this level, revives included: the win's first star compares it with the target.</summary>
    public int shotsTaken;
    /// <summary>
    /// The carry in progress. ThrowCarrier stops it before storing a new one, so two carries never
    /// pull at bodies at once.
    /// </summary>
    private RoutineHandle ThrowCarriercCor;

    // Cached so the per-frame step schedules timed calls without allocating a delegate each frame.
    private Action gameFailedCall = null!;
    private Action enableGameCall = null!;
    private Action gameWinCall = null!;

    /// <summary>
    /// Looked up on each use, so it follows levelIndex; once Next has moved the index, this no
    /// longer means the level just played.
    /// </summary>
    private static LevelController CurrentLevel => LevelManager.instance.level[LevelManager.instance.levelIndex];

    protected override void OnCreate()
    {
        // Published at creation because LevelManager and UIManager read it in their own OnStart.
        instance = this;
        gameFailedCall = GameFailed;
        enableGameCall = EnableGame;
        gameWinCall = GameWin;
    }

    protected override void OnStart()
    {
        Time.TimeScale = 1f;
        LevelController r = CurrentLevel;
        SceneObject first = Instantiate(marblePrefab[unlockedMarbles], r.ballPos.Position, Quaternion.Identity);
        playerList.Add(first.GetComponent<PlayerController>()!);

        UIManager ui = UIManager.instance;
        if (Engine.Settings.GetInt(GameKeys.TutorialKey) != 0)
        {
            ui.startScreen.SetActive(false);
            beginBallMovement = true;
        }
        else
        {
            ui.startScreen.SetActive(true);
        }

        int m = GameKeys.instance.GetUnlockedMarbleKey();
        unlockedMarbles = m;
        // The loop below fills ball slot k from picture k - 1, so the count may be at most one
        // above the number of pictures. With 3 pictures, a count of 4 passes and copies all 3,
        // while 5 is cut to 3.
        if (m >= 1 && m <= ui.balls.Count)
        {
            if (m - 1 > ui.marbleImages.Length)
            {
                unlockedMarbles = ui.marbleImages.Length;
            }

            // Slot 0 keeps its own look: a count of 3 fills slots 1 and 2 from pictures 0 and 1,
            // and a count of 1 copies nothing.
            for (int k = 1; k <= unlockedMarbles - 1; k++)
            {
                UIImage? slot = ui.balls[k].GetComponent<UIImage>();
                UIImage? picture = ui.marbleImages[k - 1].GetComponent<UIImage>();
                if (slot is not null && picture is not null)
                {
                    slot.Picture = picture.Picture;
                    slot.Color = picture.Color;
                }
            }
        }

        rightHandObj.SetActive(true);
        leftHandAnim.Object.SetActive(true);
        CustomAnalytics.instance?.GameStartLogEventCall(LevelManager.instance.levelIndex + 1);
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.PointerReleased && Engine.Settings.GetInt(GameKeys.TutorialKey) == 0)
        {
            // Storing 1 makes this branch run once, and later starts skip the start screen.
            Engine.Settings.SetInt(GameKeys.TutorialKey, 1);
            UIManager.instance.startScreen.SetActive(false);
            CallLater(enableGameCall, 0.01f);
        }

        // One pending check at a time behaves like scheduling one per frame: the first to run cancels the rest.
        if (Chances == 0 && !gameFailed && !IsCallPending(gameFailedCall))
        {
            // The 10 s leave the last marble time to score. GameFailed judges the goal when it
            // runs, not now; if it finds no failure while Chances is still 0, a later frame arms
            // another check.
            CallLater(gameFailedCall, 10f);
        }
    }

    private void EnableGame() => beginBallMovement = true;

    private void GameFailed()
    {
        LevelController r = CurrentLevel;
        if (!gameCompleted && goal != r.goalTarget)
        {
            UIManager.instance.levelFailPanel.SetActive(true);
            Engine.Sound.Play(Presentation.Cues.Fail);
            CustomAnalytics.instance?.LevelFailLogEventCall(LevelManager.instance.levelIndex + 1);
            gameFailed = true;
        }

        CancelCalls(gameFailedCall);
    }

    /// <summary>
    /// Scores above the target win too: a target of 3 is met by 3 or 4. If the level has already
    /// failed, nothing is shown until a revive clears gameFailed.
    /// </summary>
    public void GameWin()
    {
        LevelController r = CurrentLevel;
        if (!gameFailed && goal >= r.goalTarget)
        {
            UIManager ui = UIManager.instance;
            int u = unlockedMarbles;
            // With 2 marbles unlocked this reveals picture 2, the third, before Next raises the
            // count. Past the last picture the win shows no unlock message.
            if (u >= 0 && u < ui.marbleImages.Length)
            {
                ui.marbleImages[u].SetActive(true);
                ui.unlockMsgBox.Object.SetActive(true);
            }

            ui.levelWinPanel.SetActive(true);
            Engine.Sound.Play(Presentation.Cues.Win);
            foreach (ParticleEffect confetti in ui.gameCompleteConfetti)
            {
                confetti.Object.SetActive(true);
                confetti.Play();
            }

            CustomAnalytics.instance?.LevelCompleteLogEventCall(LevelManager.instance.levelIndex + 1);
            gameCompleted = true;
        }

        CancelCalls(gameWinCall);
    }

    public void Next()
    {
        LevelManager catalogue = LevelManager.instance;
        // The next position comes from the stored index, not from the catalogue's current one.
        GameKeys keys = GameKeys.instance;
        // Counters stop at the largest int instead of wrapping to a negative one.
        catalogue.levelIndex = Up(keys.GetLevelIndex());
        unlockedMarbles = Up(unlockedMarbles);
        levelNumberForUi = Up(levelNumberForUi);
        // Capped at the number of marble kinds before it is stored, so further wins leave it
        // there.
        if (unlockedMarbles > marblePrefab.Length)
        {
            unlockedMarbles = marblePrefab.Length;
        }

        keys.SetUnlockMarbleKey(unlockedMarbles);
        keys.SetLevelNumberForUI(levelNumberForUi);
        // After the last level the cycle restarts on a new order: with 10 levels, stored index 9
        // becomes 10 and wraps to 0. levelNumberForUi is not reset, so the displayed number keeps
        // rising.
        if (catalogue.levelIndex >= catalogue.level.Length)
        {
            catalogue.levelIndex = 0;
            catalogue.Randomise();
        }

        keys.SetLevelindex(catalogue.levelIndex);
        // Must come after the writes above, since the loaded scene reads its progress back from
        // the settings.
        Engine.Scenes.Load(GameInfo.GameplayScene);
    }

    private static int Up(int v) => v == int.MaxValue ? v : v + 1;

    public void GenerateNextMarble()
    {
        SceneObject template = marblePrefab[0];
        if (unlockedMarbles >= 1)
        {
            // A stored count may exceed the kinds this build has; draw only from those that exist.
            int kinds = Math.Min(unlockedMarbles, marblePrefab.Length);
            // The upper bound is exclusive: 3 unlocked of 5 kinds gives index 0, 1 or 2.
            template = marblePrefab[Engine.Random.Range(0, kinds)];
        }

        SceneObject marble = Instantiate(template, CurrentLevel.ballPos.Position, Quaternion.Identity);
        // Must run before the new controller is added, while the last entry is still the old one.
        // Only the controller component is destroyed, not the marble object it sits on.
        if (playerList.Count > 0)
        {
            PlayerController previous = playerList[^1];
            previous.Enabled = false;
            Destroy(previous, 0.05f);
        }

        currentPlayerIndex++;
        playerList.Add(marble.GetComponent<PlayerController>()!);

        leftHandAnim.Play("Take 002");
        rightHandAnim.Play("Take 00203");
        rightHandAnim.Play("Take 0008");

        // Only Z is put back on the right hand, keeping its X and Y; the left hand gets its whole
        // rest position.
        rightHandObj.LocalPosition = rightHandObj.LocalPosition with { Z = RightHandRestZ };
        rightHandObj.LocalEulerAngles = Vector3.Zero;
        SceneObject leftHand = leftHandAnim.Object;
        leftHand.LocalPosition = LeftHandRestPosition;
        leftHand.LocalEulerAngles = LeftHandRestAngles;

        UIManager ui = UIManager.instance;
        ui.forceTextInfo.Text = "Force: 0";
        // The panel is still open when a revive asks for the marble.
        if (ui.levelFailPanel.ActiveSelf)
        {
            ui.levelFailPanel.SetActive(false);
        }
    }
}
