using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pullshot.Desktop.Hosting;

/// <summary>The window's size and place, kept in a small JSON file in the data folder between runs.</summary>
internal sealed class WindowPlacement
{
    public const string FileName = "window.json";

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
    public bool Save(string path, out string? warning)
    {
        warning = null;
        string tmp = path + ".tmp";
        try
        {
            Pullshot.Platform.Storage.DataFolder.CreatePrivate(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var f = new FileStream(tmp, Pullshot.Platform.Storage.DataFolder.PrivateFile(FileMode.Create, FileAccess.Write, FileShare.None)))
            {
                JsonSerializer.Serialize(f, this, PlacementJson.Default.WindowPlacement);
            }

            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full disk leaves the temporary file begun; it is ours, so it goes.
            try
            {
                File.Delete(tmp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // The failure above is the one to report.
            }

            warning = $"window size file '{path}' cannot be written ({ex.Message})";
            return false;
        }
    }
}

[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class PlacementJson : JsonSerializerContext;
