using System.Text.Json;

namespace Pullshot.Platform.Storage;

/// <summary>
/// Plain records to and from compact JSON: public fields under their own names, no spaces, e.g.
/// <c>{"indexOrder":[2,0,3,1]}</c>.
/// </summary>
public static class JsonRecords
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        WriteIndented = false,
        PropertyNamingPolicy = null,
    };

    public static string ToJson<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>The record, or null for empty text or text that is not valid JSON of that shape.</summary>
    public static T? FromJson<T>(string text)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
