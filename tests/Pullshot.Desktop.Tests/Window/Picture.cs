/*
 * Loads a saved image through raylib and answers questions about its colours, so tests can check a
 * screenshot without comparing it to a stored one. Load copies the pixels into managed memory, and
 * the indexer, Find and DistinctColors read only that copy.
 */
using Raylib_cs;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>A PNG the game saved, as RGBA pixels.</summary>
internal sealed class Picture
{
    /// <summary>
    /// Row by row: pixel (x, y) sits at y * Width + x.
    /// </summary>
    private readonly Color[] pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public static unsafe Picture Load(string path)
    {
        Image image = Raylib.LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"'{path}' is not a picture");
            Color* colors = Raylib.LoadImageColors(image);
            var copy = new Color[image.Width * image.Height];
            // Copied before the native buffer is unloaded below, because the pointer is invalid
            // after that.
            for (int i = 0; i < copy.Length; i++)
            {
                copy[i] = colors[i];
            }

            Raylib.UnloadImageColors(colors);
            return new Picture(image.Width, image.Height, copy);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public int DistinctColors()
    {
        var seen = new HashSet<int>();
        foreach (Color c in pixels)
        {
            // Packs red, green and blue into one int; alpha is left out, so pixels differing only
            // in alpha count once.
            seen.Add((c.R << 16) | (c.G << 8) | c.B);
        }

        return seen.Count;
    }

    public Color this[int x, int y] => pixels[(y * Width) + x];

    /// <summary>The pixels matching <paramref name="match"/> in a region (fractions of the picture): how many, their mean x, and their brightness range.</summary>
    public (int Count, float MeanX, int BrightnessRange) Find(Func<Color, bool> match, float x0 = 0f, float y0 = 0f, float x1 = 1f, float y1 = 1f)
    {
        int count = 0;
        long sumX = 0;
        int lo = int.MaxValue;
        int hi = int.MinValue;
        // Fractions are cut to whole pixels and the upper bound is exclusive: at width 540, x from
        // 0.25 to 1 covers columns 135 to 539.
        for (int y = (int)(y0 * Height); y < (int)(y1 * Height); y++)
        {
            for (int x = (int)(x0 * Width); x < (int)(x1 * Width); x++)
            {
                Color c = this[x, y];
                if (!match(c))
                {
                    continue;
                }

                count++;
                sumX += x;
                // The channel sum, 0 to 765, serves as brightness.
                int b = c.R + c.G + c.B;
                lo = Math.Min(lo, b);
                hi = Math.Max(hi, b);
            }
        }

        // With no match the mean is -1, which no real column can give, and the range is 0 instead
        // of the sentinels' difference.
        return (count, count == 0 ? -1f : sumX / (float)count, count == 0 ? 0 : hi - lo);
    }
}
