using System.Numerics;

namespace Pullshot.Platform.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; a non-uniform scale makes it an ellipsoid.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    internal override void GetParts(List<ShapePart> parts) => parts.Add(ShapePart.Sphere(Center, radius));
}
