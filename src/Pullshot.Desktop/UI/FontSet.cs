using Raylib_cs;

namespace Pullshot.Desktop.UI;

/// <summary>
/// The game's font: a bold TTF when the machine has one (rendered large, with mipmaps, so it stays
/// smooth when drawn small), else raylib's built-in font.
/// </summary>
internal sealed class FontSet : IDisposable
{
    private const int BaseSize = 72;

    private static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
    ];

    private readonly bool owned;

    public FontSet()
    {
        Path = FindFont();
        if (Path is not null)
        {
            // Latin letters, digits and the few symbols the game's texts use (x for multipliers, bullets).
            int[] codepoints = new int[95 + 3];
            for (int i = 0; i < 95; i++)
            {
                codepoints[i] = 32 + i;
            }

            codepoints[95] = 0xD7;
            codepoints[96] = 0x2022;
            codepoints[97] = 0x2713;
            Font = Raylib.LoadFontEx(Path, BaseSize, codepoints, codepoints.Length);
            if (Font.Texture.Id != 0 && Font.GlyphCount > 0)
            {
                owned = true;
                Texture2D texture = Font.Texture;
                Raylib.GenTextureMipmaps(ref texture);
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                Font = Font with { Texture = texture };
                return;
            }

            Path = null;
        }

        Font = Raylib.GetFontDefault();
    }

    public Font Font { get; }

    /// <summary>The TTF file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    /// <summary>Letter spacing for a size, as a fraction that keeps words together at every size.</summary>
    public float Spacing(float size) => Path is null ? size / 10f : size * 0.02f;

    private static string? FindFont()
    {
        foreach (string p in Candidates)
        {
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(Font);
        }
    }
}
