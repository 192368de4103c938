using System.Numerics;

namespace Pullshot.Platform.Rendering;

/// <summary>How a surface looks: a base colour (alpha below 1 draws it see-through), and a few shading knobs.</summary>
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

    public bool IsTransparent => Color.W < 0.999f;

    public static Material FromRgb(string name, byte r, byte g, byte b, byte a = 255) =>
        new(name, new Vector4(r / 255f, g / 255f, b / 255f, a / 255f));

    public override string ToString() => Name;
}
