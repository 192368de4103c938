using System.Text.Json;
using System.Text.Json.Nodes;
using Pullshot.Platform.Services;

namespace Pullshot.Platform.Storage;

/// <summary>
/// Integers and texts by key, kept in one JSON file. A missing key reads as 0 or "". Keys are
/// never deleted. Every write replaces the file atomically (temporary file, flush, rename), so a
/// crash leaves the old file or the new one, never a torn one. A file that cannot be read is moved
/// aside, named in the log, and the game starts from defaults.
/// </summary>
public sealed class StoredSettings
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Log? log;

    private StoredSettings(string? path, Log? log)
    {
        FilePath = path;
        this.log = log;
    }

    /// <summary>The file behind the settings, or null for settings that live in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>Where a corrupt file was moved, if one was found at start.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Raised after every write, with the key and the value as text.</summary>
    public event Action<string, string>? Written;

    public static StoredSettings InMemory() => new(null, null);

    public static StoredSettings Open(string path, Log? log)
    {
        var s = new StoredSettings(path, log);
        s.Load();
        return s;
    }

    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public int GetInt(string key) => ints.TryGetValue(key, out int v) ? v : 0;

    public string GetString(string key) => strings.TryGetValue(key, out string? v) ? v : string.Empty;

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        ints[key] = value;
        Save();
        Written?.Invoke(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        strings[key] = value;
        Save();
        Written?.Invoke(key, value);
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }

        try
        {
            JsonNode? root = JsonNode.Parse(File.ReadAllText(FilePath));
            if (root is not JsonObject obj)
            {
                throw new FormatException("the top level is not an object");
            }

            if (obj["ints"] is JsonObject i)
            {
                foreach (KeyValuePair<string, JsonNode?> kv in i)
                {
                    ints[kv.Key] = kv.Value?.GetValue<int>() ?? throw new FormatException($"integer '{kv.Key}' is null");
                }
            }

            if (obj["strings"] is JsonObject t)
            {
                foreach (KeyValuePair<string, JsonNode?> kv in t)
                {
                    strings[kv.Key] = kv.Value?.GetValue<string>() ?? throw new FormatException($"text '{kv.Key}' is null");
                }
            }
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Any reason at all (bad JSON, wrong types, duplicate keys, no permission): keep the file
            // for a human to look at and start from defaults rather than from half of it.
            ints.Clear();
            strings.Clear();
            SetAside(ex.Message);
        }
    }

    private void SetAside(string reason)
    {
        string aside = $"{FilePath}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmss}";
        try
        {
            File.Move(FilePath!, aside, overwrite: true);
            SetAsidePath = aside;
            log?.Warning($"stored settings '{FilePath}' could not be read ({reason}); kept as '{aside}', starting from defaults");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log?.Warning($"stored settings '{FilePath}' could not be read ({reason}) nor moved aside ({ex.Message}); starting from defaults");
        }
    }

    /// <summary>Test hook: runs after the temporary file is complete and before it replaces the real one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Whether the last write reached the file.</summary>
    public bool LastWriteSucceeded { get; private set; } = true;

    private void Save()
    {
        if (FilePath is null)
        {
            return;
        }

        // A crash leaves at most this temporary file behind; loading never reads it.
        string tmp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(FilePath))!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
                w.WriteStartObject();
                w.WriteStartObject("ints");
                foreach (KeyValuePair<string, int> kv in ints)
                {
                    w.WriteNumber(kv.Key, kv.Value);
                }

                w.WriteEndObject();
                w.WriteStartObject("strings");
                foreach (KeyValuePair<string, string> kv in strings)
                {
                    w.WriteString(kv.Key, kv.Value);
                }

                w.WriteEndObject();
                w.WriteEndObject();
                w.Flush();
                fs.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(tmp);
            File.Move(tmp, FilePath, overwrite: true);
            LastWriteSucceeded = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException)
        {
            // The value stays in memory for this run; the file on disk keeps its last good content.
            // Said once per run of failures, not on every write.
            if (LastWriteSucceeded)
            {
                log?.Error($"stored settings '{FilePath}' could not be written ({ex.Message}); progress is kept for this run only");
            }

            LastWriteSucceeded = false;
        }
    }
}
