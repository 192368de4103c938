using System.Numerics;

namespace Pullshot.Platform.Physics;

/// <summary>
/// A container with an open top: a round floor and a ring of wall boxes. <see cref="Center"/> is the middle
/// of the underside of the floor; the walls rise <see cref="Height"/> from there along local Y.
/// </summary>
public sealed class OpenContainerCollider : Collider
{
    private float radius = 1f;
    private float height = 1.5f;
    private float wallThickness = 0.1f;
    private float floorThickness = 0.1f;
    private int segments = 12;

    /// <summary>Inner radius: the free space inside the walls.</summary>
    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    public float Height
    {
        get => height;
        set
        {
            height = value;
            Rebuild();
        }
    }

    public float WallThickness
    {
        get => wallThickness;
        set
        {
            wallThickness = value;
            Rebuild();
        }
    }

    public float FloorThickness
    {
        get => floorThickness;
        set
        {
            floorThickness = value;
            Rebuild();
        }
    }

    /// <summary>Number of wall boxes around the ring (at least 3).</summary>
    public int Segments
    {
        get => segments;
        set
        {
            segments = value;
            Rebuild();
        }
    }

    internal override void GetParts(List<ShapePart> parts)
    {
        float outer = radius + wallThickness;
        parts.Add(ShapePart.Cylinder(Center + new Vector3(0f, floorThickness * 0.5f, 0f), floorThickness, outer));
        int n = Math.Max(3, segments);

        // Each box spans the outer chord so that neighbours overlap at the corners and leave no gap.
        float width = 2f * outer * MathF.Tan(MathF.PI / n);
        for (int i = 0; i < n; i++)
        {
            float angle = 2f * MathF.PI * i / n;
            var offset = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * (radius + (wallThickness * 0.5f));
            offset.Y = height * 0.5f;
            parts.Add(ShapePart.Box(Center + offset, new Vector3(width, height, wallThickness), Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle)));
        }
    }
}
