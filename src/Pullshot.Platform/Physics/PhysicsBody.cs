using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pullshot.Platform.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Pullshot.Platform.Physics;

/// <summary>
/// One Jitter2 body: either a <see cref="RigidBody"/> component's, or the body of one static collider.
/// It keeps the pose it last exchanged with the transform, so it can tell game moves from its own.
/// The Jitter2 body and its shapes are made together with the other bodies new since the last step,
/// when the world next needs them (see <see cref="PhysicsWorld.MakeNewBodies"/>); until then this holds
/// nothing Jitter2 would need that the components do not already keep.
/// </summary>
internal sealed class PhysicsBody
{
    private JRigidBody? native;
    private bool hearsEnds;

    public PhysicsBody(PhysicsWorld world, SceneObject obj, RigidBody? owner)
    {
        World = world;
        Object = obj;
        Owner = owner;
    }

    public PhysicsWorld World { get; }

    /// <summary>The Jitter2 body; asking for it makes the world's new bodies now.</summary>
    public JRigidBody Native => native ?? World.MakeNative(this);

    public bool HasNative => native is not null;

    /// <summary>The object whose world pose is the body's pose.</summary>
    public SceneObject Object { get; }

    /// <summary>The rigid body component, or null for a static collider's body.</summary>
    public RigidBody? Owner { get; }

    public List<Collider> Colliders { get; } = [];

    /// <summary>Position in the world's body list.</summary>
    public int Index { get; set; }

    /// <summary>The transform pose as of the last exchange.</summary>
    public Vector3 LastPosition { get; set; }

    public Quaternion LastRotation { get; set; }

    /// <summary>Not stepped yet: a change of pose is a placement, not a motion.</summary>
    public bool Fresh { get; set; } = true;

    /// <summary>A static collider's body that has moved is driven kinematically from then on.</summary>
    public bool Driven { get; set; }

    /// <summary>This step a dynamic body under this one's object moves along with it (set and cleared in each push).</summary>
    public bool Carrying { get; set; }

    public float MinHalfExtent { get; set; } = float.PositiveInfinity;

    /// <summary>The body's only collider when that has a single shape (most bodies): contacts name it without a lookup.</summary>
    public Collider? Sole { get; private set; }

    /// <summary>Whether swept contacts are on (mirrors the native flag, cheaper to read).</summary>
    public bool Ccd { get; set; }

    public bool IsDynamic => Owner is not null && !Owner.IsKinematic;

    public bool IsSleeping => native is not null && !native.IsActive && native.MotionType == MotionType.Dynamic;

    // Not made yet: the component's own values are the ones a dynamic body will start with (a kinematic one starts still).
    public Vector3 GetVelocity() => native is not null ? (Vector3)native.Velocity : IsDynamic ? Owner!.StoredVelocity : Vector3.Zero;

    public Vector3 GetAngularVelocity() => native is not null ? (Vector3)native.AngularVelocity : IsDynamic ? Owner!.StoredAngularVelocity : Vector3.Zero;

    public void SetNative(JRigidBody body) => native = body;

    public void SetVelocity(Vector3 v)
    {
        if (IsDynamic && native is not null)
        {
            Native.Velocity = v;
            Native.SetActivationState(true);
        }
    }

    public void SetAngularVelocity(Vector3 w)
    {
        if (IsDynamic && native is not null)
        {
            Native.AngularVelocity = w;
            Native.SetActivationState(true);
        }
    }

    public void Wake()
    {
        if (native is not null && native.MotionType != MotionType.Static)
        {
            Native.SetActivationState(true);
        }
    }

    /// <summary>Applies the owner's motion type and gravity flag.</summary>
    public void RefreshMotion()
    {
        if (Owner is null || native is null)
        {
            return;
        }

        MotionType wanted = Owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Native.MotionType != wanted)
        {
            Native.MotionType = wanted;
            World.RecountContacts(this);
            Native.Velocity = JVector.Zero;
            Native.AngularVelocity = JVector.Zero;
            if (!Owner.IsKinematic)
            {
                // The transform may have been carried since the last exchange; start from where it is now.
                Fresh = true;
            }
        }

        Native.AffectedByGravity = Owner.UseGravity;
        if (!Owner.UseGravity)
        {
            // Jitter2 books the next step's gravity at the end of a step; without this a body switched off still falls once.
            Native.Data.DeltaVelocity = JVector.Zero;
        }

        Native.SetActivationState(true);
    }

    public void RefreshMass()
    {
        if (Owner is not null && native is not null)
        {
            Native.SetMassInertia(Owner.Mass);
            Wake();
        }
    }

    /// <summary>Jitter2 keeps friction and restitution per body: take the strongest of the colliders.</summary>
    public void RefreshMaterial()
    {
        if (native is null)
        {
            return;
        }

        float friction = 0f;
        float restitution = 0f;
        for (int i = 0; i < Colliders.Count; i++)
        {
            friction = MathF.Max(friction, Colliders[i].Friction);
            restitution = MathF.Max(restitution, Colliders[i].Restitution);
        }

        Native.Friction = Math.Clamp(friction, 0f, 1e6f);
        Native.Restitution = Math.Clamp(restitution, 0f, 1f);
    }

    /// <summary>Call after the colliders or their shapes change.</summary>
    public void RefreshShapeInfo()
    {
        Sole = Colliders.Count == 1 && Colliders[0].Shapes is { Count: 1 } ? Colliders[0] : null;
        float min = float.PositiveInfinity;
        bool compound = false;
        for (int i = 0; i < Colliders.Count; i++)
        {
            min = MathF.Min(min, Colliders[i].MinHalfExtent);
            compound |= Colliders[i].Shapes is { Count: > 1 };
        }

        MinHalfExtent = min;

        // Only pairs with a compound side are counted, so only their bodies need to hear a contact end.
        if (native is not null && compound != hearsEnds)
        {
            hearsEnds = compound;
            if (compound)
            {
                native.EndCollide += World.EndCollideHandler;
            }
            else
            {
                native.EndCollide -= World.EndCollideHandler;
            }
        }
    }

    public void AddShapes(Collider c)
    {
        List<RigidBodyShape>? shapes = c.Shapes;
        if (native is null || shapes is null)
        {
            return;
        }

        for (int i = 0; i < shapes.Count; i++)
        {
            Native.AddShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }

    public void RemoveShapes(Collider c)
    {
        List<RigidBodyShape>? shapes = c.Shapes;
        if (native is null || shapes is null)
        {
            return;
        }

        for (int i = 0; i < shapes.Count; i++)
        {
            Native.RemoveShape(shapes[i], MassInertiaUpdateMode.Preserve);
        }
    }
}
