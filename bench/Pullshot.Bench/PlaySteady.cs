using System.Diagnostics;
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Shot;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;
using Pullshot.Platform.Physics;

namespace Pullshot.Bench;

/// <summary>
/// Steady play of the gameplay scene on a headless host, warmed up: idle frames, frames of a marble
/// being aimed (pointer held and moving back and forth, so the drag, the aim arc, the needle tweens
/// and the HUD run every frame) and frames of a marble rolling after its launch. Prints bytes
/// allocated per frame (target 0) and the engine's frame time. Exit 1 when a phase allocates.
/// </summary>
internal static class PlaySteady
{
    private const int AimPeriod = 48;

    // PULLSHOT_BENCH_DETAIL=1 prints each frame that allocated, to find what did.
    private static readonly bool Detail = Environment.GetEnvironmentVariable("PULLSHOT_BENCH_DETAIL") == "1";

    /// <summary>The rows of the last <see cref="Run"/>, for the table.</summary>
    public static List<Row> LastRows { get; } = [];

    public static int Run(string[] args)
    {
        int frames = PlayBench.IntArg(args, 0, 600);
        using var game = new PlayBench.Game();
        HeadlessHost host = game.Host;
        GameController gc = GameController.instance;

        // Warm up: starts, the marble's movement delay, first growth of lists, JIT tiers.
        host.RunUntil(() => gc.beginBallMovement && !gc.playerList[^1].IsCallPending(gc.playerList[^1].StartMovement), 600, "movement started");
        host.RunFrames(300);
        Thread.Sleep(100);
        host.RunFrames(300);

        Console.WriteLine($"play steady: level '{LevelManager.instance.level[LevelManager.instance.levelIndex].Object.Name}', {frames} frames a phase");
        Phase idle = Measure(host, frames, null);
        Report("idle", idle);

        // Aim: held from mid-screen, sweeping pull and aim sideways. The first shot is a warm-up of
        // the whole path (aim, launch, flight, next marble); the second one is measured.
        var aim = new Aimer(game);
        Shoot(host, gc, aim, AimPeriod * 8, 600);
        long pressBefore = GC.GetAllocatedBytesForCurrentThread();
        host.Press(aim.Start);
        host.RunFrames(1);
        long pressBytes = GC.GetAllocatedBytesForCurrentThread() - pressBefore;
        Measure(host, AimPeriod * 2, aim);
        aim.ResetRanges();
        PlayerController marble = gc.playerList[^1];
        Phase aiming = Measure(host, frames, aim);
        Report("aiming", aiming);
        Console.WriteLine($"  the press that starts the aim allocated {pressBytes} bytes");
        Console.WriteLine($"  marble local z {aim.MinZ:0.00}..{aim.MaxZ:0.00}, needle y {aim.MinNeedle:0}..{aim.MaxNeedle:0}, force {marble.force}, arc points {gc.lineObj.PointCount}");

        // Roll: release, wait past the launch and the next marble, then measure the rolling marble.
        host.Release(aim.Last);
        host.RunSeconds(1.5f);
        RigidBody rb = marble.rb;
        Vector3 speedAtStart = rb.Velocity;
        Phase rolling = Measure(host, frames, null);
        Report("rolling", rolling);
        Console.WriteLine($"  marble speed {speedAtStart.Length():0.00} at the start, {rb.Velocity.Length():0.00} at the end; marbles made {gc.playerList.Count}, goal {gc.goal}");
        Console.WriteLine($"  exceptions {game.Engine.ExceptionCount}, errors logged {game.Engine.Log.ErrorCount}");

        LastRows.Clear();
        foreach ((string name, Phase p) in new[] { ("idle", idle), ("a marble aimed", aiming), ("a marble rolling", rolling) })
        {
            LastRows.Add(Row.AtMost($"headless play, level 1, {name}: bytes allocated per frame (engine {p.MeanTicks * 1000.0 / Stopwatch.Frequency:0.000} ms)", (double)p.Bytes / p.Frames, null, 0, "B"));
        }

        bool clean = idle.Bytes == 0 && aiming.Bytes == 0 && rolling.Bytes == 0 && game.Engine.ExceptionCount == 0;
        return clean ? 0 : 1;
    }

    /// <summary>A whole shot, unmeasured: wait for the marble, aim for <paramref name="aimFrames"/>, release, follow it.</summary>
    private static void Shoot(HeadlessHost host, GameController gc, Aimer aim, int aimFrames, int flightFrames)
    {
        host.RunUntil(() => gc.beginBallMovement && !gc.playerList[^1].IsCallPending(gc.playerList[^1].StartMovement), 600, "movement started");
        host.Press(aim.Start);
        host.RunFrames(1);
        Measure(host, aimFrames, aim);
        host.Release(aim.Last);
        host.RunFrames(flightFrames);
        host.RunUntil(() => gc.beginBallMovement && !gc.playerList[^1].IsCallPending(gc.playerList[^1].StartMovement), 600, "next marble ready");
    }

    private static Phase Measure(HeadlessHost host, int frames, Aimer? aim)
    {
        // Only the frames' own bytes are counted: the pointer steps, the counters read around each frame
        // and the detail lines are the bench's.
        var p = new Phase { Frames = frames };
        long total = 0;
        for (int i = 0; i < frames; i++)
        {
            aim?.Step(i);
            long native0 = host.Engine.ActiveScene!.Physics.NativeStepBytes;
            TimeSpan jit0 = System.Runtime.JitInfo.GetCompilationTime(currentThread: true);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.RunFrames(1);
            long ticks = Stopwatch.GetTimestamp() - t0;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            aim?.Observe();
            total += ticks;
            if (Detail && ticks > Stopwatch.Frequency / 500)
            {
                Console.WriteLine($"    frame {i}: {ticks * 1000.0 / Stopwatch.Frequency:0.00} ms at {host.Engine.Time.Time:0.000} s, {(System.Runtime.JitInfo.GetCompilationTime(currentThread: true) - jit0).TotalMilliseconds:0.00} ms of it compiling code");
            }

            p.MaxTicks = Math.Max(p.MaxTicks, ticks);
            p.Bytes += bytes;
            if (bytes > 0)
            {
                if (Detail)
                {
                    GameController gc = GameController.instance;
                    Console.WriteLine($"    frame {i}: {bytes} bytes ({host.Engine.ActiveScene!.Physics.NativeStepBytes - native0} in Jitter2's step) at {host.Engine.Time.Time:0.000} s; marble at {gc.playerList[^1].Object.Position}, goal {gc.goal}, chances {gc.Chances}");
                }

                p.AllocatingFrames++;
                p.MaxFrameBytes = Math.Max(p.MaxFrameBytes, bytes);
            }
        }

        p.MeanTicks = (double)total / frames;
        return p;
    }

    private static void Report(string name, Phase p)
    {
        double ms = 1000.0 / Stopwatch.Frequency;
        Console.WriteLine($"  {name,-8} {(double)p.Bytes / p.Frames,9:0.0} bytes/frame ({p.AllocatingFrames} frames allocated, at most {p.MaxFrameBytes} bytes)  frame {p.MeanTicks * ms:0.000} ms mean, {p.MaxTicks * ms:0.000} ms max");
    }

    private sealed class Phase
    {
        public int Frames;
        public long Bytes;
        public int AllocatingFrames;
        public long MaxFrameBytes;
        public double MeanTicks;
        public long MaxTicks;
    }

    /// <summary>Moves the held pointer along a triangle wave: down and up for the pull, left and right for the aim.</summary>
    private sealed class Aimer
    {
        private readonly GameController gc;
        private readonly ScriptedInput input;
        private readonly Vector2 pixelsPerUnit;

        public Aimer(PlayBench.Game game)
        {
            gc = GameController.instance;
            input = game.Host.Input;
            Start = game.Host.At(0.5f, 0.5f);
            Last = Start;
            // Screen pixels per world unit of the pointer's point at the drag depth, along each axis.
            Vector3 o = World(Start);
            Vector3 dx = World(Start + new Vector2(100f, 0f));
            Vector3 dy = World(Start + new Vector2(0f, 100f));
            pixelsPerUnit = new Vector2(100f / MathF.Abs(dx.X - o.X), 100f / MathF.Abs(dy.Z - o.Z));
        }

        public Vector2 Start { get; }

        public Vector2 Last { get; private set; }

        public float MinZ { get; private set; } = float.MaxValue;

        public float MaxZ { get; private set; } = float.MinValue;

        public float MinNeedle { get; private set; } = float.MaxValue;

        public float MaxNeedle { get; private set; } = float.MinValue;

        public void Step(int frame)
        {
            // Pointer travel of 0.8 world units down and up (past the pull's range), 0.4 sideways.
            float phase = (float)(frame % AimPeriod) / AimPeriod;
            float tri = phase < 0.5f ? phase * 2f : 2f - (phase * 2f);
            float side = MathF.Sin(phase * MathF.Tau);
            Last = Start + new Vector2(side * 0.2f * pixelsPerUnit.X, tri * 0.8f * pixelsPerUnit.Y);
            input.Move(Last);
        }

        public void ResetRanges()
        {
            MinZ = MinNeedle = float.MaxValue;
            MaxZ = MaxNeedle = float.MinValue;
        }

        public void Observe()
        {
            float z = gc.playerList[^1].Object.LocalPosition.Z;
            MinZ = MathF.Min(MinZ, z);
            MaxZ = MathF.Max(MaxZ, z);
            float y = UIManager.instance.needle.AnchoredPosition.Y;
            MinNeedle = MathF.Min(MinNeedle, y);
            MaxNeedle = MathF.Max(MaxNeedle, y);
        }

        private Vector3 World(Vector2 screen) => gc.mainCam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 10f));
    }
}
