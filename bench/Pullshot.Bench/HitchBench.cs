using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pullshot.Desktop.Cli;
using Pullshot.Desktop.Hosting;
using Pullshot.Game.Flow;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;

namespace Pullshot.Bench;

/// <summary>
/// <c>hitch</c>: the window (default size, shipped flags) playing the scripted win of level 1 (the
/// headless bench's pulls, through the pointer); counts the frames after the first second whose
/// work took longer than a frame at 60 Hz, the first goal and the jar-full sequence included. The
/// frame cap is off and each frame steps the game by exactly 1/60 s (as for a screenshot, which it
/// saves at the end), so a frame's poll-to-poll time is its work and the game plays as at 60 Hz.
/// </summary>
internal static class HitchBench
{
    private const double Budget = 16.7;

    // PULLSHOT_BENCH_DETAIL=1 names the frames over budget.
    private static readonly bool Detail = Environment.GetEnvironmentVariable("PULLSHOT_BENCH_DETAIL") == "1";

    public static IEnumerable<Row> Rows() => Child.PublishedRows("hitch bench", "hitch-one");

    public static int RunOne()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "pullshot-hitch-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            Row? row = Play(dataDir);
            if (row is null)
            {
                return 3;
            }

            Console.WriteLine(row.ToLine());
            return row.Within ? 0 : 1;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static Row? Play(string dataDir)
    {
        CrowdWindow.WriteLevel(dataDir, 0);
        var options = new DesktopOptions
        {
            DataDir = dataDir,
            Frames = 60 * 17,
            Size = (540, 960),
            Sound = false,
            Uncapped = true,
            ScreenshotPath = Path.Combine(Path.GetTempPath(), "pullshot-hitch-last-frame.png"),
        };
        using Engine engine = WindowPlay.CreateEngine(options);
        WindowPlay.RegisterScenes(engine);
        using var host = new DesktopHost(options, engine);
        if (host.Open() is { } failure)
        {
            Console.Error.WriteLine("hitch: " + failure);
            return null;
        }

        var pulls = HeadlessBench.WinningPulls().ToList();
        var pointer = new ScriptedInput();
        var screen = new Vector2(540f, 960f);
        int next = 0;
        int frame = 0;
        int over = 0;
        int counted = 0;
        double worst = 0;
        double firstGoalAt = -1;
        double wonAt = -1;
        long last = 0;
        engine.Input.Source = new Hook(pointer, () =>
        {
            long now = Stopwatch.GetTimestamp();
            frame++;
            double t = engine.Time.Time;
            while (next < pulls.Count && pulls[next].At <= t)
            {
                (_, string action, Vector2 p) = pulls[next++];
                Vector2 at = p * screen;
                switch (action)
                {
                    case "press":
                        pointer.Press(at);
                        break;
                    case "move":
                        pointer.Move(at);
                        break;
                    default:
                        pointer.Release(at);
                        break;
                }
            }

            if (frame > 61)
            {
                double ms = (now - last) * 1000.0 / Stopwatch.Frequency;
                counted++;
                worst = Math.Max(worst, ms);
                if (ms > Budget)
                {
                    over++;
                    if (Detail)
                    {
                        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hitch: frame {frame - 1} at {t:0.00} s took {ms:0.0} ms"));
                    }
                }
            }

            if (GameController.instance is { } gc)
            {
                firstGoalAt = firstGoalAt < 0 && gc.goal > 0 ? t : firstGoalAt;
                wonAt = wonAt < 0 && gc.gameCompleted ? t : wonAt;
            }

            last = now;
        });
        engine.Scenes.LoadNow(Pullshot.Game.GameInfo.GameplayScene);
        host.Run();
        string figure = string.Create(
            CultureInfo.InvariantCulture,
            $"window play, level 1 scripted win: frames over 16.7 ms after 1 s (of {counted}; worst {worst:0.0} ms; first goal {firstGoalAt:0.0} s, won {wonAt:0.0} s)");
        return new Row(figure, over, null, null, "<= 0 frames", over == 0 && wonAt > 0);
    }

    /// <summary>Calls back at each of the engine's polls, before the scripted pointer's queued step is taken.</summary>
    private sealed class Hook(IInputSource inner, Action each) : IInputSource
    {
        public void Poll(InputFrame frame)
        {
            each();
            inner.Poll(frame);
        }
    }
}
