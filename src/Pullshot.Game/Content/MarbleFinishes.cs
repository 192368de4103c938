using System.Numerics;
using Pullshot.Platform.Rendering;

namespace Pullshot.Game.Content;

/// <summary>How one marble kind's surface looks: a base, a pattern painted round its centre, its shine.</summary>
/// <param name="Alpha">Below 1 the shell is see-through glass (the kind then usually has a core inside).</param>
public sealed record MarbleFinish(
    string Name,
    Vector4 Base,
    SurfacePattern Pattern = SurfacePattern.Plain,
    Vector4 PatternColor = default,
    float Gloss = 0.95f,
    float Reflect = 0.25f,
    Vector3 Emission = default,
    float Alpha = 1f)
{
    /// <summary>A new material with this finish (each kind its own, so the look of one never changes another's).</summary>
    public Material ToMaterial() => new(Name, Base with { W = Alpha })
    {
        Pattern = Pattern,
        PatternColor = PatternColor,
        Gloss = Gloss,
        Reflect = Reflect,
        Emission = Emission,
    };
}

/// <summary>
/// Every marble kind's finish, by kind. Glossy through and through: the sharp highlight of a gloss
/// near 1 and a little sky mirrored at the outline give the balls their depth. A new kind adds a row.
/// </summary>
public static class MarbleFinishes
{
    public static readonly MarbleFinish Cherry = new("marble cherry", Rgb(220, 40, 60));

    public static readonly MarbleFinish GlassShell = new("marble glass", new Vector4(0.7f, 0.92f, 1f, 1f), Gloss: 1f, Reflect: 0.75f, Alpha: 0.3f);

    /// <summary>The glass marble's core: a cat's-eye blade through a blue ball, seen through the shell.</summary>
    public static readonly MarbleFinish GlassCore = new("marble glass core", Rgb(25, 130, 255), SurfacePattern.Core, Rgb(255, 250, 235), Gloss: 0.6f, Reflect: 0f);

    public static readonly MarbleFinish Striped = new("marble stripe base", Rgb(250, 250, 245), SurfacePattern.Stripes, Rgb(255, 140, 20));

    public static readonly MarbleFinish Steel = new("marble steel", new Vector4(0.72f, 0.74f, 0.8f, 1f), Gloss: 1f, Reflect: 0.8f);

    public static readonly MarbleFinish Glow = new("marble glow", new Vector4(0.45f, 1f, 0.5f, 1f), SurfacePattern.Sparkle, Rgb(255, 255, 210), Gloss: 0.5f, Reflect: 0.15f, Emission: new Vector3(0.35f, 0.8f, 0.35f));

    public static readonly MarbleFinish Swirl = new("marble swirl base", Rgb(120, 40, 200), SurfacePattern.Swirl, Rgb(255, 95, 200));

    /// <summary>The kinds by the name their template is built under.</summary>
    public static readonly IReadOnlyDictionary<string, MarbleFinish> ByKind = new Dictionary<string, MarbleFinish>(StringComparer.Ordinal)
    {
        ["cherry"] = Cherry,
        ["glass"] = GlassShell,
        ["glass core"] = GlassCore,
        ["striped"] = Striped,
        ["steel"] = Steel,
        ["glow"] = Glow,
        ["swirl"] = Swirl,
    };

    private static Vector4 Rgb(byte r, byte g, byte b) => new(r / 255f, g / 255f, b / 255f, 1f);
}
