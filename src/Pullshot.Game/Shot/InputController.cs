using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Shot;

/// <summary>Lateral aim: sideways finger movement steers the aim target's local X.</summary>
public sealed class InputController : Component
{
    public static InputController instance = null!;

    public SceneObject firsTarget = null!;
    public SceneObject TargetObject = null!;
    private float firstX;
    public float touchSpeed;

    protected override void OnCreate() => instance = this;
}
