using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Pullshot.Desktop.Cli;
using Pullshot.Desktop.Hosting;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Scenes;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;

namespace Pullshot.Bench;

/// <summary>
/// Many live marbles in the window: the gates level, whose first gate copies the waiting marble
/// <c>count</c> times (its own copying, as when a marble passes it); the copies are released over
/// the lane in a loose block and fall into a pile. Frames are timed between the engine's input polls,
/// from half a second after the release, in the desktop's own window loop at the default size with
/// the shipped window flags.
/// </summary>
internal static class CrowdWindow
{
    /// <summary>The gates level's play-order position on a fresh install, found by its file name so a renumbered catalogue keeps it.</summary>
    public static int GatesLevel()
    {
        IReadOnlyList<string> files = LevelFiles.Shipped();
        for (int i = 0; i < files.Count; i++)
        {
            if (Path.GetFileName(files[i]).EndsWith("-gates.json", StringComparison.Ordinal))
            {
                return i;
            }
        }

        throw new InvalidOperationException("no shipped level file is named *-gates.json");
    }
    private const int SettleFrames = 30;
    private const int ReleaseFrame = 40;

    public sealed record Sample(double MeanMs, double P95Ms, double MaxMs, int Live);

    /// <summary>Runs in this process; the window's flags stick to the process, so callers start one per run.</summary>
    public static Sample? Play(string dataDir, int count, int frames, string? screenshot = null)
    {
        WriteLevel(dataDir, GatesLevel());
        var options = new DesktopOptions
        {
            DataDir = dataDir,
            Frames = ReleaseFrame + SettleFrames + frames,
            Size = (540, 960),
            Uncapped = true,
            Sound = false,
            ScreenshotPath = screenshot,
        };
        using Engine engine = WindowPlay.CreateEngine(options);
        WindowPlay.RegisterScenes(engine);
        using var host = new DesktopHost(options, engine);
        if (host.Open() is { } failure)
        {
            Console.Error.WriteLine("crowd: " + failure);
            return null;
        }

        var times = new List<double>(frames);
        long last = 0;
        int live = 0;
        var timer = new PollHook(engine.Input.Source!, n =>
        {
            long now = Stopwatch.GetTimestamp();
            if (n == ReleaseFrame)
            {
                live = Release(engine, count);
            }
            else if (n > ReleaseFrame + SettleFrames)
            {
                times.Add((now - last) * 1000.0 / Stopwatch.Frequency);
            }

            last = now;
        });
        engine.Input.Source = timer;
        engine.Scenes.LoadNow(Pullshot.Game.GameInfo.GameplayScene);
        host.Run();
        times.Sort();
        return times.Count == 0 ? null : new Sample(times.Average(), times[(int)(times.Count * 0.95)], times[^1], live);
    }

    /// <summary>Stores the level to start on (and that the game was played before, so no start screen).</summary>
    public static void WriteLevel(string dataDir, int level)
    {
        StoredSettings s = StoredSettings.Open(DataFolder.SettingsFile(dataDir), null);
        s.SetInt(GameKeys.TutorialKey, 1);
        s.SetInt(GameKeys.LevelKey, level);
        s.SetInt(GameKeys.LevelUiKey, level);
    }

    /// <summary>The gate copies the waiting marble; the copies are let go over the lane; returns how many are live.</summary>
    public static int Release(Engine engine, int count)
    {
        Scene scene = engine.ActiveScene!;
        Multiplier gate = scene.FindComponent<Multiplier>() ?? throw new InvalidOperationException("the gates level has no gate");
        LevelController level = LevelManager.instance.level[LevelManager.instance.levelIndex];
        level.marblesClone.Clear();
        gate.gb = GameController.instance.playerList[^1].Object;
        gate.val = count;
        gate.InstantiateBalls();
        const int PerRow = 9;
        const int PerLayer = PerRow * 12;
        for (int i = 0; i < level.marblesClone.Count; i++)
        {
            SceneObject copy = level.marblesClone[i];
            int layer = i / PerLayer;
            int row = i % PerLayer / PerRow;
            int col = i % PerRow;
            copy.Position = new Vector3((col - ((PerRow - 1) / 2f)) * 0.6f, 1.2f + (layer * 0.6f), 4f + (row * 0.9f));
            RigidBody? body = copy.GetComponent<RigidBody>();
            if (body is not null)
            {
                body.IsKinematic = false;
                body.UseGravity = true;
            }

            copy.SetActive(true);
        }

        int live = level.marblesClone.Count;
        level.marblesClone.Clear();
        return live;
    }

    /// <summary>Calls back at each of the engine's input polls with the poll's number.</summary>
    private sealed class PollHook(IInputSource inner, Action<int> each) : IInputSource
    {
        private int seen;

        public void Poll(InputFrame frame)
        {
            inner.Poll(frame);
            each(++seen);
        }
    }

    public static string Format(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
}
