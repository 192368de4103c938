using System.Numerics;

namespace Pullshot.Platform.Physics;

/// <summary>An upright cylinder (along local Y) of <see cref="Height"/> and <see cref="Radius"/> around <see cref="Center"/>.</summary>
public sealed class CylinderCollider : Collider
{
    private float height = 1f;
    private float radius = 0.5f;

    public float Height
    {
        get => height;
        set
        {
            height = value;
            Rebuild();
        }
    }

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    internal override void GetParts(List<ShapePart> parts) => parts.Add(ShapePart.Cylinder(Center, height, radius));
}
