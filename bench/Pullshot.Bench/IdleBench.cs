using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Pullshot.Bench;

/// <summary>
/// <c>idle [runs]</c>: the cores the published game uses while nobody plays (its first start card,
/// then the pause menu), read from /proc over <see cref="MeasureSeconds"/> after the window settled,
/// against a bare raylib window drawing a cleared frame with a line of text at 60 fps; the two run
/// alternately, and the median of the runs is kept.
/// </summary>
internal static class IdleBench
{
    private const int SettleSeconds = 6;

    private const int MeasureSeconds = 10;

    public const double Budget = 0.5;

    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 1;
        List<Row> rows = Rows(runs).ToList();
        Row.Print(rows, Console.Out);
        return rows.TrueForAll(r => r.Within) ? 0 : 1;
    }

    public static IEnumerable<Row> Rows() => Rows(2);

    private static IEnumerable<Row> Rows(int runs)
    {
        var card = new List<double>();
        var paused = new List<double>();
        var bare = new List<double>();
        string game = GameBuild.Published();
        for (int i = 0; i < runs; i++)
        {
            bare.Add(Cores(Child.StartInfo(GameBuild.PublishedBench(), ["idle-bare"]), pressEscape: false));
            card.Add(Cores(GameStart(game), pressEscape: false));
            paused.Add(Cores(GameStart(game), pressEscape: true));
        }

        double b = Median(bare);
        yield return Row.AtMost($"CPU while idle on the start card (cores; bare raylib window at 60 fps)", Median(card), b, Budget, "cores");
        yield return Row.AtMost($"CPU while idle in the pause menu (cores; bare raylib window at 60 fps)", Median(paused), b, Budget, "cores");
    }

    /// <summary>The bare baseline: a window drawing a cleared frame with a line of text at 60 fps until killed.</summary>
    public static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.SetTargetFPS(60);
        while (!Raylib.WindowShouldClose())
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.SkyBlue);
            Raylib.DrawText("bare", 20, 20, 20, Color.Black);
            Raylib.EndDrawing();
        }

        Raylib.CloseWindow();
        return 0;
    }

    private static ProcessStartInfo GameStart(string game)
    {
        string data = Path.Combine(Path.GetTempPath(), "pullshot-idle-" + Guid.NewGuid().ToString("N"));
        var info = new ProcessStartInfo(game);
        foreach (string a in new[] { "--data-dir", data, "--size", "540x960", "--no-sound" })
        {
            info.ArgumentList.Add(a);
        }

        return info;
    }

    /// <summary>Starts the program, lets it settle, measures its cores (user and system time over wall time), and ends it.</summary>
    private static double Cores(ProcessStartInfo info, bool pressEscape)
    {
        info.RedirectStandardOutput = true;
        info.RedirectStandardError = true;
        using Process p = Process.Start(info)!;
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            if (pressEscape)
            {
                PressEscape(p.Id);
                Thread.Sleep(TimeSpan.FromSeconds(2));
            }

            if (p.HasExited)
            {
                throw new InvalidOperationException($"{info.FileName} ended early (exit {p.ExitCode})");
            }

            double before = CpuSeconds(p.Id);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(MeasureSeconds));
            return (CpuSeconds(p.Id) - before) / wall.Elapsed.TotalSeconds;
        }
        finally
        {
            if (!p.HasExited)
            {
                p.Kill();
            }

            p.WaitForExit();
            if (info.ArgumentList.Count > 1 && info.ArgumentList[0] == "--data-dir" && Directory.Exists(info.ArgumentList[1]))
            {
                Directory.Delete(info.ArgumentList[1], recursive: true);
            }
        }
    }

    /// <summary>Escape to the window of process <paramref name="pid"/> (xdotool).</summary>
    private static void PressEscape(int pid)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "windowfocus", "key", "Escape" })
        {
            info.ArgumentList.Add(a);
        }

        using Process x = Process.Start(info)!;
        x.WaitForExit();
    }

    /// <summary>User plus system time of a process and its threads, from /proc/PID/stat (in clock ticks of 1/100 s).</summary>
    private static double CpuSeconds(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name may hold spaces; fields after its closing parenthesis are space separated.
        string[] f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long utime = long.Parse(f[11], CultureInfo.InvariantCulture);
        long stime = long.Parse(f[12], CultureInfo.InvariantCulture);
        return (utime + stime) / 100.0;
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
