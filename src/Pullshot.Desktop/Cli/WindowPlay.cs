using Pullshot.Desktop.Hosting;
using Pullshot.Desktop.TestScenes;
using Pullshot.Game;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Scenes;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;

namespace Pullshot.Desktop.Cli;

/// <summary>Plays in a window: checks the display, sets up the engine on the data folder, runs the window.</summary>
internal static class WindowPlay
{
    public static int Run(DesktopOptions options)
    {
        // Bad options first, so they are named (status 2) also where no window could open.
        // Watching, a broken file is shown in the window until a save mends it.
        if (!options.Levels.IsShipped && (options.Levels.Problem() ?? (options.Watch ? null : options.Levels.CheckFiles())) is { } levelProblem)
        {
            Console.Error.WriteLine("pullshot: " + levelProblem);
            return 2;
        }

        if (UnknownScene(options) is { } sceneProblem)
        {
            Console.Error.WriteLine("pullshot: " + sceneProblem);
            return 2;
        }

        string? problem = DisplayProbe.Problem();
        if (problem is not null)
        {
            Console.Error.WriteLine("error: " + problem);
            Console.Error.WriteLine(DisplayProbe.HeadlessHint);
            return 3;
        }

        // Listening from here on: a kill while the window opens still ends the run on its normal path.
        using QuitSignals quit = QuitSignals.Listen();
        using Engine engine = CreateEngine(options);
        RegisterScenes(engine, options.Levels, options.Guides);
        string sceneName = options.Scene ?? options.Levels.StartScene;
        if (!engine.Scenes.IsRegistered(sceneName))
        {
            Console.Error.WriteLine($"warning: scene '{sceneName}' is not in this build; showing '{DesktopTestScene.Name}'");
            sceneName = DesktopTestScene.Name;
        }

        if (options.Watch)
        {
            IReadOnlyList<string> watched = options.Levels.SceneFiles();
            Pullshot.Game.Tools.LevelWatcher.Attach(engine, watched).Reloading += files =>
            {
                Console.WriteLine($"reloaded {string.Join(", ", files.Select(Path.GetFileName))}");

                // The level check's warnings; a refusal the game itself reports when the scene loads.
                foreach (string f in files)
                {
                    foreach (Pullshot.Game.Tools.LevelNotice n in Pullshot.Game.Tools.LevelCheck.Check(f).Where(n => !n.Refused))
                    {
                        Console.WriteLine(n.ToString());
                    }
                }
            };
            Console.WriteLine($"watching {string.Join(", ", watched.Select(Path.GetFullPath))}");
        }

        using var host = new DesktopHost(options, engine, quit);
        string? failure = host.Open();
        if (failure is not null)
        {
            Console.Error.WriteLine("error: " + failure);
            Console.Error.WriteLine(DisplayProbe.HeadlessHint);
            return 3;
        }

        engine.Scenes.LoadNow(sceneName);
        return host.Run();
    }

    /// <summary>Why <c>--scene</c> names no scene of this build, checked on a scratch engine that opens no data folder; null when it does.</summary>
    private static string? UnknownScene(DesktopOptions options)
    {
        if (options.Scene is not { } name)
        {
            return null;
        }

        using var scratch = new Engine(new EngineOptions { CaptureLog = false });
        RegisterScenes(scratch, options.Levels, options.Guides);
        return scratch.Scenes.IsRegistered(name) ? null : $"--scene wants one of {string.Join(", ", scratch.Scenes.Names)}, not '{name}'";
    }

    public static Engine CreateEngine(DesktopOptions options)
    {
        var engine = new Engine(GameCapacities.Options(options.Seed));
        engine.Log.Written += static (level, text) =>
        {
            if (level != LogLevel.Info)
            {
                Console.Error.WriteLine((level == LogLevel.Error ? "error: " : "warning: ") + text);
            }
        };
        string dir = DataFolder.Resolve(options.DataDir);
        engine.Log.OpenFileExclusive(DataFolder.LogFile(dir));
        engine.Settings = options.Levels.OpenSettings(dir, engine.Log);
        options.Levels.KeepLevelNumber(engine);
        engine.Analytics.FilePath = DataFolder.AnalyticsFile(dir);
        engine.Analytics.OptedOut = options.NoAnalytics || Analytics.OptOutRequestedByEnvironment();
        return engine;
    }

    /// <summary>The scenes a window (or a headless play) can start in: the game's, on the levels of <paramref name="source"/>, and the desktop's test scenes.</summary>
    public static void RegisterScenes(Engine engine, LevelSource? source = null, bool guides = false)
    {
        GameScenes.Register(engine, source?.SceneFiles(), guides);
        DesktopTestScene.Register(engine.Scenes);
        TestScenes.CueParade.Register(engine.Scenes);
    }
}
