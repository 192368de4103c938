using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pullshot.Game.Levels;
using Pullshot.Game.Tools;

namespace Pullshot.Desktop.Cli;

/// <summary>
/// The <c>verify-levels</c> verb: every level of the catalogue (or one) played headless until won,
/// with a difficulty figure per level. Levels are independent, so each runs on an engine of its own,
/// several at a time on threads of this process. Exit status 1 names every level that fails.
/// </summary>
internal static class VerifyLevelsCommand
{
    private const string Verb = "pullshot verify-levels";

    public static Command Build(Option<string?> dataDir, Option<ulong> seed, Option<int> level, Option<string?> levels)
    {
        var json = new Option<bool>("--json") { Description = "Print the reports as one JSON document" };
        Option<string?> solutions = OptionValues.Path("--write-solutions", "Write each won level's drags as a play script DIR/<level file name>.jsonl, for a fresh data folder", "a folder");
        Option<int> jobs = OptionValues.Count("--jobs", "Levels verified at a time (default: one per processor)", 1, 256);
        var verbose = new Option<bool>("--verbose") { Description = "List every shot played and what it did" };
        var watch = new Option<bool>("--watch") { Description = "Keep watching the level files: a saved one is checked at once and verified again (Ctrl-C ends)" };
        var command = new Command("verify-levels", "Play every level headless with real drags until it is won; print the winning drags and a difficulty figure per level");
        command.Options.Add(json);
        command.Options.Add(solutions);
        command.Options.Add(jobs);
        command.Options.Add(verbose);
        command.Options.Add(watch);
        command.SetAction(result =>
        {
            int one = result.GetValue(level);
            var source = new LevelSource { Folder = result.GetValue(levels), Level = one > 0 ? one : null };
            if (source.Problem() is { } problem)
            {
                Console.Error.WriteLine($"{Verb}: {problem}");
                return 2;
            }

            IReadOnlyList<string> files = source.Catalogue();

            // A folder that cannot be made would only be found after every level had been played.
            if (result.GetValue(solutions) is { } solutionDir)
            {
                try
                {
                    Directory.CreateDirectory(solutionDir);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
                {
                    Console.Error.WriteLine($"{Verb}: --write-solutions '{solutionDir}' cannot be made: {ex.Message}");
                    return 2;
                }
            }

            var run = new Run(files, result.GetValue(solutions), result.GetValue(dataDir), result.GetValue(levels), result.GetValue(verbose), result.GetValue(seed));

            int[] numbers = one > 0 ? [one] : [.. Enumerable.Range(1, files.Count)];
            int parallel = result.GetValue(jobs) is > 0 and int j ? j : Environment.ProcessorCount;
            int status = run.All(numbers, parallel, result.GetValue(json));
            return result.GetValue(watch) ? Watch(run, files, numbers, result.GetValue(json)) : status;
        });
        return command;
    }

    /// <summary>
    /// Watches the verified levels' files: a save (a file that changed and then stood still for a fifth
    /// of a second) is checked at once, its notices printed, then verified again. Runs until killed.
    /// </summary>
    private static int Watch(Run run, IReadOnlyList<string> files, int[] numbers, bool json)
    {
        var stamps = new Dictionary<int, (DateTime, long)>();
        foreach (int n in numbers)
        {
            stamps[n] = Stamp(files[n - 1]);
        }

        Console.WriteLine($"watching {numbers.Length} level file{(numbers.Length == 1 ? "" : "s")}; save one to verify it again (Ctrl-C ends)");
        var pending = new HashSet<int>();
        while (true)
        {
            Thread.Sleep(200);
            var touched = new List<int>();
            foreach (int n in numbers)
            {
                (DateTime, long) now = Stamp(files[n - 1]);
                if (now != stamps[n])
                {
                    stamps[n] = now;
                    touched.Add(n);
                }
            }

            if (touched.Count > 0)
            {
                pending.UnionWith(touched);
                continue;
            }

            foreach (int n in pending.Order())
            {
                var clock = Stopwatch.StartNew();
                List<LevelNotice> notices = LevelCheck.Check(files[n - 1]);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved: level {n} ({Path.GetFileName(files[n - 1])}), checked in {clock.Elapsed.TotalSeconds:0.00} s: {(notices.Count == 0 ? "nothing to say" : notices.Count + " notice" + (notices.Count == 1 ? "" : "s") + " (below)")}; verifying"));
                run.All([n], 1, json);
            }

            pending.Clear();
        }
    }

    private static (DateTime, long) Stamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
    }

    private sealed class Run(IReadOnlyList<string> files, string? solutionDir, string? dataDir, string? folder, bool verbose, ulong seed)
    {
        public int All(int[] numbers, int parallel, bool json)
        {
            var clock = Stopwatch.StartNew();
            var reports = new LevelReport[numbers.Length];
            Parallel.For(0, numbers.Length, new ParallelOptions { MaxDegreeOfParallelism = parallel }, i => reports[i] = OnThread(numbers[i]));

            double wall = clock.Elapsed.TotalSeconds;
            if (json)
            {
                using var w = new Utf8JsonWriter(Console.OpenStandardOutput(), new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteBoolean("passed", Array.TrueForAll(reports, r => r.Passed));
                w.WriteNumber("wallSeconds", Math.Round(wall, 2));
                w.WriteStartArray("levels");
                foreach (LevelReport r in reports)
                {
                    r.WriteJson(w);
                }

                w.WriteEndArray();
                w.WriteEndObject();
            }
            else
            {
                Console.WriteLine("  #  file                   result  grid shots that score     simulated   wall    winning drags");
                foreach (LevelReport r in reports)
                {
                    Console.WriteLine(r.Summary());
                    foreach (string n in r.Notices)
                    {
                        Console.WriteLine("       " + n);
                    }

                    foreach (string e in r.ExplainLines())
                    {
                        Console.WriteLine("       " + e);
                    }

                    foreach (string shot in r.Shots)
                    {
                        Console.WriteLine("       " + shot);
                    }

                    foreach (string p in r.Problems)
                    {
                        Console.WriteLine("       ! " + p);
                    }

                    if (r.SolutionPath is not null)
                    {
                        Console.WriteLine("       solution: " + r.SolutionPath);
                    }
                }

                double sim = 0;
                foreach (LevelReport r in reports)
                {
                    sim += r.SimulatedSeconds;
                }

                if (LevelReport.CurveBreaks(reports) is { Length: > 0 } breaks)
                {
                    Console.WriteLine("curve: easier than the levels before them: " + breaks);
                }

                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{reports.Length} levels, {Array.FindAll(reports, r => r.Passed).Length} passed; {sim:0} s simulated in {wall:0.0} s wall"));
            }

            int failed = 0;
            foreach (LevelReport r in reports)
            {
                if (!r.Passed)
                {
                    failed++;
                    // A file the loader refuses was never played: say so, not that it cannot be won.
                    string what = r.Won ? "is won but fails a check" : r.Refused ? "cannot be loaded" : "cannot be won";
                    Console.Error.WriteLine($"{Verb}: level {r.Number.ToString(CultureInfo.InvariantCulture)} ({r.File}) {what}: {(r.Problems.Count > 0 ? r.Problems[0] : "no win found")}");
                }
            }

            return failed == 0 ? 0 : 1;
        }

        /// <summary>Verifies level <paramref name="number"/> in this process; writes and replays its solution when asked.</summary>
        public LevelReport VerifyHere(int number)
        {
            string file = files[number - 1];
            var shots = new StringWriter();
            LevelReport report = LevelVerifier.Verify(file, number, log: verbose ? shots : null, seed: seed);
            foreach (string line in shots.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                report.Shots.Add(line);
            }

            if (solutionDir is not null && report.Won)
            {
                string script;
                try
                {
                    script = LevelVerifier.WriteSolution(report, solutionDir);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    report.Problems.Add($"the solution cannot be written to '{solutionDir}': {ex.Message}");
                    return report;
                }

                if (Replay(file, number, script) is { } problem)
                {
                    report.Problems.Add(problem);
                }
            }

            return report;
        }

        /// <summary>
        /// Plays the written solution as <c>pullshot play --headless --level N --scene Gameplay --script S</c> does
        /// (timed, like the trials, from the gameplay scene's first frame, not from the splash screen), on a
        /// fresh data folder, and says what went wrong if it does not end in a win.
        /// </summary>
        private string? Replay(string file, int number, string script)
        {
            string fresh = Path.Combine(dataDir ?? Path.GetTempPath(), $"pullshot-replay-{Path.GetFileNameWithoutExtension(file)}-{Guid.NewGuid():N}");
            try
            {
                string trace = Path.Combine(fresh, "trace.jsonl");
                var errors = new StringWriter();
                // As `pullshot play --headless --level N --script S` sets it up.
                var one = new LevelSource { Folder = folder, Level = number };
                var options = new HeadlessPlayOptions
                {
                    ScriptPath = script,
                    TracePath = trace,
                    DataDir = fresh,
                    Seed = seed,
                    Scene = one.StartScene,
                    Levels = one,
                    RegisterScenes = e => WindowPlay.RegisterScenes(e, one),
                };
                int status = HeadlessPlay.Run(options, errors);
                bool won = EndsWon(trace);
                string said = errors.ToString().Trim();
                return won && status == 0 ? null : $"the written solution '{script}' does not replay to a win (exit {status.ToString(CultureInfo.InvariantCulture)}){(said.Length > 0 ? ": " + said : "")}";
            }
            finally
            {
                if (dataDir is null)
                {
                    try
                    {
                        Directory.Delete(fresh, recursive: true);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        // A replay folder left in the temporary folder harms nothing.
                    }
                }
            }
        }

        /// <summary>Whether the trace's last line has the level won; a play that failed before writing one has not.</summary>
        private static bool EndsWon(string trace)
        {
            try
            {
                string? last = null;
                foreach (string line in File.ReadLines(trace))
                {
                    last = line;
                }

                using JsonDocument end = JsonDocument.Parse(last ?? string.Empty);
                return end.RootElement.ValueKind == JsonValueKind.Object
                    && end.RootElement.TryGetProperty("gameCompleted", out JsonElement c) && c.ValueKind == JsonValueKind.True;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                return false;
            }
        }

        /// <summary>Verifies level <paramref name="number"/> on this thread; a fault of the verifier fails that level only.</summary>
        private LevelReport OnThread(int number)
        {
            try
            {
                return VerifyHere(number);
            }
            catch (Exception ex)
            {
                return Failed(number, $"the verifier failed on it: {ex.GetType().Name}: {ex.Message}");
            }
        }

        // The level fails with the reason; the other levels go on (a throw would stop them all).
        private LevelReport Failed(int number, string what)
        {
            var failed = new LevelReport { Number = number, File = Path.GetFileName(files[number - 1]) };
            failed.Problems.Add(what);
            return failed;
        }
    }
}
