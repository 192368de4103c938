using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pullshot.Desktop.Cli;
using Pullshot.Desktop.Hosting;
using Pullshot.Game.Flow;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;
using Pullshot.Platform.Storage;

namespace Pullshot.Bench;

/// <summary>
/// The desktop's own window loop (the host <c>pullshot</c> runs) on the gameplay scene, software
/// OpenGL; Xvfb is started on PULLSHOT_BENCH_DISPLAY (:77) when DISPLAY is not set. Each run is a process of its own
/// (window flags such as multisampling stick within a process): frame times between the engine's input
/// polls after a warm-up (the level's first 1.5 s of game time ticked before the window's loop, then 60
/// drawn frames), with the 60 Hz cap and without, with and without multisampling,
/// the bytes a whole frame allocates, and resident memory from /proc/self/status in play; then
/// managed and resident memory over 50 reloads in a window. Exit 1 below 60 frames per second
/// uncapped (as shipped, multisampled) or above 250 MB resident.
/// </summary>
internal static class PlayWindow
{
    private const double TargetFps = 60;
    private const double TargetRssMb = 250;
    private const int WarmupFrames = 60;

    // The level's first 1.5 s (the marble's one-second start delay, one-off first uses) as 90 steps
    // before the window's loop: uncapped, 60 drawn frames pass in a fifth of a second and would
    // otherwise measure the level's start as play.
    private const int PlayedAhead = 90;
    private const int ReloadFrames = 12;

    // PULLSHOT_BENCH_DETAIL=1 names the frames that allocated.
    private static readonly bool Detail = Environment.GetEnvironmentVariable("PULLSHOT_BENCH_DETAIL") == "1";

    /// <summary>The display a bench starts Xvfb on when DISPLAY is not set: PULLSHOT_BENCH_DISPLAY, else :77.</summary>
    public static string BenchDisplay =>
        Environment.GetEnvironmentVariable("PULLSHOT_BENCH_DISPLAY") is { Length: > 0 } d ? d : ":77";

    public static int Run(string[] args)
    {
        int seconds = PlayBench.IntArg(args, 0, 5);
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            xvfb = StartXvfb(BenchDisplay);
            if (xvfb is null)
            {
                return 3;
            }

            Environment.SetEnvironmentVariable("DISPLAY", BenchDisplay);
        }

        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        string dataDir = Path.Combine(Path.GetTempPath(), "pullshot-bench-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // Played before, so the window shows play rather than the start screen.
            StoredSettings.Open(DataFolder.SettingsFile(dataDir), null).SetInt(GameKeys.TutorialKey, 1);
            Console.WriteLine($"play window: gameplay at 540x960 on {Environment.GetEnvironmentVariable("DISPLAY")}, {seconds} s a run, load average {LoadAverage()}");
            // What ships: multisampling only where a GPU likely draws (never on software rendering).
            bool msaa = GraphicsProbe.LikelyHardwareRendering();
            int result = 0;
            foreach (bool uncapped in new[] { false, true })
            {
                result = Math.Max(result, RunChild(dataDir, seconds * 60, uncapped, msaa, 0, aim: false));
            }

            // A marble being aimed: the arc, the needle, the hands and the force texts drawn every frame.
            result = Math.Max(result, RunChild(dataDir, seconds * 60, false, msaa, 0, aim: true));
            result = Math.Max(result, RunChild(dataDir, seconds * 60, true, msaa, 0, aim: true));

            Console.WriteLine("  50 reloads in the window, uncapped:");
            return Math.Max(result, RunChild(dataDir, 0, true, msaa, 50, aim: false));
        }
        finally
        {
            try
            {
                Directory.Delete(dataDir, recursive: true);
            }
            catch (IOException)
            {
            }

            if (xvfb is not null)
            {
                xvfb.Kill();
                xvfb.WaitForExit();
                xvfb.Dispose();
            }
        }
    }

    /// <summary>One window run in a process of its own (a fresh window system, its own resident memory); prints its line.</summary>
    public static int RunOne(string[] args)
    {
        string dataDir = args[0];
        int frames = PlayBench.IntArg(args, 1, 300);
        bool uncapped = args[2] == "uncapped";
        bool msaa = args[3] == "msaa";
        int reloads = PlayBench.IntArg(args, 4, 0);
        bool aim = args.Length > 5 && args[5] == "aim";
        Sample? s = Play(dataDir, frames, uncapped, msaa, reloads, aim);
        if (s is null)
        {
            return 3;
        }

        if (reloads == 0)
        {
            Console.WriteLine($"  {(aim ? "aiming " : "idle   ")} {(uncapped ? "uncapped" : "capped  ")} {(msaa ? "msaa 4x" : "no msaa")}  {s.Fps,6:0.0} frames/s (frame {s.MeanMs:0.00} ms mean, {s.MaxMs:0.00} ms max, {s.BytesPerFrame:0.00} bytes), resident {s.RssMb:0.0} MB (peak {s.PeakMb:0.0} MB)");
            if (uncapped)
            {
                string what = aim ? "a marble aimed" : "idle";
                Console.WriteLine(Row.AtMost($"window frame, level 1, {what}, uncapped as shipped (ms mean; max {s.MaxMs:0.0})", s.MeanMs, null, 16.7, "ms").ToLine());
                Console.WriteLine(Row.AtMost($"window frame, level 1, {what}: bytes allocated per frame", s.BytesPerFrame, null, 0, "B").ToLine());
            }
        }
        else
        {
            Console.WriteLine(Row.AtMost($"resident memory over {reloads} reloads in the window (MB peak)", s.PeakMb, null, TargetRssMb, "MB").ToLine());
        }

        return s.PeakMb > TargetRssMb || (uncapped && reloads == 0 && s.Fps < TargetFps) ? 1 : 0;
    }

    /// <summary>The table's rows: the shipped window idle and aiming, uncapped, and resident memory over reloads.</summary>
    public static IEnumerable<Row> Rows()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "pullshot-bench-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            StoredSettings.Open(DataFolder.SettingsFile(dataDir), null).SetInt(GameKeys.TutorialKey, 1);
            string msaa = GraphicsProbe.LikelyHardwareRendering() ? "msaa" : "nomsaa";
            var rows = new List<Row>();
            foreach (string[] run in new[] { new[] { "300", "0", "idle" }, ["300", "0", "aim"], ["0", "50", "idle"] })
            {
                rows.AddRange(Child.PublishedRows("play window", "play", "window-one", dataDir, run[0], "uncapped", msaa, run[1], run[2]));
            }

            return rows;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    private static int RunChild(string dataDir, int frames, bool uncapped, bool msaa, int reloads, bool aim)
    {
        ProcessStartInfo info = Child.StartInfo(Environment.ProcessPath!, ["play", "window-one", dataDir, frames.ToString(CultureInfo.InvariantCulture), uncapped ? "uncapped" : "capped", msaa ? "msaa" : "nomsaa", reloads.ToString(CultureInfo.InvariantCulture), aim ? "aim" : "idle"]);
        using Process p = Process.Start(info)!;
        p.WaitForExit();
        return p.ExitCode;
    }

    private sealed record Sample(double Fps, double MeanMs, double MaxMs, double RssMb, double PeakMb, double BytesPerFrame);

    private static Sample? Play(string dataDir, int frames, bool uncapped, bool msaa, int reloads, bool aim)
    {
        if (reloads > 0)
        {
            frames = (reloads * ReloadFrames) + 2;
        }

        // Aiming starts after the marble's movement delay and a few sweeps, all inside the warm-up
        // (the steps played ahead poll the input too).
        int ahead = reloads == 0 ? PlayedAhead : 0;
        int warmup = ahead + (aim ? WarmupFrames * 2 : WarmupFrames);

        var options = new DesktopOptions
        {
            DataDir = dataDir,
            Frames = warmup - ahead + frames,
            Size = (540, 960),
            Uncapped = uncapped,
            Msaa = msaa,
            Sound = false,
        };
        using Engine engine = WindowPlay.CreateEngine(options);
        WindowPlay.RegisterScenes(engine);
        using var host = new DesktopHost(options, engine);
        string? failure = host.Open();
        if (failure is not null)
        {
            Console.Error.WriteLine("play window: " + failure);
            return null;
        }

        long baseline = 0;
        var pointer = new ScriptedInput();
        var timer = new FrameTimer(aim ? pointer : engine.Input.Source!, warmup)
        {
            EachFrame = aim ? n => Aim(pointer, n) : reloads == 0 ? null : n =>
            {
                int k = n - WarmupFrames;
                if (k <= 0 || k % ReloadFrames != 1)
                {
                    return;
                }

                // This poll is the first frame after a reload (or the warm-up): weigh, then ask for the next.
                int done = k / ReloadFrames;
                if (done % 10 == 0)
                {
                    long managed = Settled();
                    baseline = done == 0 ? managed : baseline;
                    (double r, _) = Resident();
                    Console.WriteLine($"    after {done,3} reloads: managed {managed / (1024.0 * 1024.0):0.000} MB ({(managed - baseline) / 1024.0:+0.0;-0.0} KiB), resident {r:0.0} MB");
                }

                if (done < reloads)
                {
                    engine.Scenes.Load(Pullshot.Game.GameInfo.GameplayScene);
                }
            },
        };
        engine.Input.Source = timer;
        engine.Scenes.LoadNow(Pullshot.Game.GameInfo.GameplayScene);
        // Played at the window's size, as the window's own frames will be (the aim's press falls in here).
        engine.Screen.Size = new Vector2(Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
        for (int i = 0; i < ahead; i++)
        {
            engine.Tick(1f / 60f);
        }

        host.Run();
        if (aim)
        {
            GameController gc = GameController.instance;
            Console.WriteLine($"    (held {engine.Input.PointerHeld}, arc points {gc.lineObj.PointCount}, marble z {gc.playerList[^1].Object.LocalPosition.Z:0.00}, force {gc.playerList[^1].force})");
        }

        (double rss, double peak) = Resident();
        return new Sample(timer.Fps, timer.MeanMs, timer.MaxMs, rss, peak, timer.BytesPerFrame);
    }

    /// <summary>
    /// Holds the pointer from mid-window once the marble can move (after its one-second delay) and
    /// sweeps it down and up across the pull's range and a little sideways, one step a frame.
    /// </summary>
    private static void Aim(ScriptedInput pointer, int frame)
    {
        var start = new Vector2(270f, 480f);
        int held = frame - 80;
        if (held == 0)
        {
            pointer.Press(start);
        }
        else if (held > 0)
        {
            float phase = (float)(held % 48) / 48;
            float tri = phase < 0.5f ? phase * 2f : 2f - (phase * 2f);
            pointer.Move(start + new Vector2(MathF.Sin(phase * MathF.Tau) * 20f, tri * 70f));
        }
    }

    /// <summary>Times the frames between the engine's polls of the window's input.</summary>
    private sealed class FrameTimer(IInputSource inner, int warmup) : IInputSource
    {
        private long last;
        private long total;
        private long max;
        private int seen;
        private long measuredBytes;
        private long lastAllocated;

        /// <summary>Bytes the whole frame (engine, gathering, drawing) allocated, per frame after the warm-up.</summary>
        public double BytesPerFrame { get; private set; }

        /// <summary>Called at each poll with the frame number (for reloads).</summary>
        public Action<int>? EachFrame { get; init; }

        public double Fps => Counted > 0 ? Counted / (total / (double)Stopwatch.Frequency) : 0;

        public double MeanMs => Counted > 0 ? total * 1000.0 / Stopwatch.Frequency / Counted : 0;

        public double MaxMs => max * 1000.0 / Stopwatch.Frequency;

        private int Counted => Math.Max(0, seen - warmup - 1);

        public void Poll(InputFrame frame)
        {
            long now = Stopwatch.GetTimestamp();
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            seen++;
            if (seen > warmup + 1)
            {
                long d = now - last;
                total += d;
                max = Math.Max(max, d);

                // Since the last poll's own lines: the detail lines below are the bench's, not the frame's.
                measuredBytes += allocated - lastAllocated;
                BytesPerFrame = (double)measuredBytes / Counted;
                if (Detail && allocated != lastAllocated)
                {
                    Console.Error.WriteLine($"    frame {seen - 1}: {allocated - lastAllocated} bytes allocated");
                }
            }

            // Read again: the detail line itself allocates.
            lastAllocated = Detail ? GC.GetAllocatedBytesForCurrentThread() : allocated;
            last = now;
            inner.Poll(frame);

            // The bench's own step (the scripted pointer, a reload's weighing) is not the frame's either.
            long hook = GC.GetAllocatedBytesForCurrentThread();
            EachFrame?.Invoke(seen);
            lastAllocated += GC.GetAllocatedBytesForCurrentThread() - hook;
        }
    }

    private static long Settled()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }

        return GC.GetTotalMemory(forceFullCollection: true);
    }

    private static (double Rss, double Peak) Resident()
    {
        double rss = 0;
        double peak = 0;
        foreach (string line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                rss = Kb(line) / 1024.0;
            }
            else if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
            {
                peak = Kb(line) / 1024.0;
            }
        }

        return (rss, peak);
    }

    private static double Kb(string statusLine) =>
        double.Parse(statusLine.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);

    private static string LoadAverage()
    {
        try
        {
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (IOException)
        {
            return "?";
        }
    }

    internal static Process? StartXvfb(string display)
    {
        try
        {
            var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{display} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            });
            if (xvfb is null)
            {
                return null;
            }

            xvfb.BeginErrorReadLine();
            xvfb.BeginOutputReadLine();
            Thread.Sleep(1000);
            if (xvfb.HasExited)
            {
                Console.Error.WriteLine($"play window: Xvfb {display} exited at once (is the display taken?)");
                return null;
            }

            return xvfb;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            Console.Error.WriteLine("play window: no display and Xvfb cannot be started: " + ex.Message);
            return null;
        }
    }
}
