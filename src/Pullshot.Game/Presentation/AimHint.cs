using Pullshot.Game.Flow;
using Pullshot.Game.Shot;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>Put in a level by its "aimHint" piece: that level shows the sideways aiming cue.</summary>
public sealed class AimHintMarker : Component;

/// <summary>
/// The sideways aiming cue on the HUD, <see cref="cue"/> (built hidden, so no frame before the
/// start shows it): shown on a level that holds an <see cref="AimHintMarker"/>, gone once the player
/// has steered the aim target half a unit aside or made a launch.
/// </summary>
public sealed class AimHint : Component
{
    /// <summary>How far aside the aim target must go before the cue has done its work.</summary>
    public const float Steered = 0.5f;

    public SceneObject cue = null!;

    private int chancesAtStart;

    protected override void OnStart()
    {
        LevelController r = LevelManager.instance.level[LevelManager.instance.levelIndex];
        chancesAtStart = GameController.instance.Chances;
        cue.SetActive(r.Object.GetComponentInChildren<AimHintMarker>() is not null);
    }

    protected override void OnUpdate()
    {
        if (!cue.ActiveSelf)
        {
            return;
        }

        InputController aim = InputController.instance;
        float aside = aim.TargetObject.LocalPosition.X - aim.firsTarget.LocalPosition.X;
        if (MathF.Abs(aside) > Steered || GameController.instance.Chances < chancesAtStart)
        {
            cue.SetActive(false);
        }
    }
}
