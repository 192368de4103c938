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

    /// <summary>Loads the font now (on this thread, with the window open).</summary>
    public FontSet()
        : this(Task.FromResult(Rasterise()))
    {
    }

    /// <summary>Finishes a font rasterised by <see cref="Prepare"/>: uploads its atlas (with the window open).</summary>
    public unsafe FontSet(Task<Glyphs?> prepared)
    {
        Glyphs? glyphs;
        try
        {
            glyphs = prepared.Result;
        }
        catch (AggregateException)
        {
            // A font that cannot be read or rasterised leaves the built-in font.
            glyphs = null;
        }

        if (glyphs is not null)
        {
            Texture2D texture = Raylib.LoadTextureFromImage(glyphs.Atlas);
            if (texture.Id != 0)
            {
                Raylib.UnloadImage(glyphs.Atlas);
                if (glyphs.Atlas.Mipmaps <= 1)
                {
                    Raylib.GenTextureMipmaps(ref texture);
                }
                Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
                Font = new Font
                {
                    BaseSize = BaseSize,
                    GlyphCount = glyphs.Count,
                    GlyphPadding = Padding,
                    Texture = texture,
                    Recs = glyphs.Recs,
                    Glyphs = glyphs.Info,
                };
                Path = glyphs.Path;
                owned = true;
                return;
            }

            Raylib.UnloadImage(glyphs.Atlas);
            Raylib.UnloadFontData(glyphs.Info, glyphs.Count);
            Raylib.MemFree(glyphs.Recs);
        }

        Font = Raylib.GetFontDefault();
    }

    /// <summary>
    /// Starts rasterising the font's glyphs and packing its atlas on a worker thread: CPU work only,
    /// done while the window opens on the main thread.
    /// </summary>
    public static Task<Glyphs?> Prepare() => Task.Run(Rasterise);

    /// <summary>The rasterised glyphs and their atlas, before the atlas is a texture.</summary>
    public sealed unsafe class Glyphs(string path, GlyphInfo* info, Rectangle* recs, int count, Image atlas)
    {
        public string Path { get; } = path;

        public GlyphInfo* Info { get; } = info;

        public Rectangle* Recs { get; } = recs;

        public int Count { get; } = count;

        public Image Atlas { get; } = atlas;
    }

    public Font Font { get; }

    /// <summary>The TTF file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    /// <summary>Letter spacing for a size, as a fraction that keeps words together at every size.</summary>
    public float Spacing(float size) => Path is null ? size / 10f : size * 0.02f;

    private const int Padding = 4;

    private static unsafe Glyphs? Rasterise()
    {
        string? path = FindFont();
        if (path is null)
        {
            return null;
        }

        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        // Latin letters, digits and the few symbols the game's texts use (x for multipliers, bullets).
        int[] codepoints = new int[95 + 3];
        for (int i = 0; i < 95; i++)
        {
            codepoints[i] = 32 + i;
        }

        codepoints[95] = 0xD7;
        codepoints[96] = 0x2022;
        codepoints[97] = 0x2713;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
        {
            GlyphInfo* info = Raylib.LoadFontData(data, file.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            if (info == null)
            {
                return null;
            }

            Rectangle* recs = null;
            Image atlas = Raylib.GenImageFontAtlas(info, &recs, codepoints.Length, BaseSize, Padding, 0);

            // As raylib's own loader leaves them: each glyph's image cut from the atlas.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(info[i].Image);
                info[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }

            // Grey-and-alpha as four channels (the same samples): software GL builds the mipmaps of
            // an RGBA texture many times faster than those of a two-channel one.
            Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
            atlas = WithMipmaps(atlas);
            return new Glyphs(path, info, recs, codepoints.Length, atlas);
        }
    }

    /// <summary>
    /// The atlas with its chain of half-size levels, each texel the blend of the four below it, rows
    /// first, rounded as software GL's own mipmap generation rounds them (the same picture), built
    /// here so the window need not wait 50 ms for the GPU to build them.
    /// </summary>
    private static unsafe Image WithMipmaps(Image atlas)
    {
        int w = atlas.Width;
        int h = atlas.Height;
        int levels = 1;
        long total = (long)w * h * 4;
        for (int lw = w, lh = h; lw > 1 || lh > 1; levels++)
        {
            lw = Math.Max(1, lw / 2);
            lh = Math.Max(1, lh / 2);
            total += (long)lw * lh * 4;
        }

        byte* data = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(atlas.Data, data, total, (long)w * h * 4);
        byte* src = data;
        for (int level = 1; level < levels; level++)
        {
            int dw = Math.Max(1, w / 2);
            int dh = Math.Max(1, h / 2);
            byte* dst = src + ((long)w * h * 4);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(y * 2, h - 1);
                int y1 = Math.Min((y * 2) + 1, h - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(x * 2, w - 1);
                    int x1 = Math.Min((x * 2) + 1, w - 1);
                    for (int c = 0; c < 4; c++)
                    {
                        int top = Half(src[(((y0 * w) + x0) * 4) + c], src[(((y0 * w) + x1) * 4) + c]);
                        int bottom = Half(src[(((y1 * w) + x0) * 4) + c], src[(((y1 * w) + x1) * 4) + c]);
                        dst[(((y * dw) + x) * 4) + c] = (byte)Half(top, bottom);
                    }
                }
            }

            src = dst;
            w = dw;
            h = dh;
        }

        Image result = atlas with { Data = data, Mipmaps = levels };
        Raylib.UnloadImage(atlas);
        return result;
    }

    /// <summary>Halfway from a to b in 8-bit fixed point, rounded, as software GL blends two texels.</summary>
    private static int Half(int a, int b) => a + ((((b - a) * 128) + 128) >> 8);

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
