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

    /// <summary>
    /// How far light wraps round past the shadow line, 0 to 1: soft, thick materials (skin, cloth)
    /// take light a little way round their dark side instead of cutting off hard.
    /// </summary>
    public float Wrap { get; set; }

    /// <summary>
    /// How much of the sky the surface mirrors, 0 to 1, strongest at grazing angles: glass and
    /// polished metal. A see-through surface also turns less clear towards its outline, as glass does.
    /// </summary>
    public float Reflect { get; set; }

    /// <summary>A second colour laid over the base in a pattern round the mesh's centre (see <see cref="SurfacePattern"/>).</summary>
    public SurfacePattern Pattern { get; set; }

    /// <summary>The pattern's colour (linear RGBA); unused with <see cref="SurfacePattern.Plain"/>.</summary>
    public Vector4 PatternColor { get; set; } = Vector4.One;

    /// <summary>Drawn with its colour only, ignoring light (lines, glows, markers).</summary>
    public bool Unlit { get; set; }

    public bool IsTransparent => Color.W < 0.999f;

    public static Material FromRgb(string name, byte r, byte g, byte b, byte a = 255) =>
        new(name, new Vector4(r / 255f, g / 255f, b / 255f, a / 255f));

    public Material Copy(string? name = null) =>
        new(name ?? Name, Color)
        {
            Emission = Emission,
            Gloss = Gloss,
            Wrap = Wrap,
            Reflect = Reflect,
            Pattern = Pattern,
            PatternColor = PatternColor,
            Unlit = Unlit,
        };

    public override string ToString() => Name;
}

/// <summary>Patterns a front end paints from a mesh's own directions round its centre, so they turn with it.</summary>
public enum SurfacePattern
{
    Plain,
    /// <summary>Two broad ribbons of the pattern colour winding round the axis.</summary>
    Swirl,
    /// <summary>A thin curved blade through the middle, seen through a clear shell.</summary>
    Core,
    /// <summary>Bands round the axis.</summary>
    Stripes,
    /// <summary>Small bright flecks scattered over the surface.</summary>
    Sparkle,
}
