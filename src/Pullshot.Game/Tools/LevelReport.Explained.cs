using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Pullshot.Game.Tools;

/// <summary>How far a band's straight pull throws: where the marble got farthest and where it came to rest.</summary>
public readonly record struct BandReach(int Band, float FarthestZ, float RestZ, bool Scores);

/// <summary>The verifier's explanations: what the level's shots do, beyond won or lost.</summary>
public sealed partial class LevelReport
{
    /// <summary>The loader refused the file, so it was never played.</summary>
    public bool Refused { get; set; }

    /// <summary>The level check's warnings (its errors are problems).</summary>
    public List<string> Notices { get; } = [];

    /// <summary>Per band, the straight (aim 0) first shot of the grid.</summary>
    public List<BandReach> Reach { get; } = [];

    /// <summary>Coins on the course, and the most any grid shot passed.</summary>
    public int CoinsOnCourse { get; set; }

    public int BestGridCoins { get; set; }

    /// <summary>Some grid shot passed every coin of the course.</summary>
    public bool PerfectShotExists => CoinsOnCourse > 0 && BestGridCoins == CoinsOnCourse;

    /// <summary>What each winning shot went through, in the order of <see cref="Drags"/>.</summary>
    public List<ShotUse> WinUses { get; } = [];

    /// <summary>The explanation lines printed under the level's row.</summary>
    public IEnumerable<string> ExplainLines()
    {
        if (Reach.Count > 0)
        {
            var reach = new StringBuilder("straight: ");
            for (int i = 0; i < Reach.Count; i++)
            {
                BandReach r = Reach[i];
                reach.Append(i > 0 ? "; " : string.Empty).Append(string.Create(CultureInfo.InvariantCulture, $"force {r.Band} reaches z {r.FarthestZ:0.0}, rests at {r.RestZ:0.0}{(r.Scores ? " (scores)" : string.Empty)}"));
            }

            yield return reach.ToString();
        }

        if (CoinsOnCourse > 0)
        {
            yield return PerfectShotExists
                ? $"coins: {CoinsOnCourse} on the course; a perfect shot exists (a grid shot passed all {CoinsOnCourse})"
                : $"coins: {CoinsOnCourse} on the course; no grid shot passed them all (best {BestGridCoins})";
        }

        for (int i = 0; i < WinUses.Count && i < Drags.Count; i++)
        {
            yield return $"shot {i + 1} ({Drags[i]}): {WinUses[i]}";
        }
    }

    private void WriteExplained(Utf8JsonWriter w)
    {
        w.WriteBoolean("refused", Refused);
        w.WriteStartArray("notices");
        foreach (string n in Notices)
        {
            w.WriteStringValue(n);
        }

        w.WriteEndArray();
        w.WriteStartArray("straight");
        foreach (BandReach r in Reach)
        {
            w.WriteStartObject();
            w.WriteNumber("force", r.Band);
            w.WriteNumber("farthestZ", Math.Round(r.FarthestZ, 2));
            w.WriteNumber("restZ", Math.Round(r.RestZ, 2));
            w.WriteBoolean("scores", r.Scores);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteNumber("coins", CoinsOnCourse);
        w.WriteNumber("bestGridCoins", BestGridCoins);
        w.WriteBoolean("perfectShotExists", PerfectShotExists);
        w.WriteStartArray("winningShots");
        foreach (ShotUse u in WinUses)
        {
            w.WriteStartObject();
            w.WriteNumber("coins", u.Coins);
            w.WriteStartArray("gates");
            foreach (string g in u.Gates)
            {
                w.WriteStringValue(g);
            }

            w.WriteEndArray();
            w.WriteStartArray("launchers");
            foreach (string l in u.Launchers)
            {
                w.WriteStringValue(l);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private void ReadExplained(JsonElement e)
    {
        Refused = e.TryGetProperty("refused", out JsonElement refused) && refused.ValueKind == JsonValueKind.True;
        if (e.TryGetProperty("notices", out JsonElement notices))
        {
            foreach (JsonElement n in notices.EnumerateArray())
            {
                Notices.Add(n.GetString() ?? string.Empty);
            }
        }

        if (e.TryGetProperty("straight", out JsonElement straight))
        {
            foreach (JsonElement r in straight.EnumerateArray())
            {
                Reach.Add(new BandReach(r.GetProperty("force").GetInt32(), r.GetProperty("farthestZ").GetSingle(), r.GetProperty("restZ").GetSingle(), r.GetProperty("scores").GetBoolean()));
            }
        }

        CoinsOnCourse = e.TryGetProperty("coins", out JsonElement c) ? c.GetInt32() : 0;
        BestGridCoins = e.TryGetProperty("bestGridCoins", out JsonElement b) ? b.GetInt32() : 0;
        if (e.TryGetProperty("winningShots", out JsonElement shots))
        {
            foreach (JsonElement s in shots.EnumerateArray())
            {
                var u = new ShotUse { Coins = s.GetProperty("coins").GetInt32(), CoinsOnCourse = CoinsOnCourse };
                u.Gates.AddRange(s.GetProperty("gates").EnumerateArray().Select(g => g.GetString() ?? string.Empty));
                u.Launchers.AddRange(s.GetProperty("launchers").EnumerateArray().Select(g => g.GetString() ?? string.Empty));
                WinUses.Add(u);
            }
        }
    }
}
