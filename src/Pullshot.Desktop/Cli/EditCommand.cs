/*
 * Builds the edit verb, whose action checks the command line, gets a level into a LevelEditor and
 * then runs an EditorWindow on it. The level comes either from FILE, opened as it is, or from
 * --new NAME, for which NewPath picks the next numbered file name and the level is saved at once.
 * Bad arguments and an unreadable file end with exit code 2, a missing display with 3, and
 * otherwise the window's own result is returned.
 */
using System.CommandLine;
using System.Globalization;
using System.Text.Json;
using Pullshot.Desktop.Editor;
using Pullshot.Desktop.Hosting;
using Pullshot.Game.Levels;
using Pullshot.Game.Tools;

namespace Pullshot.Desktop.Cli;

/// <summary>The <c>edit</c> verb: the level editor in a window, on a level file or a new one.</summary>
internal static class EditCommand
{
    private const string Verb = "pullshot edit";

    /// <summary>
    /// The levels option comes from the caller and is not added to this command here; the action
    /// reads it only to place a --new level.
    /// </summary>
    public static Command Build(Option<string?> levels)
    {
        var file = new Argument<string?>("FILE") { Description = "The level file to edit", Arity = ArgumentArity.ZeroOrOne };
        var name = new Option<string?>("--new") { HelpName = "NAME", Description = "Start a new level of this name, saved in --levels DIR (or here) as NN-name.json after the last one" };
        var size = new Option<string?>("--size") { HelpName = "WxH", Description = "Window size as WIDTHxHEIGHT (default 1600x900)" };
        Option<string?> screenshot = OptionValues.Path("--screenshot", "Save a picture of the editor after --frames frames", "a PNG file");
        screenshot.Hidden = true;
        Option<int> frames = OptionValues.Count("--frames", "Frames before the picture", 1, 100000);
        frames.Hidden = true;
        var select = new Option<string[]>("--select") { Description = "Select these pieces or points at the start (pieces[3], points.ballPos)", Hidden = true, AllowMultipleArgumentsPerToken = true };
        var verifyNow = new Option<bool>("--verify") { Description = "Start the verifier at once", Hidden = true };
        var keys = new Option<bool>("--keys") { Description = "Show the keys at once", Hidden = true };
        var command = new Command("edit", "Edit a level in a window: place and move pieces, set their fields, play it with Tab, verify it in the background");
        command.Arguments.Add(file);
        command.Options.Add(name);
        command.Options.Add(size);
        command.Options.Add(screenshot);
        command.Options.Add(frames);
        command.Options.Add(select);
        command.Options.Add(verifyNow);
        command.Options.Add(keys);
        command.SetAction(result =>
        {
            string? path = result.GetValue(file);
            string? fresh = result.GetValue(name);
            (int w, int h) = (1600, 900);
            // Checked before a level is made, so a bad --size leaves no new file behind.
            if (result.GetValue(size) is { } text)
            {
                if (!AppCommand.TryParseSize(text, out (int, int) parsed))
                {
                    Console.Error.WriteLine($"{Verb}: --size wants WIDTHxHEIGHT with both from 160 to 16384, not '{text}'");
                    return 2;
                }

                (w, h) = parsed;
            }

            LevelEditor editor;
            if (fresh is not null)
            {
                if (path is not null)
                {
                    Console.Error.WriteLine($"{Verb}: give a FILE or --new NAME, not both");
                    return 2;
                }

                string dir = result.GetValue(levels) ?? Environment.CurrentDirectory;
                path = NewPath(dir, fresh);
                editor = LevelEditor.New(fresh, path);
                // Saved before the display is probed, so the file exists even when the verb then
                // ends with exit code 3, and a later --new in that folder counts on from its
                // number.
                editor.Save();
                Console.WriteLine($"new level {path}");
            }
            else if (path is null)
            {
                Console.Error.WriteLine($"{Verb}: give a level FILE, or --new NAME for a new level");
                return 2;
            }
            else
            {
                try
                {
                    editor = LevelEditor.Open(path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"{Verb}: level file '{Path.GetFullPath(path)}' cannot be read: {ex.Message}");
                    return 2;
                }
                catch (JsonException ex)
                {
                    Console.Error.WriteLine($"{Verb}: level file '{Path.GetFullPath(path)}', line {(ex.LineNumber ?? 0) + 1}: is not valid JSON: {ex.Message}");
                    return 2;
                }
            }

            // Probed only after the level is loaded, so mistakes in the arguments or the file are
            // reported on a machine without a display too.
            if (DisplayProbe.Problem() is { } problem)
            {
                Console.Error.WriteLine("error: " + problem);
                Console.Error.WriteLine(DisplayProbe.HeadlessHint);
                return 3;
            }

            using var window = new EditorWindow(editor) { VerifyAtStart = result.GetValue(verifyNow), HelpAtStart = result.GetValue(keys) };
            window.Preselect.AddRange(result.GetValue(select) ?? []);
            if (result.GetValue(screenshot) is { } shot)
            {
                window.ScreenshotRequested = Path.GetFullPath(shot);
                // --frames has no default, so leaving it out gives 0, which is raised to 1: the
                // picture then comes after the first frame.
                window.FramesToShot = Math.Max(1, result.GetValue(frames));
                window.ExitAfterShot = true;
            }

            return window.Run(w, h);
        });
        return command;
    }

    /// <summary>NN-name.json in <paramref name="dir"/>, NN one past the highest number there.</summary>
    private static string NewPath(string dir, string name)
    {
        // Starting from 0 makes the first level in a folder without numbered files 01.
        int last = 0;
        foreach (string f in LevelFiles.InFolder(dir))
        {
            string n = Path.GetFileName(f);
            int dash = n.IndexOf('-', StringComparison.Ordinal);
            // Only names with plain digits before their first dash count: 07-ramp.json gives 7,
            // while ramp.json, -7.json and a7-ramp.json are passed over.
            if (dash > 0 && int.TryParse(n.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int k))
            {
                last = Math.Max(last, k);
            }
        }

        // Each character but an ASCII letter or digit becomes one dash, and runs inside the name
        // are kept. With 7 as the highest number, "My Level!" turns into my-level- and the file is
        // 08-my-level.json; "00" only pads, so 100 stays 100.
        string slug = new([.. name.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-')]);
        return Path.Combine(Path.GetFullPath(dir), $"{(last + 1).ToString("00", CultureInfo.InvariantCulture)}-{slug.Trim('-')}.json");
    }
}
