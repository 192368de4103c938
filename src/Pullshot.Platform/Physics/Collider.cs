using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Physics;

/// <summary>A collision shape on an object; a trigger collider reports entries and exits instead of colliding.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    public float Friction { get; set; } = 0.6f;

    public float Restitution { get; set; }

    /// <summary>The rigid body on this object or its nearest ancestor, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Object.GetComponentInParent<RigidBody>();
}
