using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Pullshot.Platform.Physics;

internal enum ShapeKind
{
    Box,
    Sphere,
    Cylinder,
}

/// <summary>One primitive of a collider in the collider object's unscaled local frame.</summary>
internal readonly record struct ShapePart(ShapeKind Kind, Vector3 Center, Quaternion Rotation, Vector3 Size)
{
    public static ShapePart Box(Vector3 center, Vector3 size) => new(ShapeKind.Box, center, Quaternion.Identity, size);

    public static ShapePart Box(Vector3 center, Vector3 size, Quaternion rotation) => new(ShapeKind.Box, center, rotation, size);

    public static ShapePart Sphere(Vector3 center, float radius) => new(ShapeKind.Sphere, center, Quaternion.Identity, new Vector3(radius));

    /// <summary>A cylinder along local Y: X holds the radius, Y the height.</summary>
    public static ShapePart Cylinder(Vector3 center, float height, float radius) =>
        new(ShapeKind.Cylinder, center, Quaternion.Identity, new Vector3(radius, height, radius));
}

/// <summary>Turns shape parts into Jitter2 shapes placed in a body's frame.</summary>
internal static class ShapeFactory
{
    private const float Epsilon = 1e-6f;

    /// <summary>
    /// A shape for <paramref name="part"/> of a collider whose object sits at <paramref name="relPosition"/> /
    /// <paramref name="relRotation"/> in the body frame, with the object's lossy <paramref name="scale"/>.
    /// </summary>
    public static RigidBodyShape Create(in ShapePart part, Vector3 relPosition, Quaternion relRotation, Vector3 scale)
    {
        bool uniform = MathF.Abs(scale.X - scale.Y) < Epsilon && MathF.Abs(scale.X - scale.Z) < Epsilon && scale.X > 0f;
        float s = uniform ? scale.X : 1f;
        RigidBodyShape baseShape = part.Kind switch
        {
            ShapeKind.Box => new BoxShape(Positive(part.Size.X * s), Positive(part.Size.Y * s), Positive(part.Size.Z * s)),
            ShapeKind.Sphere => new SphereShape(Positive(part.Size.X * s)),
            _ => new CylinderShape(Positive(part.Size.Y * s), Positive(part.Size.X * s)),
        };

        Vector3 translation = relPosition + Vector3.Transform(part.Center * scale, relRotation);
        Quaternion rotation = relRotation * part.Rotation;
        bool noRotation = MathF.Abs(MathF.Abs(rotation.W) - 1f) < Epsilon;
        bool noTranslation = translation.LengthSquared() < Epsilon * Epsilon;
        if (uniform && noRotation && noTranslation)
        {
            return baseShape;
        }

        JMatrix linear = JMatrix.CreateFromQuaternion(relRotation);
        if (!uniform)
        {
            linear *= JMatrix.CreateScale(Positive(scale.X), Positive(scale.Y), Positive(scale.Z));
        }

        linear *= JMatrix.CreateFromQuaternion(part.Rotation);
        JVector t = translation;
        return new TransformedShape(baseShape, t, linear);
    }

    // Jitter rejects degenerate shapes; a collapsed axis keeps a sliver of thickness.
    private static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);

    /// <summary>Half the smallest extent of a part, for the fast-body test.</summary>
    public static float MinHalfExtent(in ShapePart part, Vector3 scale)
    {
        float smin = MathF.Min(MathF.Abs(scale.X), MathF.Min(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return part.Kind switch
        {
            ShapeKind.Box => 0.5f * MathF.Min(part.Size.X, MathF.Min(part.Size.Y, part.Size.Z)) * smin,
            ShapeKind.Sphere => part.Size.X * smin,
            _ => MathF.Min(part.Size.X, 0.5f * part.Size.Y) * smin,
        };
    }
}
