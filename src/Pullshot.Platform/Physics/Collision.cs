using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Physics;

/// <summary>What a collision notification tells the component: the other collider and where they met.</summary>
public sealed class Collision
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

    public Vector3 Point { get; }

    public Vector3 Normal { get; }

    public float RelativeSpeed { get; }
}
