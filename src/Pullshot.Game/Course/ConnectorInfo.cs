using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Course;

/// <summary>Drops marble copies that leave its volume: they become dynamic and fall.</summary>
public sealed class ConnectorInfo : Component
{
    public RigidBody[] connectedBody = [];

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.Object.CompareTag("Marble"))
        {
            return;
        }

        RigidBody? rb = other.AttachedRigidBody;
        if (rb is not null)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
        }
    }
}
