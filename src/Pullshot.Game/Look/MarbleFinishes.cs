using System.Numerics;
using Pullshot.Platform.Rendering;

namespace Pullshot.Game.Look;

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

    /// <summary>
    /// The kinds unlocked after the first six, one a win, so that a new one waits at every level of
    /// the catalogue. Each has its own pattern and colours; a glass kind has a core of its own colour.
    /// </summary>
    public static readonly IReadOnlyList<LaterKind> Later =
    [
        Solid("lemon", Rgb(250, 205, 40)),
        Bands("ocean stripe", Rgb(245, 248, 255), Rgb(30, 110, 230)),
        Metal("copper", Rgb(205, 120, 70)),
        GlassWith("emerald", Rgb(40, 200, 100)),
        Solid("mint", Rgb(60, 200, 170)),
        Swirled("ember", Rgb(45, 32, 45), Rgb(255, 120, 30)),
        Flecked("violet", Rgb(150, 90, 255)),
        Bands("candy", Rgb(255, 150, 190), Rgb(255, 255, 255)),
        Metal("gold", Rgb(230, 185, 60)),
        Solid("sky", Rgb(110, 185, 255)),
        GlassWith("ruby", Rgb(230, 30, 60)),
        Swirled("lime", Rgb(150, 220, 40), Rgb(40, 90, 220)),
        Solid("tangerine", Rgb(255, 140, 40)),
        Bands("bee", Rgb(255, 210, 40), Rgb(30, 30, 35)),
        Flecked("rose", Rgb(255, 110, 150)),
        Solid("ink", Rgb(40, 50, 110)),
        Swirled("lagoon", Rgb(20, 160, 170), Rgb(250, 250, 250)),
        GlassWith("amber", Rgb(255, 165, 20)),
        Bands("forest", Rgb(40, 140, 70), Rgb(250, 240, 200)),
        Flecked("ice", Rgb(190, 235, 255)),
        Metal("coal", Rgb(75, 80, 95)),
        Swirled("sunset", Rgb(230, 40, 40), Rgb(255, 220, 40)),

        // Kinds for the second half of the catalogue (levels 28 on).
        Solid("plum", Rgb(130, 40, 110)),
        Bands("mint stripe", Rgb(220, 255, 240), Rgb(20, 170, 120)),
        Metal("bronze", Rgb(170, 110, 50)),
        GlassWith("sapphire", Rgb(30, 70, 220)),
        Flecked("peach", Rgb(255, 180, 130)),
        Swirled("storm", Rgb(70, 80, 100), Rgb(200, 220, 255)),
        Solid("moss", Rgb(100, 130, 40)),
        Bands("cola", Rgb(110, 50, 20), Rgb(255, 240, 220)),
        Metal("silver", Rgb(200, 205, 215)),
        GlassWith("jade", Rgb(60, 170, 130)),
        Flecked("lilac", Rgb(200, 160, 255)),
        Swirled("berry", Rgb(180, 20, 90), Rgb(90, 20, 160)),
        Solid("teal", Rgb(0, 128, 140)),
        Bands("flag", Rgb(230, 30, 45), Rgb(250, 250, 250)),
        Metal("rose gold", Rgb(225, 150, 140)),
        GlassWith("topaz", Rgb(250, 200, 60)),
        Flecked("sea", Rgb(60, 140, 255)),
        Swirled("toffee", Rgb(240, 230, 210), Rgb(100, 60, 30)),
        Solid("coral", Rgb(255, 110, 90)),
        Bands("zebra", Rgb(250, 250, 250), Rgb(25, 25, 25)),
        Metal("titanium", Rgb(110, 120, 130)),
        GlassWith("amethyst", Rgb(150, 60, 200)),
        Flecked("sun", Rgb(255, 225, 60)),
    ];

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

    private static LaterKind Solid(string name, Vector4 colour) =>
        new(name, new MarbleFinish("marble " + name, colour), "marble", colour);

    private static LaterKind Bands(string name, Vector4 colour, Vector4 bands) =>
        new(name, new MarbleFinish("marble " + name, colour, SurfacePattern.Stripes, bands), "marble-striped", colour, bands);

    private static LaterKind Swirled(string name, Vector4 colour, Vector4 swirl) =>
        new(name, new MarbleFinish("marble " + name, colour, SurfacePattern.Swirl, swirl), "marble-swirl", colour, swirl);

    private static LaterKind Flecked(string name, Vector4 colour) =>
        new(name, new MarbleFinish("marble " + name, colour, SurfacePattern.Sparkle, Rgb(255, 255, 230), Gloss: 0.6f, Reflect: 0.15f, Emission: new Vector3(colour.X, colour.Y, colour.Z) * 0.45f), "marble-glow", colour);

    private static LaterKind Metal(string name, Vector4 colour) =>
        new(name, new MarbleFinish("marble " + name, colour, Gloss: 1f, Reflect: 0.8f), "marble-steel", colour);

    private static LaterKind GlassWith(string name, Vector4 core) =>
        new(name, GlassShell with { Name = "marble " + name }, "marble-glass", GlassShell.Base with { W = 1f }, core,
            new MarbleFinish("marble " + name + " core", core, SurfacePattern.Core, Rgb(255, 250, 235), Gloss: 0.6f, Reflect: 0f));
}

/// <summary>One of the later marble kinds: its finish, its picture and the picture's colours, and a core for a glass kind.</summary>
public sealed record LaterKind(string Name, MarbleFinish Finish, string Picture, Vector4 Colour, Vector4 Accent = default, MarbleFinish? Core = null);
