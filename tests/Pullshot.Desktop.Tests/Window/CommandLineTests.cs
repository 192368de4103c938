/*
 * Runs the game's executable as a child process and checks its exit status, error lines and the
 * files it leaves. GameProcess.Start takes the display first, null for none, and then the
 * arguments; a test waits for the exit before it reads output or files. Status 2 is a refused
 * command line, 3 a missing display and 0 a good run. The last tests call the parser in process,
 * where no game is started.
 */
using Pullshot.Desktop.Cli;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>The executable's command line, run as a process, needing no display.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// One folder per test case, since xUnit makes a new instance for each. The field only names
    /// it: a test that puts files there before the game runs has to create it first.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-nodisplay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A refused run may never have made the folder, and deleting a missing one would throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData(null, "DISPLAY environment variable is not set")]
    [InlineData(":987", "':987'")]
    public void Without_a_display_the_game_explains_how_to_run_headless_instead_of_crashing(string? display, string reason)
    {
        // On other systems the test returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var game = GameProcess.Start(display, "--data-dir", dir, "--scene", "DesktopTest", "--no-sound");
        int code = game.WaitForExit(TimeSpan.FromSeconds(30));
        // Status 3 sets a missing display apart from a bad option, which gives 2.
        Assert.Equal(3, code);
        Assert.Contains(reason, game.Errors, StringComparison.Ordinal);
        Assert.Contains("pullshot play --headless", game.Errors, StringComparison.Ordinal);
    }

    /// <summary>A bad option is named (status 2) before the display is looked at, so it is not hidden behind "no display".</summary>
    [Theory]
    [InlineData("--scene wants one of ", "--scene", "Nowhere")]
    [InlineData("--level 999 is not a level of this catalogue", "--level", "999")]
    [InlineData("holds no level files", "--levels", "")]
    public void Without_a_display_a_bad_window_option_is_still_named(string message, string option, string value)
    {
        Directory.CreateDirectory(dir);
        string emptyFolder = Path.Combine(dir, "no-levels");
        Directory.CreateDirectory(emptyFolder);
        // An empty value stands for the folder without level files, whose path is known only at
        // run time and so cannot be written in InlineData.
        using var game = GameProcess.Start(null, "--data-dir", Path.Combine(dir, "data"), "--no-sound", option, value.Length == 0 ? emptyFolder : value);
        Assert.Equal(2, game.WaitForExit(TimeSpan.FromSeconds(30)));
        // Exactly one line is allowed, so a second complaint about the missing display would fail
        // the test as well.
        string line = Assert.Single(game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(message, line, StringComparison.Ordinal);
        // Options are checked before anything is written, so a refusal must not leave a data
        // folder behind.
        Assert.False(Directory.Exists(Path.Combine(dir, "data")), "a refused run made its data folder");
    }

    [Fact]
    public void The_play_verb_runs_headless_and_writes_a_trace_with_no_display()
    {
        string trace = Path.Combine(dir, "trace.jsonl");
        using var game = GameProcess.Start(null, "play", "--headless", "--trace", trace, "--seconds", "1", "--scene", "DesktopTest", "--data-dir", dir);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.Contains("DesktopTest", File.ReadAllText(trace), StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_game_on_a_data_folder_in_use_logs_to_its_own_file_and_leaves_the_first_log_alone()
    {
        // This test plays the first game: it holds the progress and the log as a running game does.
        string log = Platform.Storage.DataFolder.LogFile(dir);
        // Held by this process until the test ends, so the child meets a folder that is in use for
        // its whole run.
        using var firstSettings = Platform.Storage.StoredSettings.OpenExclusive(Platform.Storage.DataFolder.SettingsFile(dir), null);
        using var firstLog = new Platform.Services.Log();
        firstLog.OpenFileExclusive(log);
        firstLog.Warning("first game");

        string trace = Path.Combine(dir, "trace.jsonl");
        using var game = GameProcess.Start(null, "play", "--headless", "--trace", trace, "--seconds", "1", "--scene", "DesktopTest", "--data-dir", dir);
        // The same arguments on a free folder end with 0 in the test above; here the run ends with
        // 1.
        Assert.Equal(1, game.WaitForExit(TimeSpan.FromSeconds(60)));
        // Written after the second game has ended, to show that the first log still takes lines
        // and was neither cut short nor replaced.
        firstLog.Warning("first game, still playing");

        string own = Path.Combine(dir, "pullshot-2.log");
        Assert.Equal(["warning: first game", "warning: first game, still playing"], ReadShared(log));
        Assert.Contains(ReadShared(own), l => l.Contains("is in use by another running Pullshot; this run plays without saving progress", StringComparison.Ordinal));
        // The notice about the log goes to the second game's own file, since the first file must
        // hold nothing but its owner's two lines.
        Assert.Contains(ReadShared(own), l => l == $"warning: log file '{log}' is in use by another running Pullshot; this run logs to '{own}'");
    }

    private static string[] ReadShared(string path)
    {
        // The first log is still open for writing here. Sharing has to allow that writer;
        // File.ReadAllLines shares for reading only and could be refused.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(fs);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Theory]
    [InlineData(true, "0")]
    [InlineData(false, "1")]
    public void Analytics_turned_off_leaves_one_error_line_no_events_file_and_a_game_that_plays_on(bool option, string variable)
    {
        string trace = Path.Combine(dir, "trace.jsonl");
        // As launched: the splash screen holds the sender and loads the gameplay scene.
        string[] args = ["play", "--headless", "--trace", trace, "--seconds", "1", "--data-dir", dir];
        // The two rows try the switches apart: the option with the variable at "0", then the
        // variable at "1" without the option.
        using var game = GameProcess.StartWithEnvironment(null, new Dictionary<string, string> { ["PULLSHOT_NO_ANALYTICS"] = variable }, option ? [.. args, "--no-analytics"] : args);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        // The trace also holds ordinary events, so only its lines of level error are kept; there
        // must be exactly one.
        string[] errors = [.. File.ReadAllLines(trace).Where(l => l.Contains("\"level\":\"error\"", StringComparison.Ordinal))];
        Assert.Contains("Could not resolve all analytics dependencies: DisabledByUser", Assert.Single(errors), StringComparison.Ordinal);
        Assert.DoesNotContain("\"analytics\"", File.ReadAllText(trace), StringComparison.Ordinal);
        // Reaching Gameplay shows that the splash screen went on although the analytics could not
        // start.
        Assert.Contains("\"kind\":\"scene\",\"name\":\"Gameplay\"", File.ReadAllText(trace), StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir, "events.jsonl")));
        // Turned off means that no identifier is stored either, not just that no events are
        // written.
        Assert.False(File.Exists(Path.Combine(dir, "analytics-id")));
    }

    [Theory]
    [InlineData("--headless", "play", "--trace", "t.jsonl")]
    [InlineData("--trace", "play", "--headless")]
    [InlineData("--seconds", "play", "--headless", "--trace", "t.jsonl", "--seconds", "-1")]
    [InlineData("--seed", "play", "--headless", "--trace", "t.jsonl", "--seed", "abc")]
    [InlineData("--scene", "play", "--headless", "--trace", "t.jsonl", "--scene", "Nowhere")]
    [InlineData("--frame-times", "play", "--headless", "--trace", "t.jsonl", "--frame-times", "f.tsv")]
    [InlineData("--size", "--size", "12x12")]
    [InlineData("--screenshot", "--screenshot", "x.png")]
    [InlineData("--screenshot", "play", "--script", "s.jsonl", "--screenshot", "x.png")]
    [InlineData("--frames", "play", "--script", "s.jsonl", "--frames", "10")]
    [InlineData("--data-dir", "--data-dir", "")]
    public void Bad_command_lines_exit_2_with_one_line_naming_the_option(string option, params string[] args)
    {
        // Gives the run its own data folder unless the row tests that option itself. The option
        // goes in front, so a row with a verb becomes "--data-dir <dir> play ...".
        string[] full = args.Contains("--data-dir") ? args : ["--data-dir", dir, .. args];
        using var game = GameProcess.Start(null, full);
        Assert.Equal(2, game.WaitForExit(TimeSpan.FromSeconds(30)));
        string line = Assert.Single(game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The option comes right before "wants", so naming it elsewhere in the line is not enough.
        Assert.Contains(option + " wants", line, StringComparison.Ordinal);
        Assert.Empty(game.Output);
    }

    [Theory]
    [InlineData("settings.json")]
    [InlineData("pullshot.log")]
    [InlineData("pullshot-2.log")]
    [InlineData("window.json.tmp")]
    public void A_trace_or_screenshot_naming_a_file_of_the_data_folder_is_refused_and_the_file_is_kept(string name)
    {
        Directory.CreateDirectory(dir);
        string kept = Path.Combine(dir, name);
        // Shaped like real progress, so that a run which wrongly wrote to the file would destroy
        // something recognisable.
        const string Content = "{\"ints\":{\"level\":3},\"strings\":{}}";
        File.WriteAllText(kept, Content);
        // The block ends the first process's use before the second run is given the same file.
        using (var game = GameProcess.Start(null, "play", "--headless", "--data-dir", dir, "--trace", kept))
        {
            Assert.Equal(2, game.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Contains("--trace wants a file other than", game.Errors, StringComparison.Ordinal);
        }

        using (var game = GameProcess.Start(null, "--data-dir", dir, "--screenshot", kept, "--frames", "2"))
        {
            // No display is given, yet the status is 2 and not 3: the file name is checked before
            // a window is tried.
            Assert.Equal(2, game.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Contains("--screenshot wants a file other than", game.Errors, StringComparison.Ordinal);
        }

        // Checked after both runs, so neither refusal may have emptied or rewritten the file.
        Assert.Equal(Content, File.ReadAllText(kept));
    }

    [Fact]
    public void An_unknown_scene_lists_the_scenes_a_player_can_start_and_help_offers_them()
    {
        using (var help = GameProcess.Start(null, "--help"))
        {
            Assert.Equal(0, help.WaitForExit(TimeSpan.FromSeconds(30)));
            // Help lines are indented, so they are trimmed before the option's name is looked for
            // at their start.
            Assert.Contains(help.Output, l => l.TrimStart().StartsWith("--scene", StringComparison.Ordinal) && l.Contains("Sandbox", StringComparison.Ordinal));
            Assert.Contains(help.Output, l => l.TrimStart().StartsWith("--guides", StringComparison.Ordinal));
        }

        // The trace named holds an earlier run: a play refused up front leaves it as it was.
        const string Earlier = "{\"t\":0,\"event\":\"scene\",\"name\":\"Gameplay\"}\n";
        string trace = Path.Combine(dir, "t.jsonl");
        Directory.CreateDirectory(dir);
        File.WriteAllText(trace, Earlier);
        using var game = GameProcess.Start(null, "play", "--headless", "--data-dir", dir, "--trace", trace, "--scene", "Nowhere");
        Assert.Equal(2, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(Earlier, File.ReadAllText(trace));
        string line = Assert.Single(game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("--scene wants one of ", line, StringComparison.Ordinal);
        Assert.Contains("Gameplay, Loading, Sandbox, Splash", line, StringComparison.Ordinal);
        // Other tests start DesktopTest through the same option, so it is accepted but kept out of
        // the list shown to players.
        Assert.DoesNotContain("DesktopTest", line, StringComparison.Ordinal);
        Assert.EndsWith("not 'Nowhere'", line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_trace_naming_the_script_is_refused_and_the_script_is_kept()
    {
        Directory.CreateDirectory(dir);
        string script = Path.Combine(dir, "script.jsonl");
        const string Content = "{\"at\":1,\"press\":[0.5,0.5]}\n";
        File.WriteAllText(script, Content);
        // The extra "." makes the two paths differ as text while they name the same file, so
        // comparing the strings as given would miss it.
        using var game = GameProcess.Start(null, "play", "--headless", "--data-dir", dir, "--script", script, "--trace", Path.Combine(dir, ".", "script.jsonl"));
        Assert.Equal(2, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("--trace wants a file other than the script", game.Errors, StringComparison.Ordinal);
        Assert.Equal(Content, File.ReadAllText(script));
    }

    /// <summary>Parse errors, in process: each names the option and says what it wants in words, never a .NET type.</summary>
    [Theory]
    [InlineData("--seed wants a whole number from 0 to 18446744073709551615, not 'abc'", "--seed", "abc")]
    [InlineData("--seed wants a whole number from 0 to 18446744073709551615, not '-1'", "--seed", "-1")]
    [InlineData("--seed wants a value", "--seed")]
    [InlineData("--frames wants a whole number from 1 to 2147483647, not '0'", "--frames", "0")]
    [InlineData("--data-dir wants a folder (not empty), not ''", "play", "--data-dir", "")]
    [InlineData("--seconds wants a number of seconds from 0 to 3600 (an hour of game time), not 'NaN'", "play", "--seconds", "NaN")]
    [InlineData("--seconds wants a number of seconds from 0 to 3600 (an hour of game time), not '1e9'", "play", "--seconds", "1e9")]
    [InlineData("--trace wants a file to write (not empty), not ' '", "play", "--trace", " ")]
    [InlineData("Unrecognized command or argument '--bogus'", "--bogus")]
    public void Parse_errors_name_the_option_and_what_it_wants(string expected, params string[] args)
    {
        // Only parses: no command is carried out, so the file and folder names in the rows are
        // never touched.
        string? error = OptionValues.FirstError(AppCommand.Build().Parse(args));
        Assert.NotNull(error);
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.DoesNotContain("System.", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_values_parse_without_error()
    {
        // The seeds here and in the next line are both ends of the allowed range, 2^64 - 1 and 0,
        // so a parser using a signed 64-bit number would fail.
        Assert.Null(OptionValues.FirstError(AppCommand.Build().Parse(["play", "--headless", "--trace", "t", "--seed", "18446744073709551615", "--seconds", "2.5"])));
        Assert.Null(OptionValues.FirstError(AppCommand.Build().Parse(["--seed", "0", "--frames", "3", "--screenshot", "x.png"])));
    }
}
