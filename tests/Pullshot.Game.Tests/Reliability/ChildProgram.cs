using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Scenes;
using Pullshot.Game.Tools;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tests.Reliability;

/// <summary>
/// The test assembly's entry point, for tests that need a game in a process of its own:
/// <c>dotnet Pullshot.Game.Tests.dll win-forever DIR [TRACE]</c> plays the shipped catalogue on the
/// data folder DIR, winning each level and pressing the next-level button like a player, until
/// killed; with TRACE it writes the trace's stored writes and saves there, as headless play does.
/// The test host never calls it.
/// </summary>
internal static class ChildProgram
{
    public static int Main(string[] args)
    {
        if (args.Length is 2 or 3 && args[0] == "win-forever")
        {
            return WinForever(args[1], args.Length == 3 ? args[2] : null);
        }

        Console.Error.WriteLine("usage: Pullshot.Game.Tests win-forever DIR [TRACE]");
        return 2;
    }

    private static int WinForever(string dir, string? tracePath)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = ulong.Parse(Environment.GetEnvironmentVariable("PULLSHOT_CHILD_SEED") ?? Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), System.Globalization.CultureInfo.InvariantCulture), CaptureLog = false });
        Engine engine = host.Engine;
        engine.Settings = StoredSettings.OpenExclusive(DataFolder.SettingsFile(dir), engine.Log);
        if (engine.Settings.IsReadOnly)
        {
            Console.Error.WriteLine(engine.Settings.Problem);
            return 3;
        }

        using TraceWriter? trace = tracePath is null ? null : new TraceWriter(new FileStream(tracePath, FileMode.Create, FileAccess.Write, FileShare.Read), engine.Time);
        if (trace is not null)
        {
            StoredSettings settings = engine.Settings;
            settings.Written += (key, value) => trace.Setting(key, value, settings.GetString(key) != value);
            settings.Saved += ok =>
            {
                trace.Saved(settings, ok);
                trace.Flush();
            };
        }

        GameplayScene.Register(engine);
        engine.Scenes.LoadNow(GameInfo.GameplayScene);
        host.RunFrames(2);
        Console.WriteLine("ready");
        var buttons = new List<UIButton>();
        for (long won = 0; ; won++)
        {
            // The win itself stores nothing; the next-level button stores the three keys (and, after the
            // last level, a new order), as a player's click does, inside a frame.
            GameController game = GameController.instance;
            game.goal = LevelManager.instance.level[LevelManager.instance.levelIndex].goalTarget;
            game.GameWin();
            buttons.Clear();
            engine.ActiveScene!.FindComponents(buttons);
            UIButton next = buttons.Find(b => b.IsShown && b.OperationName == nameof(UIManager.NextButton))
                ?? throw new InvalidOperationException("no next-level button after a win");
            Vector2 at = next.GetScreenRect().Center;
            Scene before = engine.ActiveScene;
            host.Press(at);
            host.Release(at);
            host.RunUntil(() => engine.ActiveScene != before, 10, "the next level");
            host.RunFrames(1);
            if (won % 10 == 0)
            {
                Console.WriteLine("won " + won);
            }
        }
    }
}
