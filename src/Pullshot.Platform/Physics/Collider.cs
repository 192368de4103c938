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
    private Vector3 center;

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

    /// <summary>
    /// For a collider that follows its transform: a move longer than this in one step jumps there
    /// instead of sweeping, so bodies carried along with it are not pushed. Unset, the world's
    /// <see cref="PhysicsWorld.TeleportDistance"/> applies.
    /// </summary>
    public float? TeleportDistance { get; set; }

    /// <summary>Offset of the shape from the object's origin, in local units.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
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
    public RigidBody? AttachedRigidBody => World is not null ? Body?.Owner ?? TriggerBody : OwnerOrNull?.GetComponentInParent<RigidBody>();

    /// <summary>The world-aligned box around the collider at its object's current pose and scale.</summary>
    public Bounds Bounds
    {
        get
        {
            var parts = new List<ShapePart>();
            GetParts(parts);
            SceneObject obj = Object;
            Vector3 position = obj.Position;
            Quaternion rotation = obj.Rotation;
            Vector3 scale = obj.LossyScale;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            for (int i = 0; i < parts.Count; i++)
            {
                ShapePart part = parts[i];
                Vector3 center = position + Vector3.Transform(part.Center * scale, rotation);

                // Columns of the part's linear map: rotation · scale · part rotation.
                Matrix4x4 m = Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation);
                Vector3 reach;
                if (part.Kind == ShapeKind.Sphere)
                {
                    float r = part.Size.X;
                    reach = r * new Vector3(
                        MathF.Sqrt((m.M11 * m.M11) + (m.M21 * m.M21) + (m.M31 * m.M31)),
                        MathF.Sqrt((m.M12 * m.M12) + (m.M22 * m.M22) + (m.M32 * m.M32)),
                        MathF.Sqrt((m.M13 * m.M13) + (m.M23 * m.M23) + (m.M33 * m.M33)));
                }
                else
                {
                    Vector3 h = part.Kind == ShapeKind.Box ? part.Size * 0.5f : new Vector3(part.Size.X, part.Size.Y * 0.5f, part.Size.X);
                    reach = new Vector3(
                        (MathF.Abs(m.M11) * h.X) + (MathF.Abs(m.M21) * h.Y) + (MathF.Abs(m.M31) * h.Z),
                        (MathF.Abs(m.M12) * h.X) + (MathF.Abs(m.M22) * h.Y) + (MathF.Abs(m.M32) * h.Z),
                        (MathF.Abs(m.M13) * h.X) + (MathF.Abs(m.M23) * h.Y) + (MathF.Abs(m.M33) * h.Z));
                }

                min = Vector3.Min(min, center - reach);
                max = Vector3.Max(max, center + reach);
            }

            return parts.Count == 0 ? new Bounds(position, Vector3.Zero) : Bounds.FromMinMax(min, max);
        }
    }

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

    /// <summary>Where the collider's object sat in its body's frame when it was attached (solid colliders).</summary>
    internal Vector3 BuiltOffset { get; set; }

    internal Quaternion BuiltTurn { get; set; } = Quaternion.Identity;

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
