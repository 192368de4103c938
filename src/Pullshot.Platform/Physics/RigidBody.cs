using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Physics;

/// <summary>A simulated body. (Placeholder until the rigid-body simulation lands.)</summary>
public sealed class RigidBody : Component
{
    public float Mass { get; set; } = 1f;

    public float Drag { get; set; }

    public float AngularDrag { get; set; } = 0.05f;

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    public Vector3 Velocity { get; set; }

    public Vector3 AngularVelocity { get; set; }

    public void AddForce(Vector3 force) => _ = force;

    public void AddTorque(Vector3 torque) => _ = torque;

    public void AddRelativeTorque(Vector3 torque) => _ = torque;
}
