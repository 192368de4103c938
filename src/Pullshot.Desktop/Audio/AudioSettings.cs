using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pullshot.Desktop.Audio;

/// <summary>The player's sound settings (music and effects loudness, mute), kept in a small JSON file in the data folder.</summary>
internal sealed class AudioSettings
{
    public const string FileName = "sound.json";

    /// <summary>The file holds three small values; anything larger is not this game's.</summary>
    public const long MaxFileBytes = 4096;
    public const float DefaultMusic = 0.6f;
    public const float DefaultEffects = 1f;

    [JsonPropertyName("music")]
    public float Music { get; set; } = DefaultMusic;

    [JsonPropertyName("effects")]
    public float Effects { get; set; } = DefaultEffects;

    [JsonPropertyName("muted")]
    public bool Muted { get; set; }

    /// <summary>The stored settings, or the defaults; a broken file is named in <paramref name="warning"/> and left alone until the player changes a setting.</summary>
    public static AudioSettings Load(string path, out string? warning)
    {
        warning = null;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return new AudioSettings();
        }

        try
        {
            AudioSettings? s = JsonSerializer.Deserialize(Pullshot.Platform.Storage.InputFile.ReadText(path, MaxFileBytes), AudioSettingsJson.Default.AudioSettings);
            if (s is null || !InRange(s.Music) || !InRange(s.Effects))
            {
                warning = $"sound settings file '{path}' holds no usable volumes (music and effects from 0 to 1); using the defaults";
                return new AudioSettings();
            }

            return s;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            warning = $"sound settings file '{path}' cannot be read ({ex.Message}); using the defaults";
            return new AudioSettings();
        }
    }

    private static bool InRange(float v) => v is >= 0f and <= 1f;

    /// <summary>Writes atomically (temporary file, then rename); false with a reason if the folder is not writable.</summary>
    public bool Save(string path, out string? warning) =>
        Hosting.PrivateJsonFile.Save(path, this, AudioSettingsJson.Default.AudioSettings, "sound settings file", out warning);
}

[JsonSerializable(typeof(AudioSettings))]
internal sealed partial class AudioSettingsJson : JsonSerializerContext;
