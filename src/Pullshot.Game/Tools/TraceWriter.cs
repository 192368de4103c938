using System.Text.Json;
using Pullshot.Platform.Timing;

namespace Pullshot.Game.Tools;

/// <summary>Writes trace events as JSON Lines: every event carries "t" (game seconds), "frame" and "kind".</summary>
public sealed class TraceWriter : IDisposable
{
    private readonly Stream stream;
    private readonly Utf8JsonWriter writer;
    private readonly GameTime time;

    public TraceWriter(Stream stream, GameTime time)
    {
        this.stream = stream;
        this.time = time;
        writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public int Count { get; private set; }

    public int ErrorCount { get; private set; }

    /// <summary>Starts an event; add its fields to the returned writer, then call <see cref="End"/>.</summary>
    public Utf8JsonWriter Begin(string kind)
    {
        writer.Reset(stream);
        writer.WriteStartObject();
        writer.WriteNumber("t", Math.Round(time.Time, 4));
        writer.WriteNumber("frame", time.FrameCount);
        writer.WriteString("kind", kind);
        if (kind == "error")
        {
            ErrorCount++;
        }

        return writer;
    }

    public void End()
    {
        writer.WriteEndObject();
        writer.Flush();
        stream.WriteByte((byte)'\n');
        Count++;
    }

    public void Event(string kind, string field, string value)
    {
        Begin(kind).WriteString(field, value);
        End();
    }

    public void Event(string kind, string field1, string value1, string field2, string value2)
    {
        Utf8JsonWriter w = Begin(kind);
        w.WriteString(field1, value1);
        w.WriteString(field2, value2);
        End();
    }

    /// <summary>A stored write, with the value in its stored type: whole numbers as JSON numbers, texts as strings.</summary>
    public void Setting(string key, string value, bool isInt)
    {
        Utf8JsonWriter w = Begin("setting");
        w.WriteString("key", key);
        if (isInt && int.TryParse(value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int n))
        {
            w.WriteNumber("value", n);
        }
        else
        {
            w.WriteString("value", value);
        }

        End();
    }

    public void Flush() => stream.Flush();

    public void Dispose()
    {
        writer.Dispose();
        stream.Dispose();
    }
}
