using System.Diagnostics;
using Pullshot.Desktop.Hosting;

namespace Pullshot.Bench;

/// <summary>
/// <c>all [--json FILE]</c>: every figure with its baseline, measured in this run, as one table
/// (figure, ours, baseline, ratio, budget, within); <c>--json</c> writes the same rows as a JSON array.
/// Window figures need an X display: without DISPLAY, Xvfb is started on PULLSHOT_BENCH_DISPLAY (:77
/// when unset). Progress goes to standard error. Exit 1 when a figure misses its budget.
/// </summary>
internal static class AllBench
{
    public static int Run(string[] args)
    {
        string? json = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--json" && i + 1 < args.Length)
            {
                json = args[++i];
            }
            else
            {
                Console.Error.WriteLine($"usage: Pullshot.Bench all [--json FILE] (not '{args[i]}')");
                return 2;
            }
        }

        Process? xvfb = null;
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            string display = PlayWindow.BenchDisplay;
            xvfb = PlayWindow.StartXvfb(display);
            if (xvfb is null)
            {
                return 3;
            }

            Environment.SetEnvironmentVariable("DISPLAY", display);
        }

        // The window figures run in child processes, which get DISPLAY; this process's own native
        // environment does not see a DISPLAY set here, so a fresh Xvfb is awaited by its socket.
        string? problem = xvfb is null ? DisplayProbe.Problem() : AwaitSocket(xvfb, Environment.GetEnvironmentVariable("DISPLAY")!);
        if (problem is not null)
        {
            Console.Error.WriteLine("bench: " + problem);
            xvfb?.Kill();
            return 3;
        }

        var rows = new List<Row>();
        try
        {
            // Built first, so no figure pays for it.
            GameBuild.Published();
            GameBuild.PublishedBench();
            Section("physics", rows, PhysicsBench.Rows);
            Section("physics threads", rows, PhysicsBench.ThreadRows);
            Section("frame loop", rows, LoopBench.Rows);
            Section("steady headless play", rows, () =>
            {
                PlaySteady.Run([]);
                return PlaySteady.LastRows;
            });
            Section("headless play", rows, () => HeadlessBench.Rows());
            Section("start-up", rows, StartupRows);
            Section("window", rows, PlayWindow.Rows);
            Section("idle", rows, IdleBench.Rows);
            Section("no hitch", rows, HitchBench.Rows);
            Section("many marbles", rows, CrowdBench.Rows);
            Section("sound", rows, SoundBench.Rows);
            Section("level start views", rows, RenderBench.Rows);
        }
        finally
        {
            if (xvfb is not null)
            {
                xvfb.Kill();
                xvfb.WaitForExit();
                xvfb.Dispose();
            }
        }

        Row.Print(rows, Console.Out);
        if (json is not null)
        {
            File.WriteAllText(json, Row.Json(rows) + Environment.NewLine);
            Console.Error.WriteLine("bench: rows written to " + Path.GetFullPath(json));
        }

        return rows.TrueForAll(r => r.Within) ? 0 : 1;
    }

    private static string? AwaitSocket(Process xvfb, string display)
    {
        string socket = "/tmp/.X11-unix/X" + display.TrimStart(':').Split('.')[0];
        for (int wait = 0; wait < 80; wait++)
        {
            if (File.Exists(socket) || Directory.Exists(socket))
            {
                return null;
            }

            if (xvfb.HasExited)
            {
                break;
            }

            Thread.Sleep(250);
        }

        return $"Xvfb on {display} did not start (no {socket}).";
    }

    private static IEnumerable<Row> StartupRows()
    {
        StartupBench.Result r = StartupBench.Measure(5) ?? throw new InvalidOperationException("start-up bench failed");
        yield return Row.ForRatio($"start-up to the first shown frame (ms; {r.OursMin:0}-{r.OursMax:0}; bare raylib window {r.BareMin:0}-{r.BareMax:0})", r.OursMs, r.BareMs, 1.5);
        yield return new Row("first shown frame is a picture, not black (1 = yes)", r.FirstFrameBlack ? 0 : 1, null, null, "= 1", !r.FirstFrameBlack);
    }

    /// <summary>Runs one group of figures with its chatter kept off the table.</summary>
    private static void Section(string name, List<Row> rows, Func<IEnumerable<Row>> measure)
    {
        Console.Error.WriteLine($"bench: {name} ...");
        TextWriter table = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            rows.AddRange(measure().ToList());
        }
        finally
        {
            Console.SetOut(table);
        }
    }
}
