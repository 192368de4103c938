using System.Numerics;
using Pullshot.Game.Levels;
using Pullshot.Platform.Rendering;

namespace Pullshot.Game.Look;

/// <summary>
/// The colours of the world round a course, and of its sky: every ten levels of the catalogue the
/// season turns (meadow, autumn, seaside, snow, dusk), so a player sees the journey go on.
/// </summary>
public sealed record WorldTheme(string Name, Material Ground, Material Hill, Material FarHill, Material Leaves, Material LightLeaves, Material Bark, Vector4 Sky)
{
    /// <summary>Levels that share one world.</summary>
    public const int LevelsPerWorld = 10;

    public static readonly WorldTheme Meadow = new(
        "meadow",
        Material.FromRgb("ground", 120, 200, 140),
        Matte("hill", 0.46f, 0.72f, 0.46f, 0.05f, 0.5f),
        Matte("far hill", 0.52f, 0.70f, 0.62f, 0f, 0.6f),
        Matte("leaves", 0.30f, 0.66f, 0.36f, 0.12f, 0.5f),
        Matte("light leaves", 0.52f, 0.78f, 0.34f, 0.12f, 0.5f),
        Material.FromRgb("bark", 150, 104, 72),
        new Vector4(0.55f, 0.75f, 0.95f, 1f));

    public static readonly WorldTheme Autumn = new(
        "autumn",
        Material.FromRgb("autumn ground", 196, 186, 112),
        Matte("autumn hill", 0.78f, 0.62f, 0.36f, 0.05f, 0.5f),
        Matte("autumn far hill", 0.70f, 0.62f, 0.52f, 0f, 0.6f),
        Matte("autumn leaves", 0.90f, 0.46f, 0.22f, 0.12f, 0.5f),
        Matte("autumn light leaves", 0.96f, 0.74f, 0.26f, 0.12f, 0.5f),
        Material.FromRgb("autumn bark", 128, 86, 60),
        new Vector4(0.62f, 0.74f, 0.92f, 1f));

    public static readonly WorldTheme Seaside = new(
        "seaside",
        Material.FromRgb("sand", 236, 214, 160),
        Matte("dune", 0.90f, 0.80f, 0.58f, 0.05f, 0.5f),
        Matte("sea", 0.36f, 0.70f, 0.86f, 0.3f, 0.6f),
        Matte("palm leaves", 0.22f, 0.68f, 0.44f, 0.12f, 0.5f),
        Matte("light palm leaves", 0.44f, 0.80f, 0.48f, 0.12f, 0.5f),
        Material.FromRgb("palm bark", 176, 136, 92),
        new Vector4(0.42f, 0.74f, 0.98f, 1f));

    public static readonly WorldTheme Snow = new(
        "snow",
        Material.FromRgb("snow", 236, 242, 250),
        Matte("snow hill", 0.90f, 0.93f, 0.98f, 0.1f, 0.6f),
        Matte("far snow hill", 0.78f, 0.84f, 0.94f, 0f, 0.7f),
        Matte("pine", 0.18f, 0.46f, 0.36f, 0.12f, 0.5f),
        Matte("frosted pine", 0.62f, 0.80f, 0.74f, 0.12f, 0.5f),
        Material.FromRgb("pine bark", 112, 82, 66),
        new Vector4(0.68f, 0.80f, 0.94f, 1f));

    public static readonly WorldTheme Dusk = new(
        "dusk",
        Material.FromRgb("dusk ground", 138, 170, 150),
        Matte("dusk hill", 0.62f, 0.54f, 0.72f, 0.05f, 0.5f),
        Matte("dusk far hill", 0.74f, 0.58f, 0.72f, 0f, 0.6f),
        Matte("dusk leaves", 0.30f, 0.50f, 0.52f, 0.12f, 0.5f),
        Matte("dusk light leaves", 0.86f, 0.56f, 0.62f, 0.12f, 0.5f),
        Material.FromRgb("dusk bark", 120, 88, 96),
        new Vector4(0.80f, 0.62f, 0.78f, 1f));

    /// <summary>The worlds in the order a player meets them.</summary>
    public static readonly WorldTheme[] All = [Meadow, Autumn, Seaside, Snow, Dusk];

    /// <summary>The world of the catalogue's level at <paramref name="index"/> (from 0); past the last world they come round again.</summary>
    public static WorldTheme ForLevel(int index) => All[(Math.Max(index, 0) / LevelsPerWorld) % All.Length];

    /// <summary>
    /// The world of a level file: by the number its name starts with ("15-coins.json" is the 15th), so
    /// a level played alone or drawn by the tools stands in the world it has in the catalogue; a file
    /// with no number takes its place in the list, from 0.
    /// </summary>
    public static WorldTheme ForFile(string file, int position)
    {
        string name = Path.GetFileName(file);
        int digits = 0;
        while (digits < name.Length && digits < 6 && char.IsAsciiDigit(name[digits]))
        {
            digits++;
        }

        return digits > 0 && int.TryParse(name.AsSpan(0, digits), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n > 0
            ? ForLevel(n - 1)
            : ForLevel(position);
    }

    private static Material Matte(string name, float r, float g, float b, float gloss, float wrap) =>
        new(name, new Vector4(r, g, b, 1f)) { Gloss = gloss, Wrap = wrap };
}
