using System.Diagnostics;
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;
using Pullshot.Platform.Tweens;

namespace Pullshot.Bench;

/// <summary>
/// The frame loop in steady state: a scene with a few hundred components that have per-frame and
/// fixed steps, waiting routines, repeating timed calls and tweens that restart on completion.
/// Reports bytes allocated per frame (the target is 0) and time per frame against a bare loop that
/// does the same per-frame work over plain objects.
/// </summary>
internal static class LoopBench
{
    public static int Run(string[] args)
    {
        // With no size given, two sizes ten times apart: the cost per frame should grow ten times too.
        int[] sizes = args.Length > 0 ? [int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture)] : [300, 3000];
        int frames = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 20_000;
        int status = 0;
        var perFrame = new double[sizes.Length];
        for (int i = 0; i < sizes.Length; i++)
        {
            status |= Measure(sizes[i], frames, out perFrame[i], out _, out _);
        }

        if (sizes.Length == 2)
        {
            Console.WriteLine($"growth: {sizes[1] / sizes[0]}x the components cost {perFrame[1] / Math.Max(perFrame[0], 1e-3):F1}x the time per frame");
        }

        return status;
    }

    /// <summary>The table's rows: 300 and 3000 components against the same work by hand, the growth between them, bytes per frame.</summary>
    public static IEnumerable<Row> Rows()
    {
        const int Frames = 20_000;
        Measure(300, Frames, out double small, out double smallBare, out double smallBytes);
        Measure(3000, Frames, out double large, out double largeBare, out double largeBytes);
        // No budget is set for what generality costs over hand-written code; the rows show it.
        yield return new Row("frame loop, 300 components (us; the same work by hand)", small, smallBare, small / smallBare, "none set", true);
        yield return new Row("frame loop, 3000 components (us; the same work by hand)", large, largeBare, large / largeBare, "none set", true);
        yield return Row.AtMost("frame loop, cost growth 300 -> 3000 components (x; by hand)", large / small, largeBare / smallBare, 12, "x");
        yield return Row.AtMost("frame loop, bytes allocated per frame (300 / 3000)", Math.Max(smallBytes, largeBytes), null, 0, "B");
    }

    private static int Measure(int components, int frames, out double engineUs, out double bareUs, out double bytesPerFrame)
    {
        using var host = new HeadlessHost(new EngineOptions { CaptureLog = false });
        host.Engine.Scenes.Register("Bench", s => Build(s, components));
        host.Engine.Scenes.LoadNow("Bench");

        // Warm up: starts, first growth of the engine's lists, JIT tiers (the tiering thread gets
        // pauses to promote the frame's methods; one pause left some of them unoptimised).
        for (int round = 0; round < 5; round++)
        {
            host.RunFrames(2_000);
            Thread.Sleep(200);
        }

        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        sw.Start();
        host.RunFrames(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        int gcs = GC.CollectionCount(0) - gcBefore;

        engineUs = sw.Elapsed.TotalMicroseconds / frames;
        bareUs = LoopBaseline.MicrosecondsPerFrame(components, frames);
        bytesPerFrame = (double)allocated / frames;
        Console.WriteLine($"loop: {components} components, {frames} frames");
        Console.WriteLine($"  tweens running  {host.Engine.Tweens.ActiveCount}");
        Console.WriteLine($"  routines        {host.Engine.Routines.RunningCount}");
        Console.WriteLine($"  timed calls     {host.Engine.TimedCalls.PendingCount}");
        Console.WriteLine($"  bytes/frame     {(double)allocated / frames:F2} ({allocated} bytes, {gcs} gen0 collections)");
        Console.WriteLine($"  us/frame        {engineUs:F2} (the same work by hand {bareUs:F2}, ratio {engineUs / Math.Max(bareUs, 1e-3):F1})");
        Console.WriteLine($"  exceptions      {host.Engine.ExceptionCount}");
        return allocated == 0 && host.Engine.ExceptionCount == 0 ? 0 : 1;
    }

    private static void Build(Scene s, int count)
    {
        SceneObject root = s.CreateObject("root");
        for (int i = 0; i < count; i++)
        {
            SceneObject o = s.CreateObject("o" + i, i % 3 == 0 ? null : root);
            o.LocalPosition = new Vector3(i, 0, 0);
            o.AddComponent<Spinner>();
            switch (i % 10)
            {
                case 0:
                    o.AddComponent<Waiter>();
                    break;
                case 1:
                    o.AddComponent<Repeater>();
                    break;
                case 2:
                case 3:
                    o.AddComponent<PingPong>();
                    break;
                case 4:
                    o.AddComponent<Physicsy>();
                    break;
            }
        }
    }

    /// <summary>A per-frame step that reads the clock and writes its pose, like most game components.</summary>
    private sealed class Spinner : Component
    {
        private float angle;

        protected internal override void OnUpdate()
        {
            angle += Time.DeltaTime * 90f;
            Object.LocalPosition = Object.LocalPosition with { Y = MathF.Sin(angle) };
        }
    }

    private sealed class Waiter : Component
    {
        private readonly Func<bool> ready;
        private int frames;

        public Waiter()
        {
            ready = () => frames % 7 == 0;
        }

        protected internal override void OnStart() => StartRoutine(Loop());

        protected internal override void OnUpdate() => frames++;

        private IEnumerator<Wait> Loop()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.1f);
                yield return Wait.NextFrame;
                yield return Wait.Until(ready);
            }
        }
    }

    /// <summary>Reschedules itself, cancels and re-makes a second call: the shot controller's pattern.</summary>
    private sealed class Repeater : Component
    {
        private Action tick = null!;
        private Action other = null!;
        private int count;

        protected internal override void OnStart()
        {
            tick = Tick;
            other = Other;
            CallLater(tick, 0.05f);
        }

        private void Tick()
        {
            count++;
            CallLater(tick, 0.05f);
            if (count % 3 == 0)
            {
                CancelCalls(other);
                CallLater(other, 0.5f);
            }
        }

        private void Other() => count = 0;
    }

    /// <summary>A tween chain that never ends: up, turn, down, each step pausing the object first.</summary>
    private sealed class PingPong : Component
    {
        private Action up = null!;
        private Action turn = null!;
        private Action down = null!;

        protected internal override void OnStart()
        {
            up = Up;
            turn = Turn;
            down = Down;
            Up();
        }

        private void Up()
        {
            Tweens.PauseAll(Object);
            Tweens.MoveLocalY(Object, 2f, 0.2f).SetEase(Ease.Linear).SetId(1).OnComplete(turn);
        }

        private void Turn()
        {
            Tweens.PauseAll(Object);
            Tweens.RotateLocal(Object, Object.LocalEulerAngles + new Vector3(0, 90, 0), 0.1f).OnComplete(down);
        }

        private void Down()
        {
            Tweens.PauseAll(Object);
            Tweens.Move(Object, Object.Position - new Vector3(0, 2, 0), 0.2f).SetEase(Ease.Linear).OnComplete(up);
        }
    }

    private sealed class Physicsy : Component
    {
        private Vector3 velocity = new(0, 1, 0);

        protected internal override void OnFixedUpdate()
        {
            velocity *= 1f / (1f + (0.1f * Time.DeltaTime));
            Object.LocalPosition += velocity * Time.DeltaTime;
        }
    }
}
