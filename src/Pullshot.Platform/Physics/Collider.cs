using System.Numerics;
using Jitter2.Collision.Shapes;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Physics;

/// <summary>
/// A collision shape on an object. A solid collider without a rigid body on its object or above it is
/// static and follows its transform; a trigger collider reports entries and exits instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private float friction = 0.6f;
    private float restitution;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger != value)
            {
                isTrigger = value;
                Rebuild();
            }
        }
    }

    public float Friction
    {
        get => friction;
        set
        {
            friction = value;
            Body?.RefreshMaterial();
        }
    }

    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = value;
            Body?.RefreshMaterial();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Body?.Owner ?? (TriggerBody ?? (OwnerOrNull?.GetComponentInParent<RigidBody>()));

    /// <summary>The world in which this collider currently lives, or null.</summary>
    internal PhysicsWorld? World { get; set; }

    /// <summary>The body whose shapes include this collider's (solid colliders only).</summary>
    internal PhysicsBody? Body { get; set; }

    /// <summary>For a trigger: the rigid body it moves with, if any.</summary>
    internal RigidBody? TriggerBody { get; set; }

    /// <summary>This collider's shapes in its body's frame (solid) or in its own object's frame (trigger).</summary>
    internal List<RigidBodyShape>? Shapes { get; set; }

    /// <summary>The lossy scale the shapes were built with.</summary>
    internal Vector3 BuiltScale { get; set; }

    /// <summary>Per-world id, stable for the collider's stay in that world; orders pairs deterministically.</summary>
    internal int Id { get; set; }

    internal float MinHalfExtent { get; set; }

    /// <summary>The primitives of this collider in its object's unscaled local frame.</summary>
    internal abstract void GetParts(List<ShapePart> parts);

    /// <summary>Call after a change of size or centre: rebuilds the shapes.</summary>
    protected void Rebuild() => World?.Reattach(this);

    protected internal override void OnEnable() => Scene.Physics.AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    protected internal override void OnSceneChanged(Scene? oldScene, Scene? newScene)
    {
        if (World is null)
        {
            return;
        }

        World.RemoveCollider(this);
        newScene?.Physics.AddCollider(this);
    }

    protected internal override void OnCloned(Component source)
    {
        World = null;
        Body = null;
        TriggerBody = null;
        Shapes = null;
        Id = 0;
    }
}
