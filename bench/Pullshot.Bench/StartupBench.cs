using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Pullshot.Bench;

/// <summary>
/// <c>startup [runs]</c>: wall time of a cold <c>pullshot --frames 1</c> (open the window, build the
/// gameplay scene, draw and show one frame, close) against a bare raylib program that opens the same
/// window and shows one cleared frame, alternating, each a process of its own started the same way.
/// Also checks that the game's first frame is a picture, not black.
/// </summary>
internal static class StartupBench
{
    public sealed record Result(double OursMs, double BareMs, double OursMin, double OursMax, double BareMin, double BareMax, bool FirstFrameBlack);

    public static int Run(string[] args)
    {
        int runs = PlayBench.IntArg(args, 0, 5);
        Result? r = Measure(runs);
        if (r is null)
        {
            return 3;
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: first frame {r.OursMs:0} ms ({r.OursMin:0}-{r.OursMax:0}), bare raylib window {r.BareMs:0} ms ({r.BareMin:0}-{r.BareMax:0}), ratio {r.OursMs / r.BareMs:0.00}; first frame {(r.FirstFrameBlack ? "BLACK" : "a picture")}"));
        return 0;
    }

    public static Result? Measure(int runs)
    {
        string game = GamePath();
        var ours = new List<double>();
        var bare = new List<double>();
        string dataDir = Path.Combine(Path.GetTempPath(), "pullshot-startup-" + Guid.NewGuid().ToString("N"));
        string shot = Path.Combine(dataDir, "first.png");
        try
        {
            for (int i = 0; i <= runs; i++)
            {
                // A fresh data folder each time: no stored window size, so the window is fitted to the display.
                Directory.CreateDirectory(dataDir);
                CrowdWindow.WriteLevel(dataDir, 0);
                double o = Time(game, "--data-dir", dataDir, "--no-sound", "--frames", "1", "--screenshot", shot);
                double b = TimeSelf("startup-bare");
                if (i > 0)
                {
                    // The first pair warms the disk cache for both.
                    ours.Add(o);
                    bare.Add(b);
                }

                if (i < runs)
                {
                    Directory.Delete(dataDir, recursive: true);
                }
            }

            bool black = FirstFrameBlack(shot);
            ours.Sort();
            bare.Sort();
            return new Result(ours[ours.Count / 2], bare[bare.Count / 2], ours[0], ours[^1], bare[0], bare[^1], black);
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    /// <summary>The bare baseline: the same window, one cleared frame with a line of text, closed.</summary>
    public static int Bare()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "bare");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.SkyBlue);
        Raylib.DrawText("bare", 20, 20, 20, Color.Black);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return 0;
    }

    /// <summary>The game as built next to this bench (the published build when PULLSHOT_GAME names it).</summary>
    private static string GamePath()
    {
        string? named = Environment.GetEnvironmentVariable("PULLSHOT_GAME");
        return !string.IsNullOrEmpty(named) ? named : Path.Combine(AppContext.BaseDirectory, "pullshot.dll");
    }

    private static double TimeSelf(params string[] args)
    {
        string self = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? Time(self, [typeof(StartupBench).Assembly.Location, .. args])
            : Time(self, args);
    }

    private static double Time(string program, params string[] args)
    {
        bool viaHost = program.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(viaHost ? "dotnet" : program) { RedirectStandardOutput = true, RedirectStandardError = true };
        if (viaHost)
        {
            info.ArgumentList.Add(program);
        }

        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        var sw = Stopwatch.StartNew();
        using Process p = Process.Start(info)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        sw.Stop();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {p.ExitCode}");
        }

        return sw.Elapsed.TotalMilliseconds;
    }

    /// <summary>Whether the saved picture is black all over (what a window resized after opening showed first).</summary>
    private static bool FirstFrameBlack(string png)
    {
        Image image = Raylib.LoadImage(png);
        try
        {
            for (int y = 0; y < image.Height; y += 16)
            {
                for (int x = 0; x < image.Width; x += 16)
                {
                    Color c = Raylib.GetImageColor(image, x, y);
                    if (c.R > 8 || c.G > 8 || c.B > 8)
                    {
                        return false;
                    }
                }
            }

            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
