using Raylib_cs;

namespace Pullshot.Desktop.Identity;

/// <summary>Writes the icon as PNGs and an SVG, and gives the window its picture.</summary>
internal static class IconFiles
{
    /// <summary>Writes pullshot-N.png for every package size and pullshot.svg into the folder.</summary>
    public static void WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        foreach (int size in GameIcon.PackageSizes)
        {
            Image image = ToImage(size);
            string path = Path.Combine(folder, $"pullshot-{size}.png");
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                throw new IOException($"could not write '{path}'");
            }
        }

        File.WriteAllText(Path.Combine(folder, "pullshot.svg"), GameIcon.Svg());
    }

    /// <summary>Sets the open window's icon (window managers scale it; 64 px reads well in a task bar).</summary>
    public static void SetWindowIcon()
    {
        Image image = ToImage(64);
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private static unsafe Image ToImage(int size)
    {
        byte[] rgba = GameIcon.Pixels(size);
        Image image = Raylib.GenImageColor(size, size, Color.Blank);
        fixed (byte* src = rgba)
        {
            Buffer.MemoryCopy(src, image.Data, rgba.Length, rgba.Length);
        }

        return image;
    }
}
