/*
 * Catches marbles in the jar and drives it from first arrival to closing. OnCreate builds the
 * callbacks, then OnStart reads the target from the current level and may begin a slide that runs
 * as a chain of tweens, each leg starting the next. OnTriggerEnter does the work of an arrival: it
 * slows the marble, parents it inside the jar, updates countB and the shared goal count, and on a
 * full jar swaps the slide for a straightening turn that ends in CloseJar. countB against
 * totalBalls is the state that both the arrivals and the slide chain consult.
 */
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Tweens;

namespace Pullshot.Game.Course;

/// <summary>
/// The goal jar: stops and counts shot marbles once each, rates the first shot, optionally slides back
/// and forth, and when full closes itself with the lid sequence (other file) that ends in the win.
/// </summary>
public sealed partial class Goal : Component
{
    public SceneObject? jar;
    public SceneObject lid = null!;
    /// <summary>
    /// Marbles counted by this jar; OnTriggerEnter caps it at totalBalls, which lets the slide legs
    /// test for a full jar by plain equality.
    /// </summary>
    public int countB;
    private int totalBalls;
    private LevelController level = null!;
    public float jarHeight;
    public float lidHeight;
    public float targetLidheight;
    public SceneObject[] effectsConfetti = [];
    public SceneObject? sparkle;
    public bool moveableX;
    public bool moveableZ;
    /// <summary>
    /// An offset from where the jar stands when a leg begins, not a coordinate to reach;
    /// targetPositionZ works the same way.
    /// </summary>
    public float targetPositionX;
    public float targetPositionZ;
    public float moveSpeed;
#pragma warning disable CS0169 // kept with the jar's other fields; no behaviour reads it
    private RigidBody? rb;
#pragma warning restore CS0169
    private List<RigidBody> goalMarbles = [];
    public int countIterations;
    private bool setLid;
    /// <summary>
    /// While true, OnUpdate calls RotateLid on every update.
    /// </summary>
    public bool rotateLid;

    // Between the final straightening turn and the lid's last steps the jar's own tweens carry the
    // win; a late arrival must not pause them, or the sequence could never finish.
    private bool finalJarStepsRunning;

    // The jar-full and lid-seat sounds are heard once, however many steps reach them.
    private bool fullHeard;
    private bool seatHeard;

    // Made once, so an arrival and the jar's tween chains schedule their steps without allocating.
    private Action closeJar = null!;
    private Action disableObject = null!;
    private Action moveBackInX = null!;
    private Action endLegInX = null!;
    private Action moveBackInZ = null!;
    private Action endLegInZ = null!;

    /// <summary>The marbles that have arrived, in arrival order (a re-entry is listed again).</summary>
    internal IReadOnlyList<RigidBody> GoalMarbles => goalMarbles;

    /// <summary>
    /// These delegates have to exist before OnStart, because a slide begun there already hands
    /// moveBackInX or moveBackInZ to its tween.
    /// </summary>
    protected override void OnCreate()
    {
        closeJar = CloseJar;
        disableObject = DisableObject;
        moveBackInX = MoveBackInX;
        endLegInX = EndLegInX;
        moveBackInZ = MoveBackInZ;
        endLegInZ = EndLegInZ;
        MakeJarFullSteps();
    }

    protected override void OnStart()
    {
        level = LevelManager.instance.level[LevelManager.instance.levelIndex];
        // Read once, so a later change to the level's goalTarget does not reach this jar.
        totalBalls = level.goalTarget;
        goalMarbles.Capacity = Math.Max(goalMarbles.Capacity, totalBalls + 4);

        if (jar is not null && jar.ChildCount > 1)
        {
            // Arrivals are parented inside the jar.
            SceneObject inside = jar.GetChild(1);
            inside.ReserveChildren(inside.ChildCount + totalBalls + 4);
        }

        // The lid's spin steps and the counts this jar can bring the HUD to, made now rather than in play.
        spin = new LidSpin(this, LidTurn, lidHeight, LidStepSeconds, targetLidheight);
        // The HUD count is shared and may not start at zero: with 5 already reached and a target
        // of 3, the loop prepares the texts for 5 to 8. Without a controller it starts from 0.
        int reached = GameController.instance?.goal ?? 0;
        for (int i = 0; i <= totalBalls; i++)
        {
            _ = GoalText.For(reached + i);
        }

        if (moveableX)
        {
            MoveObstacleInX();
        }

        if (moveableZ)
        {
            MoveObstacleInZ();
        }
    }

    protected override void OnUpdate()
    {
        if (rotateLid)
        {
            RotateLid(LidTurn, lidHeight, LidStepSeconds, targetLidheight);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Order matters here: the shot is rated and the marble stopped before it is parented and
        // counted. A marble that re-enters repeats the effects, but its checkedIn flag keeps it
        // out of both counts.
        SceneObject body = other.Object;
        if (!body.CompareTag("Player"))
        {
            return;
        }

        // The main camera must carry a CameraShake; it is used without a null check.
        EnableCameraShake(GameController.instance.mainCam.GetComponent<CameraShake>()!);
        ActiveOrDeactivateParticleEffect(effectsConfetti, true);
        MeasureShotPerfection();
        RigidBody? bodyRb = other.AttachedRigidBody;
        if (bodyRb is not null)
        {
            SetValuesForRigidbody(bodyRb);
        }

        // A tween still running on the marble would keep moving it after the jar has taken it.
        Tweens.PauseAll(body);
        if (jar is not null)
        {
            body.SetParent(jar.GetChild(1), true);
        }

        if (level.pointerObj is not null)
        {
            level.pointerObj.SetActive(false);
        }

        MarbleInfo? info = body.GetComponent<MarbleInfo>();
        if (info is not null)
        {
            if (!info.checkedIn)
            {
                countB++;
                // Unlike countB this is not capped: with a target of 3, a fourth marble leaves
                // countB at 3 but still raises the shared goal.
                GameController.instance.goal++;
                info.checkedIn = true;
            }

            bool full;
            // With a target of 3, the third marble gives equality and the fourth brings countB to
            // 4, which is cut back to 3; both count as full.
            if (countB > totalBalls)
            {
                countB = totalBalls;
                full = true;
            }
            else
            {
                full = countB == totalBalls;
            }

            // A note per marble, rising as the jar fills, and a flash of the glass.
            Engine.Sound.Play(Cues.Jar, 1f, Cues.ScaleStep(Math.Max(0, countB - 1)));
            jar?.GetComponent<GlassFlash>()?.Flash();
            if (full && !fullHeard)
            {
                fullHeard = true;
                Engine.Sound.Play(Cues.JarFull);
            }

            if (full)
            {
                moveableX = false;
                moveableZ = false;
                if (jar is not null && !finalJarStepsRunning)
                {
                    // Stops the slide, or a turn begun by an earlier arrival, so a late marble
                    // restarts the 2.5 turn and closeJar waits for the newest one.
                    Tweens.PauseAll(jar);
                    Tweens.RotateLocal(jar, new Vector3(0f, 180f, 0f), 2.5f).SetEase(Ease.Linear).OnComplete(closeJar);
                }
            }
        }

        UIManager.instance.goalPoints.Text = GoalText.For(GameController.instance.goal);
    }

    public void ActiveOrDeactivateParticleEffect(SceneObject[] gt, bool enable)
    {
        for (int i = 0; i < gt.Length; i++)
        {
            gt[i].SetActive(enable);
        }
    }

    /// <summary>
    /// One round trip along X: from x = 2 with an offset of 3 the jar goes to -1, then MoveBackInX
    /// adds the 3 again. Ending where it began keeps repeated trips from drifting.
    /// </summary>
    public void MoveObstacleInX()
    {
        SceneObject j = jar!;
        Tweens.MoveLocalX(j, j.LocalPosition.X - targetPositionX, moveSpeed).SetEase(Ease.Linear).OnComplete(moveBackInX);
    }

    private void MoveBackInX()
    {
        SceneObject j = jar!;
        Tweens.PauseAll(j);
        Tweens.MoveLocalX(j, j.LocalPosition.X + targetPositionX, moveSpeed).SetEase(Ease.Linear).OnComplete(endLegInX);
    }

    private void EndLegInX()
    {
        Tweens.PauseAll(jar!);
        // Checked only after the return leg, so the chain ends with the jar back at its starting
        // X.
        if (countB != totalBalls)
        {
            MoveObstacleInX();
        }
        else
        {
            moveableX = false;
        }
    }

    public void MoveObstacleInZ()
    {
        SceneObject j = jar!;
        Tweens.MoveLocalZ(j, j.LocalPosition.Z - targetPositionZ, moveSpeed).SetEase(Ease.Linear).OnComplete(moveBackInZ);
    }

    private void MoveBackInZ()
    {
        SceneObject j = jar!;
        Tweens.PauseAll(j);
        Tweens.MoveLocalZ(j, j.LocalPosition.Z + targetPositionZ, moveSpeed).SetEase(Ease.Linear).OnComplete(endLegInZ);
    }

    /// <summary>
    /// The Z counterpart of EndLegInX: another round trip while marbles are missing, otherwise the
    /// chain ends.
    /// </summary>
    private void EndLegInZ()
    {
        Tweens.PauseAll(jar!);
        if (countB != totalBalls)
        {
            MoveObstacleInZ();
        }
        else
        {
            moveableZ = false;
        }
    }

    /// <summary>
    /// Runs 1.2 after a praised shot; clearing the accuracy points also stops them counting toward
    /// a later rating.
    /// </summary>
    public void DisableObject()
    {
        UIManager.instance.appreciationText.Object.SetActive(false);
        level.countAimAccuracyPoints = 0;
    }

    public void MeasureShotPerfection()
    {
        // Only a shot made with at least 3 chances left is rated.
        if (GameController.instance.Chances < 3)
        {
            return;
        }

        // Tested before the minimum of five, so a short course can still be perfect: 4 of 4 points
        // is perfect, while with 8 points 5 to 7 earn the text and 0 to 4 nothing.
        if (level.countAimAccuracyPoints == level.pointsPerfectAim.Count)
        {
            UIManager.instance.perfectImage.SetActive(true);
        }
        else if (level.countAimAccuracyPoints < 5)
        {
            return;
        }
        else
        {
            SceneObject text = UIManager.instance.appreciationText.Object;
            // Switched off first so that switching it on is a real activation even when the text
            // is already showing.
            text.SetActive(false);
            UIManager.instance.appreciationText.Text = "Good Shot!";
            text.SetActive(true);
        }

        CallLater(disableObject, 1.2f);
    }

    public void EnableCameraShake(CameraShake sr)
    {
        My_Vibration.instance.Vibrate_It(45);
        sr.Enabled = true;
        sr.AddStress(0.15f);
    }

    public void SetValuesForRigidbody(RigidBody rb)
    {
        // Added on every entry, before the checkedIn test, so the list's length is not the marble
        // count.
        goalMarbles.Add(rb);
        rb.Drag = 1f;
        rb.AngularDrag = 1f;
        rb.Velocity = Vector3.Zero;
    }
}
