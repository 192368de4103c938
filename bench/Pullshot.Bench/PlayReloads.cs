using Pullshot.Game;
using Pullshot.Game.Flow;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Bench;

/// <summary>
/// Reloads the gameplay scene as Retry does, many times, each followed by a second of play, and
/// prints managed memory after full collections every ten reloads. It must stay flat; the old scenes
/// are watched through weak references, so one still alive at the end names a leak outright.
/// Exit 1 when an old scene survives or the heap grew by more than a tenth.
/// </summary>
internal static class PlayReloads
{
    public static int Run(string[] args)
    {
        int count = PlayBench.IntArg(args, 0, 50);
        using var game = new PlayBench.Game();
        HeadlessHost host = game.Host;
        Engine engine = game.Engine;
        host.RunFrames(60);
        // PULLSHOT_BENCH_KEEP=N keeps only N analytics events in memory, to tell the game's growth from theirs.
        if (Environment.GetEnvironmentVariable("PULLSHOT_BENCH_KEEP") is { } keep)
        {
            engine.Analytics.KeepLimit = int.Parse(keep, System.Globalization.CultureInfo.InvariantCulture);
        }

        // Sized up front, so the watch list itself does not grow during the measurement.
        var oldScenes = new List<WeakReference<Scene>>(count + 8);
        // The first reloads fill caches and pools that then stay: measure growth from there.
        Reload(game, oldScenes);
        Reload(game, oldScenes);
        long baseline = Settled();
        Console.WriteLine($"play reload: managed memory {Mb(baseline)} after 2 reloads");
        long last = baseline;
        for (int i = 1; i <= count; i++)
        {
            Reload(game, oldScenes);
            if (i % 10 == 0)
            {
                last = Settled();
                Console.WriteLine($"  after {i + 2,3} reloads: {Mb(last)}  ({(last - baseline) / 1024.0:+0.0;-0.0} KiB), old scenes alive {Alive(oldScenes)} of {oldScenes.Count}");
            }
        }

        last = Settled();
        int alive = Alive(oldScenes);
        Console.WriteLine($"  at the end: {Mb(last)}, {(double)(last - baseline) / count:0} bytes per reload (24 of them the watch's own weak reference), old scenes alive {alive}, exceptions {engine.ExceptionCount}");
        return alive == 0 && last - baseline < baseline / 10 && engine.ExceptionCount == 0 ? 0 : 1;
    }

    private static void Reload(PlayBench.Game game, List<WeakReference<Scene>> oldScenes)
    {
        Engine engine = game.Engine;
        Scene before = engine.ActiveScene!;
        oldScenes.Add(new WeakReference<Scene>(before));
        engine.Scenes.Load(engine.ActiveScene!.Name);
        game.Host.RunUntil(() => engine.ActiveScene != before, 5, "reload");
        if (GameController.instance is null || engine.ActiveScene!.Name != GameInfo.GameplayScene)
        {
            throw new InvalidOperationException("the reload did not build the gameplay scene");
        }

        // A second of play: the marble's start delay, the needle, the hands.
        game.Host.RunFrames(60);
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

    private static int Alive(List<WeakReference<Scene>> scenes)
    {
        int n = 0;
        foreach (WeakReference<Scene> w in scenes)
        {
            if (w.TryGetTarget(out _))
            {
                n++;
            }
        }

        return n;
    }

    private static string Mb(long bytes) => $"{bytes / (1024.0 * 1024.0):0.000} MB";
}
