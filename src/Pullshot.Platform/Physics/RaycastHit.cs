/*
 * Holds one ray contact by value, reading its object and body through the collider at each access.
 */
using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Physics;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public SceneObject Object => Collider.Object;

    /// <summary>
    /// Null when the collider has no attached body.
    /// </summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
