using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Platform.Input;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;

namespace Pullshot.Game.Shot;

/// <summary>
/// The shot controller on every marble: a vertical drag pulls the marble back and picks a force
/// band, the aim arc follows every frame, and a release launches the marble (see the other files of
/// this class for the bands and the launch).
/// </summary>
public sealed partial class PlayerController : Component
{
    public RigidBody rb = null!;
    public List<Vector3> listPositions = new(41); // the arc: its start and 40 samples
    public float force = 1f;
    private float firstZ;
    private int movingPoints = 40;
    public float bouncingHeight = 3f;
    public bool stopRendering = true;
    public bool once;
    public bool once1;
    public bool once2;
    public bool once4;
    public bool once3;
    public bool onceOff;
    public bool onceOff1;
    public bool onceOff2;
    public bool onceOff3;
    public bool throwBall;
    public bool check;
    private bool InstantiateOnce;
    public float needleMovementSpeed;
    private bool increasing;
    private bool decreasing;
    private bool start;
    private float needleVal;
    private RoutineHandle ThrowCarriercCor;
    public ParticleEffect? effect_OnHitSpark;

    // The marble is aimed by position; these guard the move before it is made.
    internal const float PullFloor = 0.55f;
    private const float EaseOffCeiling = 1.2f;

    // Written every aiming frame, always with start set: one constant string, nothing built per frame.
    private const string AimingLogLine = "begin ball movementTrue";

    /// <summary>The last needle target set by a band (0 until one applies).</summary>
    public float NeedleValue => needleVal;

    public bool HasStarted => start;

    protected override void OnUpdate()
    {
        GameController game = GameController.instance;
        if (game.beginBallMovement)
        {
            HandleInput(game);
        }

        if (!stopRendering && (game.gameCompleted || game.gameFailed))
        {
            // Nothing is aimed behind the result panels.
            stopRendering = true;
            game.lineObj.PointCount = 0;
        }

        if (!stopRendering)
        {
            game.lineObj.PointCount = 0;
            DrawLineRenderer(game.lineObj, listPositions, Object.LocalPosition, InputController.instance.TargetObject.LocalPosition);
        }
    }

    private void HandleInput(GameController game)
    {
        InputState input = Engine.Input;
        if (input.PointerReleased)
        {
            Engine.Sound.Hold(Presentation.Cues.Stretch, 0f);
            throwBall = true;
            increasing = false;
            decreasing = false;
            game.leftHandAnim.Play("Idle");
        }

        if (input.PointerPressed)
        {
            increasing = true;
            decreasing = true;
            Tweens.Kill(1);
            Tweens.Kill(0);
            firstZ = PointerWorldPoint(game).Z;
            start = true;
            stopRendering = false;
        }
        else if (!start)
        {
            return;
        }

        Engine.Log.Info(AimingLogLine);

        if (!input.PointerHeld)
        {
            return;
        }

        float p = PointerWorldPoint(game).Z;
        float d = MathF.Abs(MathF.Abs(p) - MathF.Abs(firstZ));
        // The band held so far stretches audibly, higher and louder with more force.
        float tension = force / 60f;
        Engine.Sound.Hold(Presentation.Cues.Stretch, force > 1f ? 0.25f + (0.5f * tension) : 0f, 0.7f + (0.6f * tension));
        SceneObject target = InputController.instance.TargetObject;
        LevelController level = CurrentLevel;
        if (p < firstZ)
        {
            Pull(target, level, d);
        }
        else if (p > firstZ)
        {
            EaseOff(target, level, d);
        }

        Vector3 aim = target.LocalPosition;
        float near = InputController.instance.firsTarget.LocalPosition.Z;
        target.LocalPosition = aim with { Z = ClampNoThrow(aim.Z, near, level.endTargetLimit) };
        firstZ = p;
    }

    private void Pull(SceneObject target, LevelController level, float d)
    {
        Vector3 marble = Object.LocalPosition;
        if (!(marble.Z > PullFloor))
        {
            return;
        }

        target.LocalPosition += new Vector3(0f, 0f, d * level.targetSpeed);
        float z = marble.Z - d;
        Object.LocalPosition = marble with { Z = z };
        IReadOnlyList<ForceBand> bands = ForceBands.Pull;
        for (int i = 0; i < bands.Count; i++)
        {
            ForceBand band = bands[i];
            if (!band.Contains(z))
            {
                continue;
            }

            if (!LatchRef(band.Latch))
            {
                ApplyBand(band);
            }

            return;
        }
    }

    private void EaseOff(SceneObject target, LevelController level, float d)
    {
        Vector3 marble = Object.LocalPosition;
        if (!(marble.Z < EaseOffCeiling))
        {
            return;
        }

        target.LocalPosition -= new Vector3(0f, 0f, d * level.targetSpeed);
        float z = marble.Z + Math.Clamp(d, 0f, 1f);
        Object.LocalPosition = marble with { Z = z };
        IReadOnlyList<ForceBand> bands = ForceBands.EaseOff;
        for (int i = 0; i < bands.Count; i++)
        {
            ForceBand band = bands[i];
            if (band.Contains(z) && !LatchRef(band.Latch))
            {
                ApplyBand(band);
            }
        }
    }

    private static Vector3 PointerWorldPoint(GameController game)
    {
        Vector2 pointer = game.Engine.Input.PointerPosition;
        return game.mainCam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 10f));
    }

    private static LevelController CurrentLevel
    {
        get
        {
            LevelManager levels = LevelManager.instance;
            return levels.level[levels.levelIndex];
        }
    }

    /// <summary>Holds <paramref name="value"/> within [min, max] like the engine's clamp, without throwing when the level gives max below min.</summary>
    private static float ClampNoThrow(float value, float min, float max) =>
        value < min ? min : value > max ? max : value;

    /// <summary>The arc from the marble's local position <paramref name="currentpos"/> to the aim target's <paramref name="pos"/>, drawn into <paramref name="lr"/>.</summary>
    public void DrawLineRenderer(Polyline lr, List<Vector3> listPositions, Vector3 currentpos, Vector3 pos)
    {
        ArcPath.Sample(currentpos, pos, bouncingHeight, movingPoints, listPositions);
        CurrentLevel.hitPoint.Object.Detach();
        lr.PointCount = listPositions.Count;
        lr.SetPoints(listPositions);
    }

    /// <summary>The arc point for <paramref name="t"/>; <paramref name="from"/> plays no part, the start is <paramref name="CurrentPos"/>.</summary>
    public Vector3 CalculateQuadraticBezierPoint(float t, Vector3 from, Vector3 middle, Vector3 to, Vector3 CurrentPos)
    {
        _ = from;
        return ArcPath.Point(t, middle, to, CurrentPos);
    }
}
