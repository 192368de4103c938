/*
 * Hands a shot marble that enters over to physics as a child of this object, then adds it to the
 * shared goal count. The checkedIn flag sits on the marble and is also used by Goal and
 * MarbleGoalPoint, so a marble one of them has counted is not counted again here.
 */
using Pullshot.Game.Flow;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Course;

/// <summary>Catches a shot marble onto its object (so it rides along), lets it fall, and counts it once.</summary>
public sealed class EnableBall : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Object.CompareTag("Player"))
        {
            return;
        }

        RigidBody? rb = other.AttachedRigidBody;
        if (rb is not null)
        {
            rb.Object.SetParent(Object, true);
            rb.IsKinematic = false;
            rb.Drag = 0f;
            rb.UseGravity = true;
        }

        GameController gc = GameController.instance;
        MarbleInfo? info = other.Object.GetComponent<MarbleInfo>();
        if (info is not null && !info.checkedIn)
        {
            gc.goal++;
            info.checkedIn = true;
        }

        UIManager.instance.goalPoints.Text = GoalText.For(gc.goal);
    }
}
