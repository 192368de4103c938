using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Physics;

/// <summary>
/// A simulated body. Forces and torques added during a frame accumulate and act together on the next
/// fixed step. Drag is ours: each step multiplies velocity by 1 / (1 + drag × dt).
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private bool useGravity = true;
    private bool isKinematic;
    private Vector3 velocity;
    private Vector3 angularVelocity;

    public float Mass
    {
        get => mass;
        set
        {
            mass = MathF.Max(value, 1e-6f);
            Body?.RefreshMass();
        }
    }

    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Spin is held to this many radians per second before each step (infinity: no limit), so torque cannot spin a body up without bound.</summary>
    public float MaxAngularVelocity { get; set; } = float.PositiveInfinity;

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity != value)
            {
                useGravity = value;
                Body?.RefreshMotion();
            }
        }
    }

    /// <summary>A kinematic body follows its transform and pushes others; forces do not move it.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic != value)
            {
                isKinematic = value;

                // A body that was carried by its transform starts from rest when it is let go.
                velocity = Vector3.Zero;
                angularVelocity = Vector3.Zero;
                Body?.RefreshMotion();
            }
        }
    }

    public Vector3 Velocity
    {
        get => Body?.GetVelocity() ?? velocity;
        set
        {
            velocity = value;
            Body?.SetVelocity(value);
        }
    }

    /// <summary>Angular velocity in world axes, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.GetAngularVelocity() ?? angularVelocity;
        set
        {
            angularVelocity = value;
            Body?.SetAngularVelocity(value);
        }
    }

    /// <summary>Whether the simulation has put the body to sleep (it wakes when touched, pushed or moved).</summary>
    public bool IsSleeping => Body?.IsSleeping ?? false;

    public Vector3 Position => Object.Position;

    public Quaternion Rotation => Object.Rotation;

    internal PhysicsBody? Body { get; set; }

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    // Accumulated this frame, applied and cleared by the next step: forces (N) and instant velocity changes.
    internal Vector3 PendingForce;
    internal Vector3 PendingTorque;
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingAngularImpulse;

    /// <summary>Adds a force in world axes.</summary>
    public void AddForce(Vector3 force) => AddForce(force, ForceMode.Force);

    public void AddForce(Vector3 force, ForceMode mode)
    {
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * mass;
                break;
            case ForceMode.Impulse:
                PendingVelocityChange += force / mass;
                break;
            default:
                PendingVelocityChange += force;
                break;
        }
    }

    /// <summary>Adds a force in the body's own axes.</summary>
    /// <summary>Adds a torque in world axes.</summary>
    public void AddTorque(Vector3 torque) => AddTorque(torque, ForceMode.Force);

    public void AddTorque(Vector3 torque, ForceMode mode)
    {
        if (mode is ForceMode.Force or ForceMode.Acceleration)
        {
            PendingTorque += torque;
        }
        else
        {
            PendingAngularImpulse += torque;
        }
    }

    /// <summary>Adds a torque in the body's own axes.</summary>
    public void AddRelativeTorque(Vector3 torque) => AddTorque(ToWorld(torque), ForceMode.Force);

    public void AddRelativeTorque(Vector3 torque, ForceMode mode) => AddTorque(ToWorld(torque), mode);

    private Vector3 ToWorld(Vector3 local) => OwnerOrNull is null ? local : Vector3.Transform(local, OwnerOrNull.Rotation);

    internal bool HasPending =>
        PendingForce != Vector3.Zero || PendingTorque != Vector3.Zero || PendingVelocityChange != Vector3.Zero || PendingAngularImpulse != Vector3.Zero;

    internal void ClearPending()
    {
        PendingForce = Vector3.Zero;
        PendingTorque = Vector3.Zero;
        PendingVelocityChange = Vector3.Zero;
        PendingAngularImpulse = Vector3.Zero;
    }

    /// <summary>Keeps the last simulated velocities, so they survive a move between worlds or a disable.</summary>
    internal void Remember(Vector3 v, Vector3 w)
    {
        velocity = v;
        angularVelocity = w;
    }

    protected internal override void OnEnable() => Scene.Physics.AddBody(this);

    protected internal override void OnDisable()
    {
        if (Body is not null)
        {
            Body.World.RemoveBody(this);
        }
    }

    protected internal override void OnSceneChanged(Scene? oldScene, Scene? newScene)
    {
        if (Body is null)
        {
            return;
        }

        Body.World.RemoveBody(this);
        newScene?.Physics.AddBody(this);
    }

    protected internal override void OnCloned(Component source)
    {
        Body = null;
        velocity = Vector3.Zero;
        angularVelocity = Vector3.Zero;
        ClearPending();
    }
}
