using System.Numerics;

namespace Pullshot.Platform.Physics;

/// <summary>One box of a <see cref="CompoundCollider"/>, in the object's local frame.</summary>
public readonly record struct CompoundBox(Vector3 Center, Vector3 Size, Quaternion Rotation);

/// <summary>A collider made of several boxes that move as one.</summary>
public sealed class CompoundCollider : Collider
{
    private readonly List<CompoundBox> boxes = [];

    public IReadOnlyList<CompoundBox> Boxes => boxes;

    public void AddBox(Vector3 center, Vector3 size) => AddBox(center, size, Quaternion.Identity);

    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        boxes.Add(new CompoundBox(center, size, rotation));
        Rebuild();
    }

    internal override void GetParts(List<ShapePart> parts)
    {
        for (int i = 0; i < boxes.Count; i++)
        {
            parts.Add(ShapePart.Box(Center + boxes[i].Center, boxes[i].Size, boxes[i].Rotation));
        }
    }
}
