/*
 * Defines the command line and decides whether a parsed one may run. Run builds the tree, parses
 * the arguments, turns away bad values and an unusable data folder, and only then invokes, which
 * reaches a verb's action or the root action set in Build. The root action makes the checks that
 * need several options together, packs the values into one DesktopOptions and hands it to
 * WindowPlay. Option objects double as the keys for reading values, so the instances added to the
 * root are the ones passed to the verbs and captured by the action.
 */
using System.CommandLine;
using System.Globalization;
using Pullshot.Desktop.Hosting;
using Pullshot.Game.Levels;

namespace Pullshot.Desktop.Cli;

/// <summary>The command line: the root plays in a window; verbs live in their own files.</summary>
internal static class AppCommand
{
    /// <summary>Parses and runs; a bad command line is one line on standard error and status 2.</summary>
    public static int Run(string[] args)
    {
        ParseResult parsed = Build().Parse(args);
        // Must come before Invoke: with parse errors present, System.CommandLine would run its own
        // error report instead of the chosen action, losing the single line and the status 2.
        string? error = OptionValues.FirstError(parsed);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            return 2;
        }

        // Checked here so that it covers the verbs as well as the root. The option is a local of
        // Build, so it is looked up by name; the name and the string type must match its
        // declaration there, and the compiler won't notice if they drift apart.
        if (Platform.Storage.DataFolder.Problem(parsed.GetValue<string?>("--data-dir")) is { } folderProblem)
        {
            Console.Error.WriteLine("pullshot: " + folderProblem);
            return 2;
        }

        return parsed.Invoke();
    }

    public static RootCommand Build()
    {
        Option<string?> dataDir = OptionValues.Path(
            "--data-dir",
            "Folder for stored progress, the log and the window size (default: the platform's data folder, or PULLSHOT_DATA_DIR)",
            "a folder");
        // Recursive lets the option follow a verb too, as in "play --data-dir X"; without it only
        // the root would accept it there.
        dataDir.Recursive = true;
        Option<ulong> seed = OptionValues.Seed("--seed", "Seed of the game's random numbers");
        seed.Recursive = true;
        var noAnalytics = new Option<bool>("--no-analytics") { Description = "Record no analytics events (also PULLSHOT_NO_ANALYTICS=1)", Recursive = true };
        var scene = new Option<string?>("--scene") { Description = "Scene to start in: Splash (the default), Loading (the longer loading screen), Gameplay (no loading screen) or Sandbox" };
        Option<string?> screenshot = OptionValues.Path("--screenshot", "Save the window's picture to this PNG file after --frames frames, then quit", "a PNG file");
        screenshot.Hidden = true;
        // The minimum of 1 keeps 0 free to mean "not given", which the root action relies on.
        Option<int> frames = OptionValues.Count("--frames", "Quit after this many frames", 1, int.MaxValue);
        frames.Hidden = true;
        var size = new Option<string?>("--size") { Description = "Window size as WIDTHxHEIGHT (not remembered)", Hidden = true };
        var msaa = new Option<bool>("--msaa") { Description = "Draw with 4x multisampling even on software rendering", Hidden = true };
        var noMsaa = new Option<bool>("--no-msaa") { Description = "Draw without multisampling", Hidden = true };
        var noSound = new Option<bool>("--no-sound") { Description = "Open no audio device", Hidden = true };
        var traceSounds = new Option<bool>("--trace-sounds") { Description = "Print the sounds played", Hidden = true };
        var uncapped = new Option<bool>("--uncapped") { Description = "Do not hold the frame rate at 60", Hidden = true };
        var reportFirstFrame = new Option<bool>("--report-first-frame") { Description = "Print when the first frame was shown, in ms after the process started", Hidden = true };
        var guides = new Option<bool>("--guides") { Description = "With --scene Sandbox: show the boxes the course is scattered in, as wire boxes" };

        var root = new RootCommand("Pullshot: a 3D marble slingshot game. With no verb, plays in a window.");
        root.Options.Add(dataDir);
        root.Options.Add(seed);
        root.Options.Add(noAnalytics);
        root.Options.Add(scene);
        root.Options.Add(screenshot);
        root.Options.Add(frames);
        root.Options.Add(size);
        root.Options.Add(msaa);
        root.Options.Add(noMsaa);
        root.Options.Add(noSound);
        root.Options.Add(uncapped);
        root.Options.Add(traceSounds);
        root.Options.Add(reportFirstFrame);
        root.Options.Add(guides);
        var watch = new Option<bool>("--watch") { Description = "Reload the level when its file is saved (with --levels DIR, and --level N for one level)" };
        root.Options.Add(watch);
        Option<int> level = OptionValues.Count("--level", "Play catalogue level N alone (from 1, as the file names count), leaving the stored progress as it is", 1, 9999);
        level.Recursive = true;
        Option<string?> levels = OptionValues.Path("--levels", "Take the levels from this folder of level files; its progress is kept apart from the shipped levels'", "a folder of level files");
        levels.Recursive = true;
        root.Options.Add(level);
        root.Options.Add(levels);
        // Verbs receive the option objects, not values, because nothing has been parsed yet; each
        // action reads its values from the parse result later.
        root.Subcommands.Add(PlayCommand.Build(dataDir, seed, noAnalytics, level, levels));
        root.Subcommands.Add(VerifyLevelsCommand.Build(dataDir, seed, level, levels));
        root.Subcommands.Add(LevelSchemaCommand.Build());
        root.Subcommands.Add(RenderLevelCommand.Build());
        root.Subcommands.Add(EditCommand.Build(levels));
        root.Subcommands.Add(IconsCommand.Build());
        // Runs only when no verb was given; the number it returns becomes the result of Invoke and
        // so of Run.
        root.SetAction(result =>
        {
            string? sizeText = result.GetValue(size);
            (int, int)? parsedSize = null;
            if (sizeText is not null)
            {
                if (!TryParseSize(sizeText, out (int, int) s))
                {
                    Console.Error.WriteLine($"pullshot: --size wants WIDTHxHEIGHT with both from 160 to 16384, not '{sizeText}'");
                    return 2;
                }

                parsedSize = s;
            }

            int frameCount = result.GetValue(frames);
            string? shot = result.GetValue(screenshot);
            // With "--screenshot a.png" alone the count is 0 and the command stops here; "--frames
            // 30" alone passes, and no picture is taken.
            if (shot is not null && frameCount == 0)
            {
                Console.Error.WriteLine("pullshot: --screenshot wants --frames N too (the frame to take the picture after)");
                return 2;
            }

            // Resolved before the screenshot check because which files count as the game's own
            // depends on the level source as well as the data folder.
            LevelSource source = Levels(result, level, levels);
            if (shot is not null && PlayCommand.KeptFileAt(result.GetValue(dataDir), source, shot) is { } kept)
            {
                Console.Error.WriteLine($"pullshot: --screenshot wants a file other than '{kept}', which holds the game's own data");
                return 2;
            }

            // Msaa has three states: --no-msaa gives false and wins if both flags are present,
            // --msaa gives true, and neither gives null, leaving the choice open.
            var options = new DesktopOptions
            {
                DataDir = result.GetValue(dataDir),
                Seed = result.GetValue(seed),
                NoAnalytics = result.GetValue(noAnalytics),
                Scene = result.GetValue(scene),
                ScreenshotPath = shot,
                Frames = frameCount,
                Size = parsedSize,
                Msaa = result.GetValue(noMsaa) ? false : result.GetValue(msaa) ? true : null,
                Sound = !result.GetValue(noSound),
                Uncapped = result.GetValue(uncapped),
                TraceSounds = result.GetValue(traceSounds),
                ReportFirstFrame = result.GetValue(reportFirstFrame),
                Levels = source,
                Guides = result.GetValue(guides),
                Watch = result.GetValue(watch),
            };
            return WindowPlay.Run(options);
        });
        return root;
    }

    /// <summary>The levels <c>--levels</c> and <c>--level</c> ask for (0 is "not given" for the level).</summary>
    public static LevelSource Levels(ParseResult result, Option<int> level, Option<string?> levels) =>
        new() { Folder = result.GetValue(levels), Level = result.GetValue(level) is > 0 and int n ? n : null };

    /// <summary>
    /// On false the size is (0, 0). Both bounds are inclusive: "160x16384" passes, "159x600" does
    /// not.
    /// </summary>
    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        string[] parts = text.Split('x', 'X');
        // The length test comes first so that short-circuiting protects parts[1]: "800" gives one
        // part and "1x2x3" three. NumberStyles.None admits digits only, so "+800x600" and "800 x
        // 600" fail, and a number too large for an int makes TryParse return false rather than
        // throw.
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            || w < 160 || h < 160 || w > 16384 || h > 16384)
        {
            return false;
        }

        size = (w, h);
        return true;
    }
}
