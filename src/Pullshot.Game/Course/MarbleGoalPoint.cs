/*
 * Stops a marble that enters by damping it and zeroing its velocity, then adds it to the shared
 * goal count and refreshes the HUD text. The checkedIn flag on the marble keeps it from counting
 * again here or in another trigger.
 */
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Course;

/// <summary>A counting trigger: stops every marble that enters and counts it once into the goal.</summary>
public sealed class MarbleGoalPoint : Component
{
    /// <summary>
    /// When set, just objects tagged Marble are accepted; otherwise the shot marble, tagged Player,
    /// is too.
    /// </summary>
    public bool onlyMarbleCount;

    protected override void OnTriggerEnter(Collider other)
    {
        SceneObject body = other.Object;
        if (onlyMarbleCount ? !body.CompareTag("Marble") : !(body.CompareTag("Player") || body.CompareTag("Marble")))
        {
            return;
        }

        RigidBody? rb = other.AttachedRigidBody;
        if (rb is not null)
        {
            rb.Drag = 1f;
            rb.AngularDrag = 1f;
            rb.Velocity = Vector3.Zero;
        }

        GameController gc = GameController.instance;
        MarbleInfo? info = body.GetComponent<MarbleInfo>();
        // A body without MarbleInfo is still stopped but adds nothing to the count.
        if (info is not null && !info.checkedIn)
        {
            gc.goal++;
            info.checkedIn = true;
        }

        UIManager.instance.goalPoints.Text = GoalText.For(gc.goal);
    }
}
