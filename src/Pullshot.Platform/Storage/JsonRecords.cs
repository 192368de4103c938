using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Pullshot.Platform.Storage;

/// <summary>
/// Plain records to and from compact JSON, e.g. <c>{"indexOrder":[2,0,3,1]}</c>. The caller passes the
/// record's generated type information (a <c>JsonSerializerContext</c> with public fields included,
/// no indentation, names as declared): reflection-built serializers cost tens of milliseconds on
/// their first use, and that first use lands in the first frame.
/// </summary>
public static class JsonRecords
{
    public static string ToJson<T>(T record, JsonTypeInfo<T> type) => JsonSerializer.Serialize(record, type);

    /// <summary>The record, or null for empty text or text that is not valid JSON of that shape.</summary>
    public static T? FromJson<T>(string text, JsonTypeInfo<T> type)
        where T : class
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize(text, type);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
