using System.Diagnostics;
using System.Globalization;
using Pullshot.Game.Levels;
using Pullshot.Game.Tools;

namespace Pullshot.Bench;

/// <summary>
/// <c>hitch [--load N] [LEVEL ...]</c>: the game as it ships, in its window at the fitted default size, playing
/// the verifier's winning script of each level in turn (a fresh data folder each, so the first goal,
/// the first jar-full sequence and every first use are in it). The game's hidden <c>--frame-times</c>
/// run uncaps the frame rate and steps each drawn frame by exactly 1/60 s, so a frame's time is its
/// own work, and writes every frame's phases. Counted: frames after the first second over 16.7 ms;
/// shown: the worst frame, the moment of play it fell in and the phase it spent its time in.
/// </summary>
internal static class HitchBench
{
    private const double Budget = 16.7;
    private const int FirstSecond = 60;

    // What each level puts in the frame.
    private static readonly (string File, string Stress)[] Plays =
    [
        ("01-first-pull", "four shots"),
        ("09-relay-festival", "a gate, relays and coins"),
        ("12-gates", "gates multiply the marbles"),
        ("18-bank", "the reflection preview"),
        ("26-cannon-relay", "two cannon throws"),
        ("27-grand-finale", "cannon, relay, coins, moving obstacles"),
    ];

    // PULLSHOT_BENCH_DETAIL=1 names the frames over budget and their phases.
    private static readonly bool Detail = Environment.GetEnvironmentVariable("PULLSHOT_BENCH_DETAIL") == "1";

    /// <summary><c>--load N</c> keeps N busy processes running while the windows are timed.</summary>
    public static int Run(string[] args)
    {
        var only = new List<string>();
        int load = 0;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--load" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out load) && load <= 256)
            {
                i++;
            }
            else if (args[i].StartsWith('-'))
            {
                Console.Error.WriteLine($"usage: Pullshot.Bench hitch [--load N] [LEVEL ...] (not '{args[i]}')");
                return 2;
            }
            else
            {
                only.Add(args[i]);
            }
        }

        List<Row> rows = Rows(only.Count > 0 ? only : null, load).ToList();
        Row.Print(rows, Console.Out);
        return rows.TrueForAll(r => r.Within) ? 0 : 1;
    }

    public static IEnumerable<Row> Rows() => Rows(null, 0);

    /// <param name="load">Busy processes (shell loops) kept running while the windows are timed: a load anyone can repeat.</param>
    private static IEnumerable<Row> Rows(List<string>? only, int load)
    {
        string game = GameBuild.Published();
        string dir = Path.Combine(Path.GetTempPath(), "pullshot-hitch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var plays = Plays.Where(p => only is null || only.Any(o => p.File.Contains(o, StringComparison.Ordinal))).ToList();
            if (plays.Count == 0)
            {
                throw new ArgumentException($"hitch: no level of {string.Join(", ", Plays.Select(p => p.File))} matches {string.Join(" ", only!)}");
            }

            // Solved first, all at once (headless, before any window is timed).
            var solving = plays.Select(p => Task.Run(() => Solve(game, dir, p.File))).ToList();
            Task.WaitAll(solving);
            var rows = new List<Row>();
            List<Process> busy = Busy(load);
            try
            {
                for (int i = 0; i < plays.Count; i++)
                {
                    rows.Add(Play(game, dir, plays[i].File, plays[i].Stress + (load > 0 ? $"; {load} busy processes" : ""), solving[i].Result));
                }
            }
            finally
            {
                foreach (Process p in busy)
                {
                    p.Kill();
                    p.WaitForExit();
                    p.Dispose();
                }
            }

            return rows;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static List<Process> Busy(int count)
    {
        var busy = new List<Process>();
        for (int i = 0; i < count; i++)
        {
            var info = new ProcessStartInfo("sh");
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("while :; do :; done");
            busy.Add(Process.Start(info)!);
        }

        return busy;
    }

    /// <summary>The verifier's winning script for a level (its catalogue number, the script's path).</summary>
    private static (int Level, string Script) Solve(string game, string dir, string file)
    {
        IReadOnlyList<string> shipped = LevelFiles.Shipped();
        int level = 1 + shipped.ToList().FindIndex(f => Path.GetFileNameWithoutExtension(f) == file);
        if (level == 0)
        {
            throw new InvalidOperationException($"hitch: no shipped level file is named {file}.json");
        }

        string solutions = Path.Combine(dir, "solutions");
        (int exit, string output) = Tool(game, "verify-levels", "--level", level.ToString(CultureInfo.InvariantCulture), "--write-solutions", solutions, "--data-dir", Path.Combine(dir, "verify-" + file), "--jobs", "1");
        string script = Path.Combine(solutions, file + ".jsonl");
        if (exit != 0 || !File.Exists(script))
        {
            throw new InvalidOperationException($"hitch: the verifier found no win of {file} (exit {exit}):\n{output}");
        }

        return (level, script);
    }

    private static Row Play(string game, string dir, string file, string stress, (int Level, string Script) solved)
    {
        string times = Path.Combine(dir, file + ".tsv");
        (int exit, string output) = Tool(game, "play", "--level", solved.Level.ToString(CultureInfo.InvariantCulture), "--script", solved.Script, "--data-dir", Path.Combine(dir, "play-" + file), "--frame-times", times);
        if (exit != 0 || !File.Exists(times))
        {
            throw new InvalidOperationException($"hitch: the window play of {file} failed (exit {exit}):\n{output}");
        }

        List<Frame> frames = File.ReadLines(times).Skip(1).Select(Frame.Parse).ToList();
        var moments = Moments(frames, solved.Script);
        int over = 0;
        int counted = 0;
        double overMs = 0;
        double overOurs = 0;
        Frame worst = frames[^1];
        foreach (Frame f in frames.Where(f => f.Number > FirstSecond))
        {
            counted++;
            if (f.Total > worst.Total || worst.Number <= FirstSecond)
            {
                worst = f;
            }

            if (f.Total > Budget)
            {
                over++;
                overMs += f.Total;
                overOurs += f.Phases[0] + f.Phases[1];
                if (Detail)
                {
                    Console.Error.WriteLine($"hitch: {file} {f.Describe()} ({MomentOf(f, moments)})");
                }
            }
        }

        bool won = moments.Any(m => m.Name == "won");

        // How much of the frames over budget was the game's own work (engine steps and gathering), the
        // rest being draw calls and the rasteriser.
        string share = over == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"; engine steps and gathering {100 * overOurs / overMs:0}% of the frames over");
        string figure = string.Create(
            CultureInfo.InvariantCulture,
            $"window play, {file} scripted win ({stress}): frames over 16.7 ms after 1 s (of {counted}; worst {worst.Total:0.0} ms at {worst.T:0.00} s, {MomentOf(worst, moments)}, {worst.Phase()}{share}{(won ? "" : "; NOT WON")})");
        return new Row(figure, over, null, null, "<= 0 frames", over == 0 && won);
    }

    /// <summary>The moments of the play: each shot let go (from the script), the first goal, the jar closing, the win.</summary>
    private static List<(double T, string Name)> Moments(List<Frame> frames, string script)
    {
        var moments = new List<(double T, string Name)>();
        int shot = 0;
        foreach (PlayAction a in PlayScript.Parse(script, File.ReadAllText(script)))
        {
            if (a.Kind == PlayActionKind.Release && a.At > 0.5)
            {
                moments.Add((a.At, $"shot {++shot} let go"));
            }
        }

        Add(frames.FirstOrDefault(f => f.Goals > 0), "first goal");
        Add(frames.FirstOrDefault(f => f.Jar), "jar closed");
        Add(frames.FirstOrDefault(f => f.Won), "won");
        moments.Sort((a, b) => a.T.CompareTo(b.T));
        return moments;

        void Add(Frame? f, string name)
        {
            if (f is not null)
            {
                moments.Add((f.T, name));
            }
        }
    }

    private static string MomentOf(Frame f, List<(double T, string Name)> moments)
    {
        (double T, string Name)? before = null;
        foreach ((double T, string Name) m in moments)
        {
            if (m.T <= f.T + 1e-6)
            {
                before = m;
            }
        }

        return before is { } b
            ? string.Create(CultureInfo.InvariantCulture, $"{f.T - b.T:0.00} s after {b.Name}")
            : "before the first shot";
    }

    private static (int Exit, string Output) Tool(string game, params string[] args)
    {
        var info = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    /// <summary>One line of the game's frame times.</summary>
    private sealed record Frame(int Number, double T, double Total, double[] Phases, int[] Collections, double PauseMs, long Bytes, int Goals, bool Jar, bool Won)
    {
        private static readonly string[] PhaseNames = ["engine steps", "gathering", "scene draw calls", "UI draw calls", "EndDrawing"];

        public static Frame Parse(string line)
        {
            string[] c = line.Split('\t');
            double D(int i) => double.Parse(c[i], CultureInfo.InvariantCulture);
            int I(int i) => int.Parse(c[i], CultureInfo.InvariantCulture);
            return new Frame(I(0), D(1), D(2), [D(3), D(4), D(5), D(6), D(7)], [I(8), I(9), I(10)], D(11), long.Parse(c[12], CultureInfo.InvariantCulture), I(13), c[14] == "1", c[15] == "1");
        }

        /// <summary>The phase most of the frame went to, and any collection during it.</summary>
        public string Phase()
        {
            int most = Array.IndexOf(Phases, Phases.Max());
            string gc = Collections.Sum() == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $", GC gen0/1/2 {Collections[0]}/{Collections[1]}/{Collections[2]} paused {PauseMs:0.0} ms");
            return string.Create(CultureInfo.InvariantCulture, $"{Phases[most]:0.0} ms in {PhaseNames[most]}{gc}");
        }

        public string Describe() => string.Create(
            CultureInfo.InvariantCulture,
            $"frame {Number} at {T:0.00} s took {Total:0.0} ms: steps {Phases[0]:0.0}, gather {Phases[1]:0.0}, scene {Phases[2]:0.0}, UI {Phases[3]:0.0}, EndDrawing {Phases[4]:0.0}; GC {Collections[0]}/{Collections[1]}/{Collections[2]} ({PauseMs:0.0} ms), {Bytes} B");
    }
}
