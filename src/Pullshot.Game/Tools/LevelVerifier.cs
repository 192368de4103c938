using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pullshot.Game.Levels;

namespace Pullshot.Game.Tools;

/// <summary>
/// Plays a level headless with real drags (pull through the force bands, sideways aim) and searches
/// for a win within its chances. Per level: every grid shot as the first shot of a fresh play (the
/// share that puts a marble in the jar is the difficulty figure), a search for a win, and a sweep of
/// the whole-number aims four shots to a play for component errors and for plays that end neither won
/// nor failed.
/// A play in which the goal count reaches the target without a win fails the level: the HUD would
/// contradict the outcome.
/// </summary>
public static class LevelVerifier
{
    /// <summary>Pull depths inside the force bands, by the number the HUD shows for them ("Force: 4" is 60).</summary>
    public static readonly (int Band, float Pull)[] Bands = [(4, 0.62f), (3, 0.77f), (2, 0.92f), (1, 1.05f)];

    /// <summary>Aim target X: straight first, the whole numbers, then the halves between them.</summary>
    public static readonly float[] Aims = [0f, 2f, -2f, 1f, -1f, 3f, -3f, 4f, -4f, 5f, -5f, 0.5f, -0.5f, 1.5f, -1.5f, 2.5f, -2.5f, 3.5f, -3.5f, 4.5f, -4.5f];

    /// <summary>The sweep's four-shot plays take the whole-number aims.</summary>
    private const int SweepAims = 11;

    /// <summary>Shots the search may fire on one level, replays included.</summary>
    public const int ShotBudget = 80;

    /// <summary>Game seconds a solution runs on after its last drag, so a replay reaches the win panel.</summary>
    public const double HoldAfterWin = 1.5;

    /// <summary>Every shot of the grid: each aim, each band.</summary>
    public static List<ShotChoice> Grid()
    {
        var grid = new List<ShotChoice>(Aims.Length * Bands.Length);
        foreach (float aim in Aims)
        {
            foreach ((int band, float pull) in Bands)
            {
                grid.Add(new ShotChoice(band, pull, aim));
            }
        }

        return grid;
    }

    /// <summary>Verifies the level file <paramref name="path"/>, catalogue level <paramref name="number"/> (from 1).</summary>
    /// <param name="grid">
    /// False skips the fresh play of every grid shot: no difficulty figure and no skipping of known
    /// misses in the search, but every other check (for the test suite, which runs levels one by one).
    /// </param>
    public static LevelReport Verify(string path, int number, bool grid = true, TextWriter? log = null, ulong seed = 1)
    {
        var clock = Stopwatch.StartNew();
        var report = new LevelReport { Number = number, File = Path.GetFileName(path), Name = ReadName(path) };
        var sim = new SimTime();
        var level = new Subject(path, number, seed);
        foreach (LevelNotice n in LevelCheck.Check(path))
        {
            (n.IsError ? report.Problems : report.Notices).Add(n.ToString());
            report.Refused |= n.Refused;
        }

        if (report.Refused)
        {
            // Nothing of the file can be played: the loader's message is the whole report.
            report.WallSeconds = clock.Elapsed.TotalSeconds;
            return report;
        }

        try
        {
            List<ShotChoice> shots = Grid();
            bool[] scores;
            int asked;
            if (grid)
            {
                scores = PlayGrid(level, shots, report, sim, log, out asked);
            }
            else
            {
                scores = new bool[shots.Count];
                Array.Fill(scores, true);
                using LevelTrial probe = level.Start();
                asked = (int)probe.TargetForce;
                CheckReach(probe, probe.Fire(new ShotChoice(Bands[0].Band, Bands[0].Pull, 0f)), report);
                sim.Seconds += probe.SimulatedSeconds;
            }

            Search(level, Order(shots, scores, asked), scores, report, sim, log);
            Sweep(level, shots.GetRange(0, SweepAims * Bands.Length), report, sim);
            report.AddViews(path);
        }
        catch (LevelDataException ex)
        {
            report.Problems.Add(ex.Message);
            report.Refused = true;
        }
        catch (TimeoutException ex)
        {
            report.Problems.Add("a play got stuck: " + ex.Message);
        }

        report.SimulatedSeconds = sim.Seconds;
        report.WallSeconds = clock.Elapsed.TotalSeconds;
        return report;
    }

    /// <summary>Writes the report's solution as a play script <paramref name="dir"/>/&lt;level file name&gt;.jsonl.</summary>
    public static string WriteSolution(LevelReport report, string dir)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, Path.GetFileNameWithoutExtension(report.File) + ".jsonl");
        File.WriteAllText(path, SolutionText(report.Solution));
        report.SolutionPath = path;
        return path;
    }

    /// <summary>Play-script lines for <paramref name="actions"/>: times to the microsecond, points as exact float fractions.</summary>
    public static string SolutionText(IReadOnlyList<PlayAction> actions)
    {
        var text = new System.Text.StringBuilder();
        using var buffer = new MemoryStream();
        foreach (PlayAction a in actions)
        {
            buffer.SetLength(0);
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("at", Math.Round(a.At, 6));
                w.WriteStartArray(a.Kind switch
                {
                    PlayActionKind.Press => "press",
                    PlayActionKind.Release => "release",
                    _ => "move",
                });
                w.WriteNumberValue(a.Point.X);
                w.WriteNumberValue(a.Point.Y);
                w.WriteEndArray();
                w.WriteEndObject();
            }

            text.Append(System.Text.Encoding.UTF8.GetString(buffer.ToArray())).Append('\n');
        }

        return text.ToString();
    }

    private static bool[] PlayGrid(Subject level, List<ShotChoice> grid, LevelReport report, SimTime sim, TextWriter? log, out int asked)
    {
        var scores = new bool[grid.Count];
        asked = 0;
        for (int i = 0; i < grid.Count; i++)
        {
            using LevelTrial trial = level.Start();
            asked = (int)trial.TargetForce;
            ShotOutcome o = trial.Fire(grid[i]);
            scores[i] = o.Caught > 0;
            log?.WriteLine("  grid " + o);
            CheckHud(trial, $"[{grid[i]}]", report);
            CheckErrors(trial, $"[{grid[i]}]", report);
            if (grid[i].Band == Bands[0].Band && grid[i].AimX == 0f)
            {
                CheckReach(trial, o, report);
            }

            if (grid[i].AimX == 0f)
            {
                report.Reach.Add(new BandReach(grid[i].Band, o.FarthestZ, o.Rest.Z, o.Caught > 0));
            }

            report.CoinsOnCourse = trial.LastUse.CoinsOnCourse;
            report.BestGridCoins = Math.Max(report.BestGridCoins, trial.LastUse.Coins);

            sim.Seconds += trial.SimulatedSeconds;
        }

        report.GridShots = grid.Count;
        report.GridScored = Array.FindAll(scores, s => s).Length;
        return scores;
    }

    /// <summary>The band the level asks for first, and within each group the shots that scored first.</summary>
    private static List<int> Order(List<ShotChoice> grid, bool[] scores, int asked)
    {
        var order = new List<int>(grid.Count);
        foreach (bool scored in new[] { true, false })
        {
            foreach (bool askedBand in new[] { true, false })
            {
                for (int i = 0; i < grid.Count; i++)
                {
                    if (scores[i] == scored && (grid[i].Band == asked) == askedBand)
                    {
                        order.Add(i);
                    }
                }
            }
        }

        return order;
    }

    /// <summary>
    /// Greedy: keep playing while a shot brings a marble into the jar; a shot that does not spends a
    /// chance for nothing, so the next candidate is tried on a fresh play of the shots kept. A first
    /// shot the grid already saw miss is skipped without playing it again.
    /// </summary>
    private static void Search(Subject level, List<int> order, bool[] scores, LevelReport report, SimTime sim, TextWriter? log)
    {
        List<ShotChoice> grid = Grid();
        var kept = new List<ShotChoice>();
        int fired = 0;
        int next = 0;
        LevelTrial? run = null;
        try
        {
            ShotOutcome last = default;
            while (run is null || !run.Won)
            {
                while (kept.Count == 0 && next < order.Count && !scores[order[next]])
                {
                    next++;
                }

                if (next >= order.Count || fired >= ShotBudget)
                {
                    report.Problems.Add($"no win found in {fired} shots");
                    return;
                }

                if (run is null)
                {
                    run = level.Start();
                    foreach (ShotChoice s in kept)
                    {
                        run.Fire(s);
                        fired++;
                    }
                }

                int before = run.Caught;
                ShotChoice shot = grid[order[next]];
                last = run.Fire(shot);
                fired++;
                log?.WriteLine("  search " + last);
                CheckHud(run, $"[{string.Join("; ", kept)}{(kept.Count > 0 ? "; " : "")}{shot}]", report);

                // A catch that leaves no chance without winning is a dead end too.
                if (!run.Won && (last.Caught <= before || run.Chances == 0))
                {
                    next++;
                    sim.Seconds += run.SimulatedSeconds;
                    run.Dispose();
                    run = null;
                }
                else
                {
                    kept.Add(shot);
                    report.WinUses.Add(run.LastUse);
                }
            }

            report.Won = true;
            report.Drags.AddRange(kept);

            // Made with the last chance, the winning shot must not be failed by the check 10 s after
            // its launch: the win comes first, or the goal count then equals the target.
            if (!(last.WinAfter < 9.8f || last.GoalAtFailCheck == run.GoalTarget))
            {
                report.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"won {last.WinAfter:0.0} s after the last launch, but the goal count was {last.GoalAtFailCheck} (target {run.GoalTarget}) at the failure check"));
            }

            int asked = (int)run.TargetForce;
            if (!kept.TrueForAll(k => k.Band == asked))
            {
                report.Problems.Add($"asks for target force {asked} but was won with [{report.DragsText}]");
            }

            CheckErrors(run, $"[{report.DragsText}]", report);
            report.Solution.AddRange(run.Recorded);
            report.Solution.Add(run.HoldUntil(HoldAfterWin));
        }
        finally
        {
            report.SearchShots = fired;
            if (run is not null)
            {
                sim.Seconds += run.SimulatedSeconds;
                run.Dispose();
            }
        }
    }

    /// <summary>
    /// The grid's whole-number aims, four shots to a play (so the last chance and its aftermath run too): no
    /// component throws, and every play ends in a win or the fail panel.
    /// </summary>
    private static void Sweep(Subject level, List<ShotChoice> grid, LevelReport report, SimTime sim)
    {
        for (int i = 0; i < grid.Count; i += 4)
        {
            using LevelTrial run = level.Start();
            var played = new List<ShotChoice>();
            for (int k = i; k < grid.Count && k < i + 4 && !run.Won; k++)
            {
                run.Fire(grid[k]);
                played.Add(grid[k]);
                CheckHud(run, $"[{string.Join("; ", played)}]", report);
            }

            run.RunToEnd();
            string what = $"[{string.Join("; ", played)}]";
            CheckErrors(run, what, report);

            // With the chances spent the level must end one way or the other: a goal count equal to
            // the target with the jar not full (a pad or basket counted) would leave it hanging.
            if (run.Chances == 0 && !run.Won && !run.Failed)
            {
                Add(report, $"{what}: neither won nor failed (goal {run.Goal}, jar {run.Caught})");
            }

            sim.Seconds += run.SimulatedSeconds;
        }
    }

    /// <summary>The strongest straight pull must at least reach the course's far half.</summary>
    private static void CheckReach(LevelTrial trial, ShotOutcome strongest, LevelReport report)
    {
        float half = (trial.BallZ + trial.FarEndZ) / 2f;
        if (strongest.FarthestZ < half)
        {
            report.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"the strongest straight pull reaches z {strongest.FarthestZ:0.0}, short of the course's far half (z {half:0.0})"));
        }
    }

    /// <summary>A goal count at or past the target without a win: the HUD says done, the game does not.</summary>
    private static void CheckHud(LevelTrial trial, string what, LevelReport report)
    {
        if (!trial.Won && trial.Goal >= trial.GoalTarget)
        {
            Add(report, $"{what}: the HUD shows \"Goal: {trial.Goal}\" against \"Target: {trial.GoalTarget}\" without a win");
        }
    }

    private static void CheckErrors(LevelTrial trial, string what, LevelReport report)
    {
        if (trial.Errors > 0)
        {
            Add(report, $"{what}: {trial.FirstError ?? "a component threw"}");
        }
    }

    /// <summary>One problem per kind is enough to act on (the first play that shows it is named): kinds differ in more than their numbers.</summary>
    private static void Add(LevelReport report, string problem)
    {
        string kind = KindOf(problem);
        foreach (string p in report.Problems)
        {
            if (KindOf(p) == kind)
            {
                return;
            }
        }

        report.Problems.Add(problem);
    }

    private static string KindOf(string problem)
    {
        int at = problem.IndexOf("]: ", StringComparison.Ordinal);
        var kind = new System.Text.StringBuilder();
        foreach (char c in problem.AsSpan(at < 0 ? 0 : at + 3))
        {
            if (!char.IsAsciiDigit(c))
            {
                kind.Append(c);
            }
        }

        return kind.ToString();
    }

    private static string? ReadName(string path)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(Platform.Storage.InputFile.ReadText(path, LevelFileLimits.MaxFileBytes), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The level file, its catalogue number and the seed every play of it starts from.</summary>
    private readonly record struct Subject(string Path, int Number, ulong Seed)
    {
        public LevelTrial Start() => LevelTrial.Start(Path, Number, Seed);
    }

    private sealed class SimTime
    {
        public double Seconds { get; set; }
    }
}
