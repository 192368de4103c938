using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Pullshot.Bench;

/// <summary>
/// <c>startup [runs]</c>: time from process start to the first shown frame of the published game
/// (<c>pullshot --frames 1 --report-first-frame</c>: open the window, build the gameplay scene, draw
/// and show one frame) against a bare raylib program that opens the same window and shows one
/// cleared frame, alternating, each a cold process. Also checks that the game's first frame is a
/// picture, not black.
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
        string game = GameBuild.Published();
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
                double o = FirstFrame(game, "--data-dir", dataDir, "--no-sound", "--frames", "1", "--screenshot", shot, "--report-first-frame");
                double b = FirstFrameOfSelf("startup-bare");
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
        Console.WriteLine(Pullshot.Desktop.Hosting.FirstFrameReport.Line());
        Raylib.CloseWindow();
        return 0;
    }

    private static double FirstFrameOfSelf(params string[] args)
    {
        string self = Environment.ProcessPath!;
        return Path.GetFileNameWithoutExtension(self) == "dotnet"
            ? FirstFrame(self, [Path.Combine(AppContext.BaseDirectory, Child.BenchAssembly), .. args])
            : FirstFrame(self, args);
    }

    /// <summary>Runs a program to its end; the milliseconds it reported for its first shown frame.</summary>
    private static double FirstFrame(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        string prefix = Pullshot.Desktop.Hosting.FirstFrameReport.Prefix;
        foreach (string line in output.Split('\n'))
        {
            if (p.ExitCode == 0 && line.StartsWith(prefix, StringComparison.Ordinal))
            {
                return double.Parse(line[prefix.Length..].Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        throw new InvalidOperationException($"{program} {string.Join(' ', args)} exited with {p.ExitCode} and reported no first frame:\n{output}");
    }

    /// <summary>Whether the saved picture is black all over (what a window resized after opening showed first).</summary>
    private static bool FirstFrameBlack(string png)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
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
