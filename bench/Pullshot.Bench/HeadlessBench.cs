using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Pullshot.Bench;

/// <summary>
/// <c>headless [runs]</c>: a scripted win of the first level played headless by a cold process of the
/// published game (<c>pullshot play --headless</c>), as game seconds per wall second; the baseline is
/// the same play by the plain (JIT) build.
/// </summary>
internal static class HeadlessBench
{
    public static int Run(string[] args)
    {
        foreach (Row r in Rows(PlayBench.IntArg(args, 0, 3)))
        {
            Console.WriteLine($"headless: {r.Figure}: {r.Ours:0}x real time (plain build {r.Baseline:0}x)");
        }

        return 0;
    }

    public static IEnumerable<Row> Rows(int runs = 3)
    {
        string dir = Path.Combine(Path.GetTempPath(), "pullshot-headless-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string script = Path.Combine(dir, "win.jsonl");
            File.WriteAllLines(script, WinningShots());
            string plain = Path.Combine(AppContext.BaseDirectory, "pullshot.dll");
            var ours = new List<double>();
            var baseline = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                ours.Add(Speed(dir, script, GameBuild.Published()));
                baseline.Add(Speed(dir, script, "dotnet", plain));
            }

            ours.Sort();
            baseline.Sort();
            return [Row.AtLeast($"headless play, level 1 scripted win, cold (x real time; {ours[0]:0}-{ours[^1]:0})", ours[runs / 2], baseline[runs / 2], 200, "x")];
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Four full pulls straight down the middle (a third of the screen), 3.5 s apart: they win level 1. Points are fractions of the screen.</summary>
    public static IEnumerable<(double At, string Action, Vector2 Point)> WinningPulls()
    {
        double t = 1.5;
        for (int shot = 0; shot < 4; shot++)
        {
            yield return (t, "press", new Vector2(0.5f, 0.5f));
            for (int i = 1; i <= 10; i++)
            {
                yield return (t + (0.03 * i), "move", new Vector2(0.5f, 0.5f + (0.03f * i)));
            }

            yield return (t + 0.4, "release", new Vector2(0.5f, 0.8f));
            t += 3.5;
        }
    }

    private static IEnumerable<string> WinningShots()
    {
        foreach ((double at, string action, Vector2 p) in WinningPulls())
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"{{\"at\":{at:0.###},\"{action}\":[{p.X:0.###},{p.Y:0.###}]}}");
        }
    }

    /// <summary>Game seconds played per wall second, from starting the process to its exit; the play must end in a win.</summary>
    private static double Speed(string dir, string script, string program, params string[] first)
    {
        string data = Path.Combine(dir, "data");
        string trace = Path.Combine(dir, "trace.jsonl");
        if (Directory.Exists(data))
        {
            Directory.Delete(data, recursive: true);
        }

        Directory.CreateDirectory(data);
        CrowdWindow.WriteLevel(data, 0);
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in first.Concat(["play", "--headless", "--script", script, "--trace", trace, "--data-dir", data, "--seconds", "15"]))
        {
            info.ArgumentList.Add(a);
        }

        var sw = Stopwatch.StartNew();
        using Process p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        string[] lines = File.ReadAllLines(trace);
        using JsonDocument end = JsonDocument.Parse(lines[^1]);
        if (p.ExitCode != 0 || !end.RootElement.GetProperty("gameCompleted").GetBoolean())
        {
            throw new InvalidOperationException($"the scripted play did not win (exit {p.ExitCode}): {err}");
        }

        return end.RootElement.GetProperty("t").GetDouble() / sw.Elapsed.TotalSeconds;
    }
}
