using System.Text.Json;
using Pullshot.Platform.Timing;

namespace Pullshot.Game.Tools;

/// <summary>
/// Writes trace events as JSON Lines: every event carries "t" (game seconds), "frame" and "kind".
/// A trace that cannot be written (a full disk) never stops the play: the failure is said once,
/// later events are dropped, and <see cref="Failure"/> says why.
/// </summary>
public sealed class TraceWriter : IDisposable
{
    private readonly Stream stream;
    private readonly Utf8JsonWriter writer;
    private readonly GameTime time;
    private readonly TextWriter? failures;

    public TraceWriter(Stream stream, GameTime time, TextWriter? failures = null)
    {
        this.stream = stream;
        this.time = time;
        this.failures = failures;
        writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = false, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    public int Count { get; private set; }

    public int ErrorCount { get; private set; }

    /// <summary>Why the trace stopped being written, or null while it is written.</summary>
    public string? Failure { get; private set; }

    /// <summary>Starts an event; add its fields to the returned writer, then call <see cref="End"/>.</summary>
    public Utf8JsonWriter Begin(string kind)
    {
        writer.Reset(Failure is null ? stream : Stream.Null);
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
        Count++;
        if (Failure is not null)
        {
            writer.Reset(Stream.Null);
            return;
        }

        try
        {
            writer.Flush();
            stream.WriteByte((byte)'\n');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Fail(ex);
        }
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

    /// <summary>
    /// After a replacement of the settings file: "saved" with every whole number the file now holds,
    /// or "save-failed" with the reason, the values staying as set for this run only.
    /// </summary>
    public void Saved(Platform.Storage.StoredSettings settings, bool ok)
    {
        Utf8JsonWriter w = Begin(ok ? "saved" : "save-failed");
        if (ok)
        {
            w.WriteNumber("save", settings.SaveCount);
            w.WriteStartObject("ints");
            foreach (KeyValuePair<string, int> kv in settings.Ints)
            {
                w.WriteNumber(kv.Key, kv.Value);
            }

            w.WriteEndObject();
        }
        else
        {
            w.WriteString("reason", settings.Problem);
        }

        End();
    }

    public void Flush()
    {
        if (Failure is not null)
        {
            return;
        }

        try
        {
            stream.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ObjectDisposedException)
        {
            Fail(ex);
        }
    }

    public void Dispose()
    {
        Flush();
        writer.Dispose();
        try
        {
            stream.Dispose();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stream whose buffer could not be written: already said in Fail.
        }
    }

    private void Fail(Exception ex)
    {
        Failure = ex.Message;
        writer.Reset(Stream.Null);
        try
        {
            failures?.WriteLine($"pullshot play: the trace cannot be written ({ex.Message}); the play goes on without it");
        }
        catch (IOException)
        {
            // Nowhere left to say it.
        }
    }
}
