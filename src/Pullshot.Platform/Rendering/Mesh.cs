using System.Numerics;

namespace Pullshot.Platform.Rendering;

public enum MeshShape
{
    Sphere,
    Box,
    Cylinder,
    /// <summary>A cylinder open at the top, with a floor and walls of <see cref="Mesh.Thickness"/>: a cup, a container.</summary>
    OpenCylinder,
    /// <summary>A flat disc with a small knob in the middle of its top, axis along Y: a cover.</summary>
    KnobbedDisc,
    /// <summary>A flat rectangular plate with a small knob in the middle of its top: a square cover.</summary>
    KnobbedSlab,
    /// <summary>A flat disc standing on its edge, its axis along Z.</summary>
    Disc,
    /// <summary>A flat square facing +Y.</summary>
    Plane,
    Capsule,
    /// <summary>A ring lying in the XZ plane; <see cref="Mesh.Thickness"/> is the tube's diameter.</summary>
    Torus,
    /// <summary>A cone with its base at the bottom and its tip at the top.</summary>
    Cone,
    /// <summary>Triangles the game made itself (<see cref="Mesh.Geometry"/>), drawn as they are: a sculpted shape.</summary>
    Custom,
}

/// <summary>
/// A generated mesh, described by its shape and size; the front end builds the triangles (with a
/// level of detail that suits it). Sizes are full extents in local units, centred on the origin, with
/// the shape's axis along local Y (the disc's along Z). Two descriptions with equal values are equal,
/// so a front end can share one tessellation between them.
/// </summary>
public sealed record Mesh
{
    public Mesh(MeshShape shape, Vector3 size)
    {
        Shape = shape;
        Size = size;
    }

    public MeshShape Shape { get; init; }

    /// <summary>Full extents along local X, Y and Z.</summary>
    public Vector3 Size { get; init; }

    /// <summary>Wall thickness (open cylinder), tube diameter (torus); unused by the other shapes.</summary>
    public float Thickness { get; init; } = 0.1f;

    /// <summary>The triangles of a <see cref="MeshShape.Custom"/> mesh; compared by reference.</summary>
    public MeshGeometry? Geometry { get; init; }

    public static Mesh Sphere(float diameter) => new(MeshShape.Sphere, new Vector3(diameter));

    public static Mesh Box(Vector3 size) => new(MeshShape.Box, size);

    public static Mesh Cylinder(float diameter, float height) => new(MeshShape.Cylinder, new Vector3(diameter, height, diameter));

    public static Mesh OpenCylinder(float diameter, float height, float wall) => new(MeshShape.OpenCylinder, new Vector3(diameter, height, diameter)) { Thickness = wall };

    public static Mesh KnobbedDisc(float diameter, float height) => new(MeshShape.KnobbedDisc, new Vector3(diameter, height, diameter));

    public static Mesh KnobbedSlab(Vector3 size) => new(MeshShape.KnobbedSlab, size);

    public static Mesh Disc(float diameter, float thickness) => new(MeshShape.Disc, new Vector3(diameter, diameter, thickness));

    public static Mesh Plane(float width, float depth) => new(MeshShape.Plane, new Vector3(width, 0f, depth));

    /// <summary>A capsule along Y; <paramref name="height"/> includes the two half-sphere caps.</summary>
    public static Mesh Capsule(float diameter, float height) => new(MeshShape.Capsule, new Vector3(diameter, height, diameter));

    public static Mesh Torus(float outerDiameter, float tubeDiameter) =>
        new(MeshShape.Torus, new Vector3(outerDiameter, tubeDiameter, outerDiameter)) { Thickness = tubeDiameter };

    /// <summary>A mesh drawn from its own triangles; <see cref="Size"/> is the size of the box around them.</summary>
    public static Mesh FromGeometry(MeshGeometry geometry) =>
        new(MeshShape.Custom, (geometry ?? throw new ArgumentNullException(nameof(geometry))).Max - geometry.Min) { Geometry = geometry };

    public static Mesh Cone(float baseDiameter, float height) => new(MeshShape.Cone, new Vector3(baseDiameter, height, baseDiameter));
}
