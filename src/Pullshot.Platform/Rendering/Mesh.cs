using System.Numerics;

namespace Pullshot.Platform.Rendering;

public enum MeshShape
{
    Sphere,
    Box,
    Cylinder,
    /// <summary>A cylinder open at the top, with a floor and walls of some thickness: the goal jar.</summary>
    Jar,
    /// <summary>A flat disc with a knob: the jar's lid.</summary>
    Lid,
    /// <summary>A flat coin standing on its edge.</summary>
    Coin,
    Plane,
    Capsule,
}

/// <summary>
/// A generated mesh, described by its shape and size; the front end builds the triangles (with a
/// level of detail that suits it). Sizes are full extents in local units, centred on the origin.
/// </summary>
public sealed class Mesh
{
    public Mesh(MeshShape shape, Vector3 size)
    {
        Shape = shape;
        Size = size;
    }

    public MeshShape Shape { get; }

    public Vector3 Size { get; }

    /// <summary>Wall thickness, for shapes that have walls.</summary>
    public float Thickness { get; init; } = 0.1f;

    public static Mesh Sphere(float diameter) => new(MeshShape.Sphere, new Vector3(diameter));

    public static Mesh Box(Vector3 size) => new(MeshShape.Box, size);

    public static Mesh Cylinder(float diameter, float height) => new(MeshShape.Cylinder, new Vector3(diameter, height, diameter));

    public static Mesh Jar(float diameter, float height, float wall) => new(MeshShape.Jar, new Vector3(diameter, height, diameter)) { Thickness = wall };

    public static Mesh Lid(float diameter, float height) => new(MeshShape.Lid, new Vector3(diameter, height, diameter));

    public static Mesh Coin(float diameter, float thickness) => new(MeshShape.Coin, new Vector3(diameter, diameter, thickness));
}
