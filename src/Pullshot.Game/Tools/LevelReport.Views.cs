using System.Text.Json;

namespace Pullshot.Game.Tools;

/// <summary>The views a level's shots are aimed from, as the report carries them.</summary>
public sealed partial class LevelReport
{
    /// <summary>Each view a shot can be taken from, with its force bands' widths at the default window size.</summary>
    public List<ViewFigures> Views { get; } = [];

    /// <summary>
    /// Measures the level's views. What they get wrong stays with each view (the shipped catalogue's
    /// test holds it to them); it does not make the level fail verification.
    /// </summary>
    public void AddViews(string levelFile) => Views.AddRange(ShotViews.Measure(levelFile, Number));

    /// <summary>"views": [{ "view", "bands": [{ "text", "pixels" }], "problems" }].</summary>
    private void WriteViewsJson(Utf8JsonWriter w)
    {
        w.WriteStartArray("views");
        foreach (ViewFigures v in Views)
        {
            w.WriteStartObject();
            w.WriteString("view", v.View);
            w.WriteStartArray("bands");
            foreach (BandWidth b in v.Bands)
            {
                w.WriteStartObject();
                w.WriteString("text", b.Text);
                w.WriteNumber("pixels", Math.Round(b.Pixels, 1));
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("problems");
            foreach (string p in v.Problems)
            {
                w.WriteStringValue(p);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private void ReadViewsJson(JsonElement e)
    {
        if (!e.TryGetProperty("views", out JsonElement views))
        {
            return;
        }

        foreach (JsonElement v in views.EnumerateArray())
        {
            var f = new ViewFigures { View = v.GetProperty("view").GetString() ?? string.Empty };
            foreach (JsonElement b in v.GetProperty("bands").EnumerateArray())
            {
                f.Bands.Add(new BandWidth(b.GetProperty("text").GetString() ?? string.Empty, b.GetProperty("pixels").GetSingle()));
            }

            foreach (JsonElement p in v.GetProperty("problems").EnumerateArray())
            {
                f.Problems.Add(p.GetString() ?? string.Empty);
            }

            Views.Add(f);
        }
    }
}
