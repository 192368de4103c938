using System.Globalization;
using System.Text.Json;

namespace Pullshot.Game.Tools;

/// <summary>What the verifier found for one level.</summary>
public sealed partial class LevelReport
{
    /// <summary>Catalogue number, counted from 1 as the HUD and the file names count.</summary>
    public int Number { get; init; }

    public required string File { get; init; }

    public string? Name { get; set; }

    public bool Won { get; set; }

    /// <summary>The drags of the winning play, in order.</summary>
    public List<ShotChoice> Drags { get; } = [];

    /// <summary>Shots of the grid tried as the first shot of a fresh play.</summary>
    public int GridShots { get; set; }

    /// <summary>Of those, the ones that put a marble in the jar.</summary>
    public int GridScored { get; set; }

    /// <summary>Share of grid shots that score: the higher, the easier the level.</summary>
    public double Difficulty => GridShots == 0 ? 0 : GridScored / (double)GridShots;

    public double SimulatedSeconds { get; set; }

    public double WallSeconds { get; set; }

    /// <summary>Shots fired by the search for a win, replays included.</summary>
    public int SearchShots { get; set; }

    /// <summary>Everything that makes the level fail verification; empty for a good level.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>The winning play as play-script lines (start screen included), or empty.</summary>
    public List<PlayAction> Solution { get; } = [];

    /// <summary>Every shot played, one line each, when asked for.</summary>
    public List<string> Shots { get; } = [];

    /// <summary>Where the solution was written, if it was.</summary>
    public string? SolutionPath { get; set; }

    public bool Passed => Won && Problems.Count == 0;

    public string DragsText => Drags.Count == 0 ? "-" : string.Join("; ", Drags);

    public void WriteJson(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("level", Number);
        w.WriteString("file", File);
        w.WriteString("name", Name);
        w.WriteBoolean("passed", Passed);
        w.WriteBoolean("won", Won);
        w.WriteStartArray("drags");
        foreach (ShotChoice d in Drags)
        {
            w.WriteStartObject();
            w.WriteNumber("force", d.Band);
            w.WriteNumber("pull", d.Pull);
            w.WriteNumber("aimX", d.AimX);
            w.WriteEndObject();
        }

        w.WriteEndArray();
        w.WriteNumber("gridShots", GridShots);
        w.WriteNumber("gridScored", GridScored);
        w.WriteNumber("difficulty", Math.Round(Difficulty, 3));
        w.WriteNumber("searchShots", SearchShots);
        w.WriteNumber("simulatedSeconds", Math.Round(SimulatedSeconds, 1));
        w.WriteNumber("wallSeconds", Math.Round(WallSeconds, 2));
        w.WriteStartArray("problems");
        foreach (string p in Problems)
        {
            w.WriteStringValue(p);
        }

        w.WriteEndArray();
        if (Shots.Count > 0)
        {
            w.WriteStartArray("shots");
            foreach (string shot in Shots)
            {
                w.WriteStringValue(shot);
            }

            w.WriteEndArray();
        }

        WriteViewsJson(w);
        w.WriteString("solution", SolutionPath);
        WriteExplained(w);
        w.WriteEndObject();
    }

    /// <summary>Reads what <see cref="WriteJson"/> wrote (a worker process's report).</summary>
    public static LevelReport ReadJson(JsonElement e)
    {
        var r = new LevelReport
        {
            Number = e.GetProperty("level").GetInt32(),
            File = e.GetProperty("file").GetString() ?? string.Empty,
            Name = e.GetProperty("name").GetString(),
            Won = e.GetProperty("won").GetBoolean(),
            GridShots = e.GetProperty("gridShots").GetInt32(),
            GridScored = e.GetProperty("gridScored").GetInt32(),
            SearchShots = e.GetProperty("searchShots").GetInt32(),
            SimulatedSeconds = e.GetProperty("simulatedSeconds").GetDouble(),
            WallSeconds = e.GetProperty("wallSeconds").GetDouble(),
            SolutionPath = e.GetProperty("solution").GetString(),
        };
        foreach (JsonElement d in e.GetProperty("drags").EnumerateArray())
        {
            r.Drags.Add(new ShotChoice(d.GetProperty("force").GetInt32(), d.GetProperty("pull").GetSingle(), d.GetProperty("aimX").GetSingle()));
        }

        foreach (JsonElement p in e.GetProperty("problems").EnumerateArray())
        {
            r.Problems.Add(p.GetString() ?? string.Empty);
        }

        r.ReadViewsJson(e);
        if (e.TryGetProperty("shots", out JsonElement shots))
        {
            foreach (JsonElement shot in shots.EnumerateArray())
            {
                r.Shots.Add(shot.GetString() ?? string.Empty);
            }
        }

        r.ReadExplained(e);
        return r;
    }

    /// <summary>
    /// The levels that break the difficulty curve, as "N (share after share)": a level whose share of
    /// scoring grid shots is more than <paramref name="slack"/> above the hardest of the two before it.
    /// Consecutive reports only (one catalogue, in order); empty when the curve holds.
    /// </summary>
    public static string CurveBreaks(IReadOnlyList<LevelReport> reports, double slack = 0.05)
    {
        var breaks = new List<string>();
        for (int i = 1; i < reports.Count; i++)
        {
            LevelReport r = reports[i];
            double before = reports[i - 1].Difficulty;
            if (i >= 2)
            {
                before = Math.Min(before, reports[i - 2].Difficulty);
            }

            if (r.GridShots > 0 && r.Number == reports[i - 1].Number + 1 && r.Difficulty > before + slack)
            {
                breaks.Add(string.Create(CultureInfo.InvariantCulture, $"{r.Number} ({r.Difficulty * 100:0}% after {before * 100:0}%)"));
            }
        }

        return string.Join(", ", breaks);
    }

    /// <summary>One line for a person: the level, the outcome, the drags, the difficulty figure and the times.</summary>
    public string Summary() =>
        string.Create(
            CultureInfo.InvariantCulture,
            $"{Number,3}  {File,-22} {(Passed ? "won " : Won ? "WON*" : Refused ? "BAD " : "LOST")}  scores {GridScored,2}/{GridShots,-2} ({Difficulty * 100,3:0}%)  sim {SimulatedSeconds,6:0.0} s  wall {WallSeconds,5:0.00} s  {DragsText}");
}
