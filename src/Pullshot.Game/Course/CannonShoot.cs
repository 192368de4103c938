/*
 * Relays a shot marble in two stages: the trigger takes it out of physics and parks it, then the
 * end of the barrel's 2.5-second turn calls Fire, which has GameController send the marble stored
 * in ball towards target.
 */
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Tweens;

namespace Pullshot.Game.Course;

/// <summary>A cannon: catches the shot marble, turns its barrel and fires the marble on along an arc.</summary>
public sealed class CannonShoot : Component
{
    public SceneObject target = null!;
    public SceneObject? ball;
    public SceneObject cannon = null!;
    private int movingPoints = 19;
    public float bouncingHeight = 5f;
    public List<Vector3> listPositions2 = [];

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player"))
        {
            return;
        }

        SceneObject body = other.Object;
        ball = body;
        Engine.Sound.Play(Presentation.Cues.RelayCatch);
        RigidBody? rb = other.AttachedRigidBody;
        if (rb is not null)
        {
            // Kinematic, so gravity and collisions cannot move the marble while the barrel turns.
            rb.IsKinematic = true;
        }

        body.SetParent(Object.Parent!.Parent, true);
        body.LocalPosition = Vector3.Zero;
        Tweens.RotateLocal(cannon, new Vector3(-90f, 0f, -102.458f), 2.5f).SetEase(Ease.Linear).OnComplete(Fire);
    }

    private void Fire()
    {
        BoxCollider? box = GetComponent<BoxCollider>();
        if (box is not null)
        {
            // Switched off before the marble is sent on, so this box cannot catch it again on its
            // way out.
            box.Enabled = false;
        }

        SceneObject b = ball!;
        b.Detach();
        Engine.Sound.Play(Presentation.Cues.RelayThrow);
        GameController gc = GameController.instance;
        // A marble without MarbleInfo passes a force of 0.
        float force = b.GetComponent<MarbleInfo>()?.forceAmount ?? 0f;
        // The arc starts from the great-grandparent's position, not the marble's own, so this
        // object must sit at least three levels deep.
        gc.DrawLineRenderer(gc.lineObj2, listPositions2, movingPoints, Object.Parent!.Parent!.Parent!.Position, target.Position, bouncingHeight, true, b, target, false, false, force);
    }
}
