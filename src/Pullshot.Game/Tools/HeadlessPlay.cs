using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Sandbox;
using Pullshot.Game.Scenes;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tools;

/// <summary>What a headless play runs: the options of <c>pullshot play --headless</c>.</summary>
public sealed class HeadlessPlayOptions
{
    public string? ScriptPath { get; set; }

    public string? TracePath { get; set; }

    /// <summary>Game seconds to run at least; the script's last action also has to have run.</summary>
    public double? Seconds { get; set; }

    /// <summary>Holds the stored settings, the log and the analytics events (see <see cref="DataFolder.Resolve"/>).</summary>
    public string? DataDir { get; set; }

    public ulong Seed { get; set; } = 1;

    /// <summary>The scene to start in; the game opens on its splash screen.</summary>
    public string Scene { get; set; } = GameInfo.SplashScene;

    /// <summary>Registers the scenes that can be played; the game's own (<see cref="GameScenes"/>) when null.</summary>
    public Action<Engine>? RegisterScenes { get; set; }

    /// <summary>Level files to use instead of the shipped ones (for tests).</summary>
    public IReadOnlyList<string>? LevelFiles { get; set; }

    /// <summary>Where the levels come from and where their progress is kept (<c>--levels</c>, <c>--level</c>); the shipped catalogue when null.</summary>
    public LevelSource? Levels { get; set; }

    public float FrameTime { get; set; } = 1f / 60f;

    public Vector2 ScreenSize { get; set; } = new(720f, 1280f);

    /// <summary>The player opted out of analytics (<c>--no-analytics</c>).</summary>
    public bool NoAnalytics { get; set; }

    /// <summary>Signals that stop the play at the end of a frame, as if its time had run out; none when null.</summary>
    public QuitSignals? Quit { get; set; }
}

/// <summary>
/// Plays the game with no window: a script drives the pointer, buttons and keys; a trace records
/// what a player would see (HUD texts and panels, stored writes, log, analytics, vibration, errors).
/// Exit status 0 when the script and the seconds ran out without error, 1 after an error in play,
/// 2 for bad options or files, 128 plus the signal's number when a quit signal stopped it early (the
/// trace then ends with a "quit" event and the usual "end"); the reason goes to standard error.
/// </summary>
public static class HeadlessPlay
{
    public const string Usage = "usage: pullshot play --headless --trace FILE [--script FILE] [--seconds S] [--scene NAME] [--level N] [--levels DIR] [--data-dir DIR] [--seed N] [--no-analytics]";

    /// <summary>Seconds played when neither a script nor <c>--seconds</c> says how long.</summary>
    public const double DefaultSeconds = 10;

    private static void RegisterScenes(Engine engine, HeadlessPlayOptions options)
    {
        if (options.RegisterScenes is not null)
        {
            options.RegisterScenes(engine);
        }
        else
        {
            GameScenes.Register(engine, options.LevelFiles ?? options.Levels?.SceneFiles());
        }
    }

    /// <summary>Plays with options the command line (the desktop's play verb) or a test has filled in.</summary>
    public static int Run(HeadlessPlayOptions options, TextWriter stderr)
    {
        if (options.Levels is { } source && (source.Problem() ?? source.CheckFiles()) is { } levelProblem)
        {
            stderr.WriteLine("pullshot play: " + levelProblem);
            return 2;
        }

        List<PlayAction> script = [];
        if (options.ScriptPath is not null)
        {
            try
            {
                script = PlayScript.Read(options.ScriptPath);
            }
            catch (FormatException ex)
            {
                stderr.WriteLine("pullshot play: " + ex.Message);
                return 2;
            }
        }

        // An unknown scene is refused before anything is written: the trace file named may hold an earlier run.
        using var host = new HeadlessHost(GameCapacities.Options(options.Seed), options.FrameTime, options.ScreenSize);
        Engine engine = host.Engine;
        RegisterScenes(engine, options);
        if (!engine.Scenes.IsRegistered(options.Scene))
        {
            stderr.WriteLine($"pullshot play: --scene wants one of {string.Join(", ", engine.Scenes.Names)}, not '{options.Scene}'");
            return 2;
        }

        string dataDir = DataFolder.Resolve(options.DataDir);
        try
        {
            DataFolder.CreatePrivate(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pullshot play: cannot make the data folder '{dataDir}': {ex.Message}");
            return 2;
        }

        Stream traceStream;
        try
        {
            string? traceDir = Path.GetDirectoryName(Path.GetFullPath(options.TracePath!));
            if (traceDir is not null)
            {
                Directory.CreateDirectory(traceDir);
            }

            if (Directory.Exists(options.TracePath))
            {
                throw new IOException("it is a folder, not a file");
            }

            traceStream = new FileStream(options.TracePath!, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"pullshot play: cannot write the trace '{options.TracePath}': {ex.Message}");
            return 2;
        }

        using var trace = new TraceWriter(traceStream, engine.Time, stderr);
        var session = new Session(host, trace, script, options);
        int status;
        try
        {
            status = session.Play(dataDir, stderr);
        }
        finally
        {
            trace.Flush();
        }

        // The play went on without its trace; what was asked for is not all there.
        return trace.Failure is not null && status == 0 ? 1 : status;
    }

    private sealed class Session(HeadlessHost host, TraceWriter trace, List<PlayAction> script, HeadlessPlayOptions options)
    {
        private readonly Engine engine = host.Engine;
        private readonly HudWatcher hud = new(trace);
        private readonly List<UIButton> buttons = [];
        private string? firstError;
        private int errorLogLines;

        // After the last line, the engine's own shutdown (held sounds stopping) is not play.
        private bool ended;

        public int Play(string dataDir, TextWriter stderr)
        {
            engine.Log.Written += OnLog;
            engine.Log.OpenFileExclusive(DataFolder.LogFile(dataDir));
            engine.Settings = options.Levels?.OpenSettings(dataDir, engine.Log) ?? StoredSettings.OpenExclusive(DataFolder.SettingsFile(dataDir), engine.Log);
            StoredSettings settings = engine.Settings;
            options.Levels?.KeepLevelNumber(engine);
            // An integer write leaves no text under its key; a text write reads back as itself.
            engine.Settings.Written += (key, value) => trace.Setting(key, value, settings.GetString(key) != value);
            // A setting is a value set; "saved" says it reached the disk. Flushed at once, so after a
            // kill the trace never claims more than the file holds.
            engine.Settings.Saved += ok =>
            {
                trace.Saved(settings, ok);
                trace.Flush();
            };
            if (settings.ReadNotice is { } readNotice)
            {
                trace.Event("notice", "title", "Progress could not be read", "text", readNotice);
            }

            if (settings.PlayerNotice is { } notSaved)
            {
                trace.Event("notice", "title", "Progress is not saved", "text", notSaved);
            }
            engine.Analytics.FilePath = DataFolder.AnalyticsFile(dataDir);
            engine.Analytics.OptedOut = options.NoAnalytics || Analytics.OptOutRequestedByEnvironment();
            // Inline, so a replay is exact; its continuation still runs at the main thread's next turn.
            engine.Analytics.CheckInBackground = false;
            engine.Analytics.EventSent += name => trace.Event("analytics", "name", name);
            engine.Vibration.Requested += ms =>
            {
                trace.Begin("vibrate").WriteNumber("ms", ms);
                trace.End();
            };
            engine.Sound.Requested += r =>
            {
                if (ended)
                {
                    return;
                }

                Utf8JsonWriter w = trace.Begin("sound");
                w.WriteString("name", r.Name);
                // Most cues play at their own loudness and pitch; only those that vary say so.
                if (r.Volume != 1f)
                {
                    w.WriteNumber("volume", MathF.Round(r.Volume, 3));
                }

                if (r.Pitch != 1f)
                {
                    w.WriteNumber("pitch", MathF.Round(r.Pitch, 3));
                }

                trace.End();
            };
            engine.Sound.HeldChanged += (name, on) =>
            {
                if (!ended)
                {
                    trace.Event("held", "name", name, "state", on ? "on" : "off");
                }
            };
            engine.Sound.MusicChanged += name =>
            {
                if (!ended)
                {
                    trace.Event("music", "name", name ?? "none");
                }
            };
            engine.Failed += (where, ex) => Error($"{where} threw {ex.GetType().Name}: {ex.Message}");
            engine.Scenes.SceneActivated += scene =>
            {
                trace.Event("scene", "name", scene.Name);
                hud.Watch(scene.FindComponent<UIManager>());
                if (scene.FindComponent<SandboxScore>() is { ScoreText: { } score })
                {
                    hud.WatchText("score", score);
                }
            };

            engine.Scenes.LoadNow(options.Scene);
            double lastAt = script.Count > 0 ? script[^1].At : 0;
            double seconds = options.Seconds ?? (script.Count > 0 ? 0 : DefaultSeconds);
            int next = 0;
            // Buffered log lines and trace events reach their files about once a second of wall time,
            // so a hard kill loses at most that much.
            long lastFlush = Stopwatch.GetTimestamp();
            while (true)
            {
                if (options.Quit?.Requested == true)
                {
                    trace.Event("quit", "signal", options.Quit.SignalName!);
                    break;
                }

                long now = Stopwatch.GetTimestamp();
                if (now - lastFlush >= Stopwatch.Frequency)
                {
                    engine.Log.Flush();
                    trace.Flush();
                    lastFlush = now;
                }

                double frameEnd = engine.Time.Time + host.FrameTime;
                while (next < script.Count && script[next].At <= frameEnd + 1e-9)
                {
                    Apply(script[next]);
                    next++;
                }

                bool scriptDone = next >= script.Count && host.Input.QueuedCount == 0 && engine.Time.Time >= lastAt;
                // A scene switched in by the last frame gets one more frame, so the end reports it started.
                if (scriptDone && engine.Time.Time >= seconds - 1e-9 && !engine.SceneSwitched)
                {
                    break;
                }

                host.RunFrames(1);

                // A scene switched in at the end of the frame starts in the next one: its HUD is read after that.
                if (!engine.SceneSwitched)
                {
                    hud.Poll();
                }
            }

            WriteEnd();
            engine.Log.Written -= OnLog;
            if (firstError is not null || trace.ErrorCount > 0 || errorLogLines > 0)
            {
                stderr.WriteLine("pullshot play: " + (firstError ?? "an error was logged; see the trace"));
                return 1;
            }

            if (options.Quit?.SignalName is { } signal)
            {
                stderr.WriteLine($"pullshot play: stopped by {signal} at {engine.Time.Time.ToString("0.###", CultureInfo.InvariantCulture)} s of game time; the trace ends there");
                return options.Quit.ExitStatus;
            }

            return 0;
        }

        private void Apply(PlayAction a)
        {
            if (!PlayScript.ApplyInput(host.Input, a, Screen(a.Point)))
            {
                Click(a.Name, a.Line);
            }
        }

        private Vector2 Screen(Vector2 fraction) => host.At(fraction.X, fraction.Y);

        private void Click(string name, int line)
        {
            UIButton? button = ShownButtons.Find(engine, name, buttons);
            if (button is null)
            {
                Error($"script line {line.ToString(CultureInfo.InvariantCulture)}: no shown button bound to or named '{name}'");
                return;
            }

            Vector2 at = button.GetScreenRect().Center;
            host.Press(at);
            host.Release(at);
        }

        private void OnLog(LogLevel level, string text)
        {
            // Analytics being off (opted out, folder not writable) is the player's choice or setup, not a fault in play.
            if (level == LogLevel.Error && !text.StartsWith(CustomAnalytics.DependencyErrorPrefix, StringComparison.Ordinal))
            {
                errorLogLines++;
                firstError ??= "error logged: " + FirstLine(text);
            }

            trace.Event("log", "level", level switch
            {
                LogLevel.Warning => "warning",
                LogLevel.Error => "error",
                _ => "info",
            }, "text", text);
        }

        private void Error(string text)
        {
            firstError ??= text;
            trace.Event("error", "text", text);
        }

        private static string FirstLine(string text)
        {
            int n = text.IndexOf('\n', StringComparison.Ordinal);
            return n < 0 ? text : text[..n];
        }

        private void WriteEnd()
        {
            ended = true;
            Utf8JsonWriter w = trace.Begin("end");
            w.WriteString("scene", engine.ActiveScene?.Name);
            GameController? gc = engine.ActiveScene?.FindComponent<GameController>();
            LevelManager? lm = engine.ActiveScene?.FindComponent<LevelManager>();
            if (gc is not null)
            {
                w.WriteNumber("Chances", gc.Chances);
                w.WriteNumber("goal", gc.goal);
                w.WriteBoolean("gameCompleted", gc.gameCompleted);
                w.WriteBoolean("gameFailed", gc.gameFailed);
            }
            else
            {
                w.WriteNull("Chances");
                w.WriteNull("goal");
                w.WriteNull("gameCompleted");
                w.WriteNull("gameFailed");
            }

            if (lm is not null)
            {
                w.WriteNumber("levelIndex", lm.levelIndex);
            }
            else
            {
                w.WriteNull("levelIndex");
            }

            trace.End();
        }
    }
}
