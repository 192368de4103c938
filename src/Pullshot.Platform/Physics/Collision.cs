using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Physics;

/// <summary>
/// What a collision notification tells the component: the other collider and where they met. A value,
/// so a rolling body's contacts cost no allocation and a copy kept by a handler never changes.
/// </summary>
public readonly struct Collision
{
    public Collision(Collider other, Vector3 point, Vector3 normal, float relativeSpeed)
    {
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeSpeed = relativeSpeed;
    }

    public Collider Collider { get; }

    public SceneObject Object => Collider.Object;

    public string Tag => Collider.Object.Tag;

    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The first contact point, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>Unit contact normal pointing from the other collider towards the receiver.</summary>
    public Vector3 Normal { get; }

    /// <summary>Speed of the two bodies relative to each other when they met.</summary>
    public float RelativeSpeed { get; }
}
