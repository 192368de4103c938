using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Pullshot.Platform.Scenes;
using JRigidBody = Jitter2.Dynamics.RigidBody;

namespace Pullshot.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Collider> rescaled = [];

    /// <summary>Bytes Jitter2 itself allocated inside its steps, so benchmarks can tell the engine's own share.</summary>
    internal long NativeStepBytes { get; private set; }

    /// <summary>Advances the world by <paramref name="dt"/> seconds: push moved transforms, step, pull poses, notify.</summary>
    public void Simulate(float dt)
    {
        if (disposed || !(dt > 0f))
        {
            return;
        }

        MakeNewBodies();

        if (native is not null && bodies.Count + triggers.Count > 0)
        {
            PushPoses(dt);
            long before = GC.GetAllocatedBytesForCurrentThread();
            StepNative(dt);
            NativeStepBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            lastBegun = null;
            lastEnded = null;
            PullPoses();
            UpdateTriggerPairs();
        }

        StepCount++;
        Dispatch();
    }

    /// <summary>
    /// Jitter2's worker pool is one per process and takes one threaded step at a time: a world whose step
    /// finds it busy (another engine on another thread) steps on its own thread, to the same poses.
    /// </summary>
    private static readonly Lock WorkerPool = new();

    private void StepNative(float dt)
    {
        LastStepThreaded = false;
        if (ThreadsFromBodies > 0 && native!.RigidBodies.ActiveCount >= ThreadsFromBodies && WorkerPool.TryEnter())
        {
            try
            {
                LastStepThreaded = true;
                native.Step(dt, true);
            }
            finally
            {
                WorkerPool.Exit();
            }

            return;
        }

        native!.Step(dt, false);
    }

    private void PushPoses(float dt)
    {
        MarkCarriers();
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody body = bodies[i];
            SceneObject obj = body.Object;
            PoseOf(obj, out Vector3 position, out Quaternion rotation);
            bool moved = position != body.LastPosition || rotation != body.LastRotation;
            RigidBody? rb = body.Owner;
            if (rb is null)
            {
                if (moved || body.Driven)
                {
                    if (moved && !body.Fresh && !body.Driven)
                    {
                        // A static collider that moves (a turning arm, a sliding door) pushes as a kinematic body.
                        body.Native.MotionType = MotionType.Kinematic;
                        body.Driven = true;
                    }

                    if (body.Driven)
                    {
                        Drive(body, position, rotation, dt);
                    }
                    else
                    {
                        Teleport(body.Native, position, rotation);
                    }
                }
            }
            else if (rb.IsKinematic)
            {
                Drive(body, position, rotation, dt);
                rb.ClearPending();
            }
            else
            {
                if (moved)
                {
                    // The game put the body somewhere (a tween, a re-parent under a moving object): follow it.
                    Teleport(body.Native, position, rotation);
                }

                ApplyForcesAndDrag(rb, body, dt);
            }

            body.LastPosition = position;
            body.LastRotation = rotation;
            body.Carrying = false;
            CollectRescaled(body.Colliders);
        }

        CollectRescaled(triggers);
        freshBodies.Clear();

        // Rebuilt after the loop: a static collider's rebuild replaces its body in the list.
        for (int i = 0; i < rescaled.Count; i++)
        {
            Reattach(rescaled[i]);
        }

        rescaled.Clear();

        // A static collider's rebuild makes a new body: it takes part in this step.
        MakeNewBodies();
    }

    /// <summary>
    /// A dynamic body that was moved by hand and that hangs under other objects rides with them (a ball
    /// caught in a moving cup). The moving bodies of the colliders above it must then jump with it, as it
    /// jumps: swept, they would push it along by the same move a second time, and it would sink through
    /// them by that much each step.
    /// </summary>
    private void MarkCarriers()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody body = bodies[i];
            SceneObject obj = body.Object;
            if (obj.Parent is null || !body.IsDynamic)
            {
                continue;
            }

            PoseOf(obj, out Vector3 position, out Quaternion rotation);
            if (position == body.LastPosition && rotation == body.LastRotation)
            {
                continue;
            }

            for (SceneObject? o = obj.Parent; o is not null; o = o.Parent)
            {
                IReadOnlyList<Component> comps = o.Components;
                for (int j = 0; j < comps.Count; j++)
                {
                    PhysicsBody? carrier = comps[j] switch
                    {
                        Collider { IsTrigger: false } c => c.Body,
                        RigidBody rb => rb.Body,
                        _ => null,
                    };
                    if (carrier is not null && carrier.World == this)
                    {
                        carrier.Carrying = true;
                    }
                }
            }
        }
    }

    private void CollectRescaled(List<Collider> colliders)
    {
        for (int j = 0; j < colliders.Count; j++)
        {
            Collider c = colliders[j];
            SceneObject o = c.Object;
            Vector3 scale = o.Parent is null ? o.LocalScale : o.LossyScale;
            if (scale != c.BuiltScale)
            {
                rescaled.Add(c);
            }
        }
    }

    private static void Teleport(JRigidBody jb, Vector3 position, Quaternion rotation)
    {
        jb.Position = position;
        jb.Orientation = rotation;
        if (jb.MotionType != MotionType.Static)
        {
            jb.SetActivationState(true);
        }
    }

    /// <summary>Moves a kinematic body onto its transform's pose within this step, by velocity, so it pushes.</summary>
    private void Drive(PhysicsBody body, Vector3 position, Quaternion rotation, float dt)
    {
        JRigidBody jb = body.Native;
        Vector3 current = jb.Position;
        Vector3 delta = position - current;
        float jump = TeleportDistance;
        List<Collider> colliders = body.Colliders;
        for (int i = 0; i < colliders.Count; i++)
        {
            if (colliders[i].TeleportDistance is float own && own < jump)
            {
                jump = own;
            }
        }

        if (body.Fresh || body.Carrying || delta.LengthSquared() > jump * jump)
        {
            Teleport(jb, position, rotation);
            SetIfChanged(jb, Vector3.Zero, Vector3.Zero);
            return;
        }

        Quaternion dq = rotation * Quaternion.Conjugate(jb.Orientation);
        if (dq.W < 0f)
        {
            dq = -dq;
        }

        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float s = axis.Length();
        Vector3 omega = s < 1e-7f ? Vector3.Zero : axis * (2f * MathF.Atan2(s, dq.W) / (s * dt));
        SetIfChanged(jb, delta / dt, omega);
    }

    private static void SetIfChanged(JRigidBody jb, Vector3 v, Vector3 w)
    {
        if ((Vector3)jb.Velocity != v)
        {
            jb.Velocity = v;
        }

        if ((Vector3)jb.AngularVelocity != w)
        {
            jb.AngularVelocity = w;
        }
    }

    private static void ApplyForcesAndDrag(RigidBody rb, PhysicsBody body, float dt)
    {
        JRigidBody jb = body.Native;
        if (rb.HasPending)
        {
            Vector3 dv = (rb.PendingForce * (dt / rb.Mass)) + rb.PendingVelocityChange;
            Vector3 angularImpulse = (rb.PendingTorque * dt) + rb.PendingAngularImpulse;
            rb.ClearPending();
            if (dv != Vector3.Zero)
            {
                jb.Velocity = (Vector3)jb.Velocity + dv;
            }

            if (angularImpulse != Vector3.Zero)
            {
                // Through the world-space inverse inertia: R · I⁻¹ · Rᵀ · L.
                Quaternion q = jb.Orientation;
                JVector local = Vector3.Transform(angularImpulse, Quaternion.Conjugate(q));
                JSymmetricMatrix inverseInertia = jb.InverseInertia;
                Vector3 dw = Vector3.Transform((Vector3)JVector.Transform(local, inverseInertia), q);
                jb.AngularVelocity = (Vector3)jb.AngularVelocity + dw;
            }

            jb.SetActivationState(true);
        }

        // Awake bodies only: straight on the body data, which neither wakes nor notifies anything.
        ref RigidBodyData data = ref jb.Data;
        if (!data.IsActive)
        {
            return;
        }

        if (rb.Drag > 0f)
        {
            data.Velocity *= 1f / (1f + (rb.Drag * dt));
        }

        if (rb.AngularDrag > 0f)
        {
            data.AngularVelocity *= 1f / (1f + (rb.AngularDrag * dt));
        }

        float maxSpin = rb.MaxAngularVelocity;
        if (maxSpin < float.PositiveInfinity)
        {
            Vector3 w = jb.AngularVelocity;
            if (w.LengthSquared() > maxSpin * maxSpin)
            {
                jb.AngularVelocity = w * (maxSpin / w.Length());
            }
        }

        // Small fast bodies get swept contacts so they cannot tunnel through thin walls.
        float reach = body.MinHalfExtent * 0.5f;
        bool fast = data.Velocity.LengthSquared() * dt * dt > reach * reach;
        if (body.Ccd != fast)
        {
            body.Ccd = fast;
            jb.EnableCcd = fast;
        }
    }

    private void PullPoses()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            PhysicsBody body = bodies[i];
            body.Fresh = false;
            if (!body.IsDynamic || !body.Native.Data.IsActive)
            {
                continue;
            }

            SceneObject obj = body.Object;
            ref RigidBodyData data = ref body.Native.Data;
            obj.SetPose(data.Position, data.Orientation);
            if (obj.Parent is null)
            {
                body.LastPosition = obj.LocalPosition;
                body.LastRotation = obj.LocalRotation;
            }
            else
            {
                body.LastPosition = obj.Position;
                body.LastRotation = obj.Rotation;
            }
        }
    }
}
