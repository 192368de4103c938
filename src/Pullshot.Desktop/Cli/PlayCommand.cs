using System.CommandLine;
using Pullshot.Desktop.Hosting;
using Pullshot.Game.Levels;
using Pullshot.Game.Tools;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;

namespace Pullshot.Desktop.Cli;

/// <summary>The <c>play</c> verb: the game without a window, driven by a script, writing a trace.</summary>
internal static class PlayCommand
{
    public static Command Build(Option<string?> dataDir, Option<ulong> seed, Option<bool> noAnalytics, Option<int> level, Option<string?> levels)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window" };
        Option<string?> script = OptionValues.Path("--script", "Input script to play (optional: without one the game idles for --seconds)", "a script file");
        Option<string?> trace = OptionValues.Path("--trace", "File to write the trace of what a player would see to (needed with --headless)", "a file to write");
        Option<double?> seconds = OptionValues.Seconds("--seconds", "Game seconds to run at least");
        var scene = new Option<string?>("--scene") { Description = "Scene to start in (default: the splash screen, which loads the gameplay scene)" };
        Option<string?> frameTimes = OptionValues.Path("--frame-times", "In the window: time every frame, one script step a frame, uncapped, and write the times to this file after the script", "a file to write");
        frameTimes.Hidden = true;
        var traceSounds = new Option<bool>("--trace-sounds") { Description = "In the window: print every sound asked for, with its game time, and quit soon after the script", Hidden = true };
        var speed = new Option<double?>("--speed") { Description = "In the window: play the script this many times real speed (0.1 to 10); P holds it, '.' steps a frame while held" };
        var exitAtEnd = new Option<bool>("--exit-at-end") { Description = "In the window: close a moment after the script's last line (the win's panel shown)" };
        // Pictures of a scripted play at an exact frame (the window steps one frame time a frame then), for the docs' gallery.
        Option<string?> screenshot = OptionValues.Path("--screenshot", "In the window: save the picture after --frames frames of the script, then quit", "a PNG file");
        screenshot.Hidden = true;
        Option<int> frames = OptionValues.Count("--frames", "In the window: the frame to take the --screenshot after", 1, int.MaxValue);
        frames.Hidden = true;
        var play = new Command("play", "Play the game from a script: headless, writing a trace of what a player would see, or in the window at real speed");
        play.Options.Add(headless);
        play.Options.Add(script);
        play.Options.Add(trace);
        play.Options.Add(seconds);
        play.Options.Add(scene);
        play.Options.Add(frameTimes);
        play.Options.Add(traceSounds);
        play.Options.Add(exitAtEnd);
        play.Options.Add(speed);
        play.Options.Add(screenshot);
        play.Options.Add(frames);
        play.SetAction(result =>
        {
            LevelSource source = AppCommand.Levels(result, level, levels);
            if (!result.GetValue(headless))
            {
                return InWindow(result, script, trace, seconds, scene, frameTimes, dataDir, seed, noAnalytics, source, result.GetValue(traceSounds), result.GetValue(exitAtEnd), result.GetValue(speed), (result.GetValue(screenshot), result.GetValue(frames)));
            }

            if (result.GetValue(frameTimes) is not null)
            {
                Console.Error.WriteLine("pullshot play: --frame-times wants to be given without --headless (it times the window's frames)");
                return 2;
            }

            string? tracePath = result.GetValue(trace);
            if (tracePath is null)
            {
                Console.Error.WriteLine("pullshot play: --trace wants a file to write the trace to");
                return 2;
            }

            string? scriptPath = result.GetValue(script);
            if (scriptPath is not null && SameFile(scriptPath, tracePath))
            {
                Console.Error.WriteLine($"pullshot play: --trace wants a file other than the script '{scriptPath}'");
                return 2;
            }

            // Writing the trace over the stored progress (or the log it is about) would destroy it.
            if (KeptFileAt(result.GetValue(dataDir), source, tracePath) is { } kept)
            {
                Console.Error.WriteLine($"pullshot play: --trace wants a file other than '{kept}', which holds the game's own data");
                return 2;
            }

            var options = new HeadlessPlayOptions
            {
                ScriptPath = scriptPath,
                TracePath = tracePath,
                Seconds = result.GetValue(seconds),
                DataDir = result.GetValue(dataDir),
                Seed = result.GetValue(seed),
                NoAnalytics = result.GetValue(noAnalytics),
                RegisterScenes = e => WindowPlay.RegisterScenes(e, source),
                Levels = source,
            };
            options.Scene = result.GetValue(scene) ?? source.StartScene;

            using QuitSignals quit = QuitSignals.Listen();
            options.Quit = quit;
            return HeadlessPlay.Run(options, Console.Error);
        });
        return play;
    }

    /// <summary>A script played in the window at real speed; the mouse is ignored until it has run.</summary>
    private static int InWindow(ParseResult result, Option<string?> script, Option<string?> trace, Option<double?> seconds, Option<string?> scene, Option<string?> frameTimes, Option<string?> dataDir, Option<ulong> seed, Option<bool> noAnalytics, LevelSource source, bool traceSounds, bool exitAtEnd, double? speed, (string? Path, int Frames) picture)
    {
        if ((picture.Path is null) != (picture.Frames == 0))
        {
            Console.Error.WriteLine(picture.Path is null
                ? "pullshot play: --frames wants --screenshot too (the picture to take after that frame)"
                : "pullshot play: --screenshot wants --frames N too (the frame to take the picture after)");
            return 2;
        }

        if (result.GetValue(trace) is not null || result.GetValue(seconds) is not null)
        {
            Console.Error.WriteLine($"pullshot play: --headless wants to be given with --{(result.GetValue(trace) is not null ? "trace" : "seconds")} (a script in the window plays until the window is closed)");
            return 2;
        }

        if (speed is double sp && (sp < 0.1 || sp > 10 || !double.IsFinite(sp)))
        {
            Console.Error.WriteLine($"pullshot play: --speed wants a number from 0.1 to 10, not {sp.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
            return 2;
        }

        string? scriptPath = result.GetValue(script);
        if (scriptPath is null)
        {
            Console.Error.WriteLine("pullshot play: --headless wants to be given, or --script to watch a script in the window (to play yourself, run pullshot with no verb)");
            return 2;
        }

        string? timesPath = result.GetValue(frameTimes);
        if (timesPath is not null && (SameFile(scriptPath, timesPath) || KeptFileAt(result.GetValue(dataDir), source, timesPath) is not null))
        {
            Console.Error.WriteLine($"pullshot play: --frame-times wants a file other than the script and the game's own data, not '{timesPath}'");
            return 2;
        }

        List<PlayAction> actions;
        try
        {
            actions = PlayScript.Read(scriptPath);
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine("pullshot play: " + ex.Message);
            return 2;
        }

        return WindowPlay.Run(new DesktopOptions
        {
            DataDir = result.GetValue(dataDir),
            Seed = result.GetValue(seed),
            NoAnalytics = result.GetValue(noAnalytics),
            Scene = result.GetValue(scene),
            Levels = source,
            Script = actions,
            FrameTimesPath = timesPath,
            TraceSounds = traceSounds,
            QuitAfterScript = traceSounds || exitAtEnd,
            ScriptSpeed = (float)(speed ?? 1.0),
            ScreenshotPath = picture.Path,
            Frames = picture.Frames,
        });
    }

    /// <summary>The files the game keeps in the data folder <paramref name="dir"/>.</summary>
    internal static IEnumerable<string> DataFiles(string dir, LevelSource source)
    {
        string settings = source.SettingsFile(dir);
        var files = new List<string>
        {
            settings, settings + ".tmp", settings + ".lock", DataFolder.SettingsFile(dir), DataFolder.SettingsFile(dir) + ".tmp",
            DataFolder.AnalyticsFile(dir), Path.Combine(dir, Analytics.InstallIdFileName), Path.Combine(dir, Analytics.InstallIdFileName + ".tmp"),
            Path.Combine(dir, WindowPlacement.FileName), Path.Combine(dir, WindowPlacement.FileName + ".tmp"),
            Path.Combine(dir, Audio.AudioSettings.FileName), Path.Combine(dir, Audio.AudioSettings.FileName + ".tmp"),
        };

        // Each running game logs to a file of its own: the first to pullshot.log, others to its spares.
        for (int slot = 1; slot <= Log.MaxFileSlots; slot++)
        {
            string log = Log.SlotFile(DataFolder.LogFile(dir), slot);
            files.AddRange([log, log + ".1", log + ".lock"]);
        }

        return files;
    }

    /// <summary>
    /// The file of the game's own that writing <paramref name="path"/> would destroy, if any: a file
    /// in the data folder <paramref name="dataDir"/> resolves to (stored progress and its copies, any
    /// catalogue's, the log, the events) or one it would make there, or a level file of the catalogue.
    /// Files are compared by identity (device and inode, every link followed), so a linked folder or
    /// a hard link is no way round it; nothing is opened, so nothing is harmed by asking.
    /// </summary>
    internal static string? KeptFileAt(string? dataDir, LevelSource source, string path)
    {
        string dir = DataFolder.Resolve(dataDir);
        FileIdentity target = FileIdentity.Of(path);
        var kept = new List<string>(DataFiles(dir, source));
        foreach (string pattern in GameFilePatterns)
        {
            AddFiles(kept, dir, pattern);
        }

        kept.AddRange(source.Catalogue());
        if (source.Folder is not null)
        {
            AddFiles(kept, source.Folder, "*");
        }

        foreach (string file in kept)
        {
            if (FileIdentity.Of(file) == target)
            {
                return file;
            }
        }

        return null;
    }

    // What the game writes in a data folder besides the fixed names: any catalogue's progress, the
    // copies set aside, rotated logs and events. Other files there (an earlier trace) are the user's.
    private static readonly string[] GameFilePatterns = ["settings*.json*", "*.bad-*", "pullshot*.log*", DataFolder.AnalyticsFileName + "*", Analytics.InstallIdFileName + "*", WindowPlacement.FileName + "*", Audio.AudioSettings.FileName + "*"];

    private static void AddFiles(List<string> into, string dir, string pattern)
    {
        try
        {
            into.AddRange(Directory.EnumerateFiles(dir, pattern));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // A folder that cannot be listed: its files cannot be named either, only those the game makes.
        }
    }

    /// <summary>Whether two paths name one file (through any link, or a hard link), so writing one would destroy the other.</summary>
    internal static bool SameFile(string a, string b) => FileIdentity.Same(a, b);
}
