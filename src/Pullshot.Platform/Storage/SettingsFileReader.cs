/*
 * Turns the bytes of the settings file into two dictionaries and writes them back in the same
 * form. StoredSettings calls Read once while loading and passes in its own dictionaries, which are
 * filled in place, and calls Write for each save. Read reports damage as text instead of throwing
 * for malformed JSON: the caller logs the problems and sets the original aside if there are any.
 * Keep settles duplicate keys, while Describe and Clip word the messages.
 */
using System.Text.Json;

namespace Pullshot.Platform.Storage;

/// <summary>
/// The settings file's form, <c>{"ints":{KEY:N,…},"strings":{KEY:"TEXT",…}}</c>, read key by key so
/// one bad value costs only its own key.
/// </summary>
internal static class SettingsFileReader
{
    /// <summary>What was wrong, one entry per dropped key or member; <see cref="Whole"/> when nothing could be read.</summary>
    public readonly record struct Result(List<string> Problems, bool Whole);

    /// <summary>
    /// When Whole is true, neither dictionary has been touched, because both early returns come
    /// before the first Keep. Otherwise they hold every accepted key, even if Problems is not
    /// empty.
    /// </summary>
    public static Result Read(byte[] bytes, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        var problems = new List<string>();
        JsonDocument doc;
        try
        {
            // The form Write produces nests only two objects deep. Nesting beyond 8 raises
            // JsonException, so it costs the whole file, even inside a member that would otherwise
            // just be dropped.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException ex)
        {
            problems.Add($"it is not JSON ({ex.Message})");
            return new Result(problems, true);
        }

        // Elements can be read only until the document is disposed, so names and values are taken
        // out as strings and ints inside this block.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add($"its top level is {Describe(root.ValueKind)}, not an object");
                return new Result(problems, true);
            }

            foreach (JsonProperty section in root.EnumerateObject())
            {
                bool isInts = section.NameEquals("ints");
                if (!isInts && !section.NameEquals("strings"))
                {
                    problems.Add($"dropped the unknown member \"{section.Name}\"");
                    continue;
                }

                if (section.Value.ValueKind != JsonValueKind.Object)
                {
                    problems.Add($"dropped \"{section.Name}\" ({Describe(section.Value.ValueKind)}, not an object)");
                    continue;
                }

                foreach (JsonProperty p in section.Value.EnumerateObject())
                {
                    if (isInts)
                    {
                        // The kind is tested first because TryGetInt32 throws on anything but a
                        // number. It returns false for 1.5 or 2147483648, so such values are
                        // dropped, not rounded or wrapped.
                        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out int v))
                        {
                            Keep(ints, p.Name, v, problems);
                        }
                        else
                        {
                            problems.Add($"dropped \"{p.Name}\" ({Describe(p.Value)} where a whole number from {int.MinValue} to {int.MaxValue} belongs)");
                        }
                    }
                    else if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        Keep(strings, p.Name, p.Value.GetString()!, problems);
                    }
                    else
                    {
                        problems.Add($"dropped \"{p.Name}\" ({Describe(p.Value)} where a text belongs)");
                    }
                }
            }
        }

        // Each key has one type; a key under both sections is one we cannot trust either way.
        foreach (string key in new List<string>(strings.Keys))
        {
            // Remove both tests and drops: with "a" as 1 under ints and "x" under strings, neither
            // stays and "a" reads as missing. Looping over a copy of the keys allows removal on
            // the way.
            if (ints.Remove(key))
            {
                strings.Remove(key);
                problems.Add($"dropped \"{key}\" (stored both as a number and as a text)");
            }
        }

        return new Result(problems, false);
    }

    public static void Write(Stream stream, Dictionary<string, int> ints, Dictionary<string, string> strings)
    {
        // The relaxed encoder leaves accented letters and signs such as & readable in the file;
        // quotes and backslashes are still escaped.
        using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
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
        // Hands the buffered bytes to the stream, which stays open so that the caller can flush it
        // to disk.
        w.Flush();
    }

    private static void Keep<T>(Dictionary<string, T> into, string key, T value, List<string> problems)
    {
        if (into.ContainsKey(key))
        {
            problems.Add($"\"{key}\" is stored twice; the later value is kept");
        }

        into[key] = value;
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Number => "the number " + Clip(e.GetRawText()),
        JsonValueKind.String => "the text \"" + Clip(e.GetString() ?? string.Empty) + "\"",
        _ => Describe(e.ValueKind),
    };

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };

    /// <summary>
    /// A text of 40 characters stays whole; one of 41 becomes its first 40 plus the ellipsis, which
    /// keeps a huge value from flooding the log.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";
}
