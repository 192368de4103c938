/*
 * Holds a caught marble while two parts turn in sequence, then sends it toward the target. Control
 * passes through tween completions: OnTriggerEnter starts the first turn, TurnSecondStage the
 * second, and Throw ends the chain, with the ball field carrying the marble between them.
 */
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Shot;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Tweens;

namespace Pullshot.Game.Course;

/// <summary>
/// A two-stage relay launcher: catches the shot marble (which loses its shot controller), turns its
/// two parts one after the other and throws the marble on along an arc. It fires once per level.
/// </summary>
public sealed class GoalPoint : Component
{
    /// <summary>
    /// When false, the launcher ignores everything that enters.
    /// </summary>
    public bool cannon;
    public SceneObject cannonPos = null!;
    public SceneObject cannonPos2 = null!;
    public SceneObject target = null!;
    public SceneObject? ball;
    private int movingPoints = 19;
    public float bouncingHeight = 5f;
    private List<Vector3> listPositions2 = [];
    private bool throwB;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!cannon || !other.Object.CompareTag("Player") || throwB)
        {
            return;
        }

        SceneObject body = other.Object;
        ball = body;
        Engine.Sound.Play(Presentation.Cues.RelayCatch);
        PlayerController? shot = body.GetComponent<PlayerController>();
        if (shot is not null)
        {
            Destroy(shot);
        }

        RigidBody? rb = other.AttachedRigidBody;
        if (rb is not null)
        {
            // Keeps physics from pulling the marble away while the parts turn.
            rb.IsKinematic = true;
        }

        // Needs a parent above this object; the local position is zeroed after reparenting, so it
        // means the new parent's origin.
        body.SetParent(Object.Parent!.Parent, true);
        body.LocalPosition = Vector3.Zero;
        // Only the X angle is kept; Y goes to 0 and Z to 158.
        Vector3 e = cannonPos.LocalEulerAngles;
        Tweens.RotateLocal(cannonPos, new Vector3(e.X, 0f, 158f), 2.5f).SetEase(Ease.Linear).OnComplete(TurnSecondStage);
    }

    private void TurnSecondStage()
    {
        Tweens.PauseAll(cannonPos);
        Vector3 e = cannonPos2.LocalEulerAngles;
        Tweens.RotateLocal(cannonPos2, new Vector3(e.X, 0f, -30f), 2.5f).SetEase(Ease.Linear).OnComplete(Throw);
    }

    private void Throw()
    {
        SceneObject b = ball!;
        b.SetActive(true);
        // Released from the hierarchy first, so the launcher's transform no longer carries it in
        // flight.
        b.Detach();
        Engine.Sound.Play(Presentation.Cues.RelayThrow);
        GameController gc = GameController.instance;
        // A marble without MarbleInfo is thrown with a force of 0.
        float force = b.GetComponent<MarbleInfo>()?.forceAmount ?? 0f;
        gc.DrawLineRenderer(gc.lineObj2, listPositions2, movingPoints, Object.Parent!.Position, target.Position, bouncingHeight, true, b, target, false, false, force);
        throwB = true;
        BoxCollider? box = GetComponent<BoxCollider>();
        if (box is not null)
        {
            // A LauncherLamp watching this collider takes the switch-off as its sign to go dark.
            box.Enabled = false;
        }
    }
}
