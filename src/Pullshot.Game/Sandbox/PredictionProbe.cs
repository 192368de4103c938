/*
 * Keeps one reusable body in the prediction scene and dresses it as whichever subject is being
 * predicted. PredictionManager calls Place, steps the scene's physics while reading Position after
 * each step, then calls Park. The object, body and shape fields belong together and are replaced
 * as a set by Build, which runs at construction and again when the subject needs another kind of
 * collider.
 */
using System.Numerics;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Sandbox;

/// <summary>
/// The invisible stand-in for a predicted body, living in the prediction scene: the subject's shape,
/// scale, mass, drag and surface. Between predictions it waits far away as a kinematic body, so a
/// prediction every frame neither builds nor removes a body.
/// </summary>
internal sealed class PredictionProbe
{
    private readonly Scene scene;
    private SceneObject obj = null!;
    private RigidBody body = null!;
    private Collider shape = null!;

    public PredictionProbe(Scene scene)
    {
        this.scene = scene;
        Build(typeof(SphereCollider));
    }

    public Vector3 Position => obj.Position;

    /// <summary>
    /// Readies the probe for stepping: collider kind first, then shape and scale, body settings,
    /// and last the pose and velocities. A subject without a RigidBody leaves mass, drag and
    /// gravity as they were last set.
    /// </summary>
    public void Place(SceneObject subject, Vector3 position, Vector3 velocity)
    {
        Collider? source = SolidCollider(subject);
        // Boxes and cylinders get their own kind; spheres, other shapes and a subject with no
        // solid collider use a sphere.
        Type kind = source is BoxCollider or CylinderCollider ? source.GetType() : typeof(SphereCollider);
        if (shape.GetType() != kind)
        {
            // The old object goes at once, so it takes no part in the steps that follow; Build
            // then refills all three fields.
            scene.Engine.DestroyImmediate(obj);
            Build(kind);
        }

        CopyShape(source);
        // The probe is given no parent, so the subject's world scale serves as its local scale.
        if (obj.LocalScale != subject.LossyScale)
        {
            obj.LocalScale = subject.LossyScale;
        }

        RigidBody? rb = subject.GetComponent<RigidBody>();
        if (rb is not null)
        {
            body.Mass = rb.Mass;
            body.Drag = rb.Drag;
            body.AngularDrag = rb.AngularDrag;
            body.MaxAngularVelocity = rb.MaxAngularVelocity;
            body.UseGravity = rb.UseGravity;
        }

        body.IsKinematic = false;
        obj.SetPose(position, subject.Rotation);
        body.Velocity = velocity;
        // Spin is taken only from a subject that physics is moving; a kinematic one, or one
        // without a body, starts with none.
        body.AngularVelocity = rb is { IsKinematic: false } ? rb.AngularVelocity : Vector3.Zero;
    }

    public void Park()
    {
        body.IsKinematic = true;
        obj.SetPose(PredictionManager.ParkingSpot, Quaternion.Identity);
    }

    /// <summary>
    /// The new body starts kinematic at the parking spot, the same state Park leaves, so Place can
    /// treat a new and a reused probe alike.
    /// </summary>
    private void Build(Type kind)
    {
        obj = scene.CreateObject("Predicted Body");
        obj.Position = PredictionManager.ParkingSpot;
        body = obj.AddComponent<RigidBody>();
        body.IsKinematic = true;
        shape = kind == typeof(BoxCollider) ? obj.AddComponent<BoxCollider>()
            : kind == typeof(CylinderCollider) ? obj.AddComponent<CylinderCollider>()
            : obj.AddComponent<SphereCollider>();
    }

    /// <summary>
    /// Relies on Place having matched the shape's kind to the source. Values are written only where
    /// they differ, so repeated predictions of an unchanged subject set nothing here.
    /// </summary>
    private void CopyShape(Collider? source)
    {
        switch (source, shape)
        {
            case (SphereCollider s, SphereCollider p):
                SetSphere(p, s.Center, s.Radius);
                break;
            case (BoxCollider s, BoxCollider p):
                if (p.Center != s.Center)
                {
                    p.Center = s.Center;
                }

                if (p.Size != s.Size)
                {
                    p.Size = s.Size;
                }

                break;
            case (CylinderCollider s, CylinderCollider p):
                if (p.Center != s.Center)
                {
                    p.Center = s.Center;
                }

                if (p.Height != s.Height || p.Radius != s.Radius)
                {
                    p.Height = s.Height;
                    p.Radius = s.Radius;
                }

                break;
            case (not null, SphereCollider p):
                // Any other shape is stood in for by the ball that fits inside its bounds. The bounds are
                // in world units, the probe's shape is scaled with the subject: both go back to local.
                Bounds b = source.Bounds;
                SceneObject subject = source.Object;
                Vector3 scale = Vector3.Abs(subject.LossyScale);
                // World extents (1, 2, 3) at scale 2 give local (0.5, 1, 1.5), so the radius is
                // the smallest, 0.5. The lower limit on scale prevents a division by zero on a
                // flattened axis.
                Vector3 local = b.Extents / Vector3.Max(scale, new Vector3(1e-6f));
                SetSphere(p, subject.InverseTransformPoint(b.Center), MathF.Min(local.X, MathF.Min(local.Y, local.Z)));
                break;
            // Reached with no source: the sphere keeps its present centre and radius, and the
            // surface values below stay too.
            default:
                break;
        }

        if (source is not null)
        {
            if (shape.Friction != source.Friction || shape.Restitution != source.Restitution)
            {
                shape.Friction = source.Friction;
                shape.Restitution = source.Restitution;
            }
        }
    }

    private static void SetSphere(SphereCollider p, Vector3 center, float radius)
    {
        if (p.Center != center)
        {
            p.Center = center;
        }

        if (p.Radius != radius)
        {
            p.Radius = radius;
        }
    }

    /// <summary>
    /// Takes the first non-trigger collider in component order, looking on the subject itself and
    /// not on its children; null when there is none.
    /// </summary>
    private static Collider? SolidCollider(SceneObject subject)
    {
        IReadOnlyList<Component> comps = subject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Collider { IsTrigger: false } c)
            {
                return c;
            }
        }

        return null;
    }
}
