using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Raylib_cs;

namespace Pullshot.Desktop.Hosting;

/// <summary>
/// The window's size and place, kept in a small JSON file in the data folder between runs, and how a
/// window is fitted to its monitor from it (or from the default portrait size).
/// </summary>
internal sealed class WindowPlacement
{
    public const string FileName = "window.json";

    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The file holds five small values; anything larger is not this game's.</summary>
    public const long MaxFileBytes = 4096;

    [JsonPropertyName("width")]
    public int Width { get; set; }

    [JsonPropertyName("height")]
    public int Height { get; set; }

    [JsonPropertyName("x")]
    public int X { get; set; }

    [JsonPropertyName("y")]
    public int Y { get; set; }

    [JsonPropertyName("borderless")]
    public bool Borderless { get; set; }

    [JsonIgnore]
    public bool IsUsable => Width >= 160 && Height >= 160 && Width <= 16384 && Height <= 16384;

    /// <summary>The stored or default size scaled to fit a display of <paramref name="display"/> pixels.</summary>
    public static (int Width, int Height) Fit(WindowPlacement? stored, (int Width, int Height)? display)
    {
        int w = stored?.Width ?? DefaultWidth;
        int h = stored?.Height ?? DefaultHeight;
        if (display is not { Width: > 0, Height: > 0 } d)
        {
            return (w, h);
        }

        float fit = MathF.Min(1f, MathF.Min(d.Width * 0.95f / w, d.Height * 0.9f / h));
        return ((int)(w * fit), (int)(h * fit));
    }

    /// <summary>
    /// Fits the open window to its monitor: the stored size and place, or the default portrait size
    /// scaled to fit, centred where the stored place would leave it mostly off the monitor. True when
    /// the window had to change size.
    /// </summary>
    public static bool Place(WindowPlacement? stored)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return false;
        }

        (int w, int h) = Fit(stored, (mw, mh));
        bool resized = w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight();
        if (resized)
        {
            Raylib.SetWindowSize(w, h);
        }

        if (stored is not null && stored.X >= 0 && stored.Y >= 0 && stored.X + (w / 2) < mw && stored.Y + (h / 2) < mh)
        {
            Raylib.SetWindowPosition(stored.X, stored.Y);
        }
        else
        {
            Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
        }

        if (stored?.Borderless == true)
        {
            Raylib.ToggleBorderlessWindowed();
            resized = true;
        }

        return resized;
    }

    /// <summary>
    /// The open window's placement now. Fullscreen keeps the windowed size and place of <paramref name="before"/>
    /// (the stored one) for the next run and only remembers that it was fullscreen.
    /// </summary>
    public static WindowPlacement Capture(WindowPlacement? before)
    {
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (borderless)
        {
            return new WindowPlacement
            {
                Width = before?.Width ?? DefaultWidth,
                Height = before?.Height ?? DefaultHeight,
                X = before?.X ?? 0,
                Y = before?.Y ?? 0,
                Borderless = true,
            };
        }

        Vector2 pos = Raylib.GetWindowPosition();
        return new WindowPlacement { Width = Raylib.GetScreenWidth(), Height = Raylib.GetScreenHeight(), X = (int)pos.X, Y = (int)pos.Y };
    }

    /// <summary>The stored placement, or null when there is none; a broken file is named in <paramref name="warning"/> and left alone.</summary>
    public static WindowPlacement? Load(string path, out string? warning)
    {
        warning = null;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }

        try
        {
            WindowPlacement? p = JsonSerializer.Deserialize(Pullshot.Platform.Storage.InputFile.ReadText(path, MaxFileBytes), PlacementJson.Default.WindowPlacement);
            if (p is null || !p.IsUsable)
            {
                warning = $"window size file '{path}' holds no usable size; using the default size";
                return null;
            }

            return p;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            warning = $"window size file '{path}' cannot be read ({ex.Message}); using the default size";
            return null;
        }
    }

    /// <summary>Writes atomically (temporary file, then rename); false with a reason if the folder is not writable.</summary>
    public bool Save(string path, out string? warning) =>
        PrivateJsonFile.Save(path, this, PlacementJson.Default.WindowPlacement, "window size file", out warning);
}

[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class PlacementJson : JsonSerializerContext;
