using System.Numerics;

namespace Pullshot.Platform.Rendering;

/// <summary>
/// How a surface looks: a base colour (alpha below 1 draws it see-through), and a few shading knobs.
/// Materials are shared by reference: changing one changes every renderer that uses it, so give an
/// object its own look by assigning another material (<c>renderer.Material = m</c>) or a <see cref="Copy"/>.
/// </summary>
public sealed class Material
{
    public Material(string name, Vector4 color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    /// <summary>Linear RGBA, each 0 to 1.</summary>
    public Vector4 Color { get; set; }

    /// <summary>Light the surface gives off by itself, added to the lit colour (0 = none).</summary>
    public Vector3 Emission { get; set; }

    /// <summary>Strength of the specular highlight, 0 to 1.</summary>
    public float Gloss { get; set; } = 0.3f;

    /// <summary>Drawn with its colour only, ignoring light (lines, glows, markers).</summary>
    public bool Unlit { get; set; }

    public bool IsTransparent => Color.W < 0.999f;

    public static Material FromRgb(string name, byte r, byte g, byte b, byte a = 255) =>
        new(name, new Vector4(r / 255f, g / 255f, b / 255f, a / 255f));

    public Material Copy(string? name = null) =>
        new(name ?? Name, Color) { Emission = Emission, Gloss = Gloss, Unlit = Unlit };

    public override string ToString() => Name;
}
