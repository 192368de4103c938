using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Input;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Shot;

/// <summary>Lateral aim: sideways finger movement steers the aim target's local X.</summary>
public sealed class InputController : Component
{
    /// <summary>The one of the engine running now (each engine has its own; let go when destroyed).</summary>
    public static InputController instance
    {
        get => Singleton<InputController>.Current!;
        set => Singleton<InputController>.Set(value);
    }

    public SceneObject firsTarget = null!;
    public SceneObject TargetObject = null!;
    private float firstX;
    public float touchSpeed;

    // The same on every level; the left limit is nearer than the right on purpose.
    private const float MinX = -7f;
    private const float MaxX = 10f;

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        LevelManager levels = LevelManager.instance;
        SceneObject levelStart = levels.level[levels.levelIndex].firsTarget;
        TargetObject.LocalPosition = levelStart.LocalPosition;
        firsTarget = levelStart;
    }

    protected override void OnUpdate()
    {
        GameController game = GameController.instance;
        if (!game.beginBallMovement)
        {
            return;
        }

        InputState input = Engine.Input;
        if (input.PointerPressed)
        {
            // Taking the reference on the press makes the first difference zero, so the aim does
            // not jump to the finger.
            firstX = PointerWorldX(game, input);
        }

        if (!input.PointerHeld)
        {
            return;
        }

        float x = PointerWorldX(game, input);
        float d = MathF.Abs(MathF.Abs(x) - MathF.Abs(firstX));
        Vector3 aim = TargetObject.LocalPosition;
        // Moving from 1.5 to 2 with touchSpeed 3 gives d = 0.5 and lowers X by 1.5.
        float aimX = x < firstX ? aim.X + (d * touchSpeed) : aim.X - (d * touchSpeed);
        TargetObject.LocalPosition = aim with { X = Math.Clamp(aimX, MinX, MaxX) };
        // The reference follows the pointer, so each frame adds only its own movement.
        firstX = x;
    }

    private static float PointerWorldX(GameController game, InputState input)
    {
        Vector2 pointer = input.PointerPosition;
        return game.mainCam.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, 10f)).X;
    }
}
