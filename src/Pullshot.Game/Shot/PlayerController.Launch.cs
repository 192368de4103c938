/*
 * Takes a marble from readiness through launch to its successor. OnStart schedules StartMovement,
 * which opens aiming; a release sets throwBall, and the next fixed update starts
 * DelayThrowCarrier, which waits, samples the arc and turns its points into pushes. The first push
 * also runs LaunchBookkeeping, which spends a chance, closes aiming and may schedule
 * MarbleInstantiation to bring the next marble and remove this controller. The flags check and
 * InstantiateOnce keep the launch and the hand-over from being repeated.
 */
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Timing;
using Pullshot.Platform.Tweens;

namespace Pullshot.Game.Shot;

/// <summary>Readiness, the launch after a release, the next marble and the spark on wall hits.</summary>
public sealed partial class PlayerController
{
    private const float StartDelay = 1f;
    private const float LaunchDelay = 0.55f;
    private const float NextMarbleDelay = 0.5f;
    private const float RemoveDelay = 0.1f;

    protected override void OnStart()
    {
        stopRendering = true;
        LevelManager levels = LevelManager.instance;
        bouncingHeight = levels.level[levels.levelIndex].bouncingHeight;
        CallLater(StartMovement, StartDelay);
    }

    protected override void OnFixedUpdate()
    {
        if (throwBall)
        {
            // A release in the very frame of the launch is seen before the launch turns input off;
            // a marble already launched must not get a second burst of pushes in flight.
            if (!check)
            {
                ThrowCarrier(Object.LocalPosition, InputController.instance.TargetObject.LocalPosition);
            }

            throwBall = false;
        }
    }

    /// <summary>
    /// Silences the stretch sound when the controller goes away in mid-drag, with no release to do
    /// it.
    /// </summary>
    protected override void OnDisable() => Engine.Sound.Hold(Presentation.Cues.Stretch, 0f);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Tag == "wall" && effect_OnHitSpark is not null)
        {
            effect_OnHitSpark.Object.SetActive(true);
            effect_OnHitSpark.Play();
        }
    }

    public void StartMovement()
    {
        LevelManager levels = LevelManager.instance;
        InputController.instance.TargetObject.LocalPosition = levels.level[levels.levelIndex].firsTarget.LocalPosition;
        // The resting force; MarbleInstantiation tests for exactly this value.
        force = 1f;
        GameController.instance.beginBallMovement = true;
        CancelAllCalls();
    }

    public void ThrowCarrier(Vector3 currentpos, Vector3 pos)
    {
        // Aiming stays open during the launch delay, so a second release replaces the pending
        // launch with one from the newer positions.
        if (ThrowCarriercCor.IsRunning)
        {
            StopRoutine(ThrowCarriercCor);
        }

        ThrowCarriercCor = StartRoutine(DelayThrowCarrier(currentpos, pos));
    }

    /// <summary>
    /// The arc's ends are fixed at the release, while force and the marble's position are read
    /// after the wait.
    /// </summary>
    private IEnumerator<Wait> DelayThrowCarrier(Vector3 currentpos, Vector3 pos)
    {
        yield return Wait.ForSeconds(LaunchDelay);
        stopRendering = true;

        // The marble has left the hands: nothing is aimed until the next one is ready.
        GameController.instance.lineObj.PointCount = 0;
        ArcPath.Sample(currentpos, pos, bouncingHeight, movingPoints, listPositions);
        rb.UseGravity = true;
        rb.IsKinematic = false;

        // All pushes land in this one frame and act together on the next physics step.
        Vector3 marble = Object.LocalPosition;
        Vector3 right = Object.Right;
        // Each point adds a push of size force towards it, so 41 points at force 30 give at most
        // 41 × 30 = 1230, and less as the directions spread.
        for (int i = 0; i < listPositions.Count; i++)
        {
            rb.AddForce(force * SafeNormalize(listPositions[i] - marble));
            rb.AddRelativeTorque(force * right);
            if (!check)
            {
                LaunchBookkeeping();
                check = true;
            }
        }
    }

    private void LaunchBookkeeping()
    {
        GameController.instance.shotsTaken++;
        // Force 30 gives strength 0.5, hence volume 0.75 and pitch 1.05; from 60 upwards both stay
        // at 1 and 1.2.
        float strength = Math.Clamp(force / 60f, 0f, 1f);
        Engine.Sound.Play(Presentation.Cues.Launch, 0.5f + (0.5f * strength), 0.9f + (0.3f * strength));
        GameController game = GameController.instance;
        game.rightHandAnim.Play("Take 002");
        game.Chances--;
        if (game.Chances < 0)
        {
            game.Chances = 0;
        }

        UIManager ui = UIManager.instance;
        if (ui.indexMarble >= 0 && ui.indexMarble < ui.balls.Count)
        {
            ui.balls[ui.indexMarble].SetActive(false);
        }

        ui.indexMarble++;
        game.beginBallMovement = false;
        // The last chance or a completed game brings no further marble, and this controller is
        // then not removed here.
        if (game.Chances > 0 && !game.gameCompleted)
        {
            CallLater(MarbleInstantiation, NextMarbleDelay);
        }
    }

    public void MarbleInstantiation()
    {
        if (InstantiateOnce)
        {
            return;
        }

        // At the resting force the damping gets these fixed values; otherwise the values already
        // on the body stay.
        if (force == 1f)
        {
            rb.Drag = 1f;
            rb.AngularDrag = 0.5f;
        }

        GameController.instance.GenerateNextMarble();

        // The needle falls by a share that grows with its height: with a fixed step of 0.02, a
        // value of 20 gives t = 0.4 and target 12, and 50 or more goes to 0.
        float t = Math.Clamp(Time.FixedDeltaTime * needleVal, 0f, 1f);
        Tweens.AnchorY(UIManager.instance.needle, needleVal * (1f - t), needleMovementSpeed).SetEase(Ease.Linear).SetId(1);
        Destroy(this, RemoveDelay);
        InstantiateOnce = true;
    }

    /// <summary>An idle sweep of the needle up and down; nothing in the game starts it.</summary>
    public void NeedleMovement()
    {
        UIManager ui = UIManager.instance;
        // Starts only from exactly 0, which also decides whether NeedleSweepDone's call begins
        // another round.
        if (ui.needle.AnchoredPosition.Y == 0f)
        {
            Tweens.AnchorY(ui.needle, 300f, 2f).SetEase(Ease.Linear).SetId(0).OnComplete(NeedleSweepDown);
        }
    }

    private void NeedleSweepDown()
    {
        Tweens.Pause(0);
        Tweens.AnchorY(UIManager.instance.needle, 0f, 2f).SetEase(Ease.Linear).SetId(1).OnComplete(NeedleSweepDone);
    }

    private void NeedleSweepDone()
    {
        Tweens.Pause(1);
        NeedleMovement();
    }

    private static Vector3 SafeNormalize(Vector3 v)
    {
        // A zero vector, as for the arc's start when the marble has not moved since the release,
        // yields no push instead of NaN.
        float length = v.Length();
        return length > 0f ? v / length : Vector3.Zero;
    }
}
