/*
 * Checks that PlayCommand recognises an output path as one of the game's kept files however the
 * path is spelled. The constructor lays out a data folder with saved progress and a levels folder
 * under a temporary root, and the tests add symbolic and hard links around them. Some tests ask
 * KeptFileAt or SameFile directly; others run the play command, in this process or as another
 * user, and check the exit code and the message.
 */
using Pullshot.Desktop.Cli;
using Pullshot.Game.Levels;
using Pullshot.Platform.Storage;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>
/// An output file (trace, frame times, screenshot) that is one of the game's own files under another
/// name (a linked folder, a hard link, a copy aside, another catalogue's progress, a level file, the
/// script) is refused before anything is opened, and the file keeps what it held.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class OutputAliasTests : IDisposable
{
    /// <summary>
    /// Written as the saved progress before each test and compared afterwards, so any write through
    /// an alias shows up as changed text.
    /// </summary>
    private const string Progress = "{\"ints\":{\"level\":8,\"levelUi\":8},\"strings\":{}}";

    private readonly string root = Path.Combine(Path.GetTempPath(), "pullshot-alias-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for every case of a theory, so each starts from a fresh root and
    /// the links made below cannot collide.
    /// </summary>
    public OutputAliasTests()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Levels);
        File.WriteAllText(DataFolder.SettingsFile(Data), Progress);
        File.WriteAllText(Path.Combine(Levels, "01-a.json"), "{}");
    }

    private string Data => Path.Combine(root, "data");

    private string Levels => Path.Combine(root, "levels");

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Each pair is a path under root and the bare name of the kept file it must resolve to. For
    /// example link-to-link leads to link-one, then to linked-folder/settings.json, and so to
    /// data/settings.json.
    /// </summary>
    [Theory]
    [InlineData("linked-folder/settings.json", "settings.json")]
    [InlineData("linked-folder/settings.json.tmp", "settings.json.tmp")]
    [InlineData("hard-link", "settings.json")]
    [InlineData("link-to-link", "settings.json")]
    [InlineData("data/settings.json.bad-20270101T000000.000", "settings.json.bad-20270101T000000.000")]
    [InlineData("data/settings-levels-other-0123456789.json", "settings-levels-other-0123456789.json")]
    [InlineData("data/../data/./events.jsonl", "events.jsonl")]
    [InlineData("levels/01-a.json", "01-a.json")]
    [InlineData("hard-link-level", "01-a.json")]
    public void A_path_naming_a_kept_file_by_another_name_is_found(string output, string kept)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        File.CreateSymbolicLink(Path.Combine(root, "linked-folder"), Data);
        Link(Path.Combine(root, "hard-link"), DataFolder.SettingsFile(Data));
        Link(Path.Combine(root, "hard-link-level"), Path.Combine(Levels, "01-a.json"));
        File.CreateSymbolicLink(Path.Combine(root, "link-one"), Path.Combine(root, "linked-folder", "settings.json"));
        File.CreateSymbolicLink(Path.Combine(root, "link-to-link"), Path.Combine(root, "link-one"));
        // These two must exist to be found as files beside the settings. No settings.json.tmp or
        // events.jsonl is created, so those cases need a match on a path where nothing exists yet.
        File.WriteAllText(Path.Combine(Data, "settings.json.bad-20270101T000000.000"), "bad");
        File.WriteAllText(Path.Combine(Data, "settings-levels-other-0123456789.json"), Progress);

        string? found = PlayCommand.KeptFileAt(Data, new LevelSource { Folder = Levels }, Path.Combine(root, output));

        // Only the name is compared; a null result stays null through GetFileName and fails the
        // case.
        Assert.Equal(kept, Path.GetFileName(found));
    }

    /// <summary>
    /// Near misses that must stay usable: a new file, an unrelated file inside the data folder, a
    /// kept name in a different folder, and a path whose parent is a regular file, which must give
    /// null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("trace.jsonl")]
    [InlineData("data/earlier-trace.jsonl")]
    [InlineData("data-copy/settings.json")]
    [InlineData("a-file/below")]
    public void Other_paths_are_free(string output)
    {
        Directory.CreateDirectory(Path.Combine(root, "data-copy"));
        File.WriteAllText(Path.Combine(root, "a-file"), "x");
        File.WriteAllText(Path.Combine(Data, "earlier-trace.jsonl"), "x");

        Assert.Null(PlayCommand.KeptFileAt(Data, new LevelSource { Folder = Levels }, Path.Combine(root, output)));
    }

    [Fact]
    public void A_trace_through_a_linked_data_folder_leaves_the_progress_as_it_was()
    {
        File.CreateSymbolicLink(Path.Combine(root, "linked-folder"), Data);
        var err = new StringWriter();
        TextWriter saved = Console.Error;
        // Console.Error is shared by the whole process, so the finally block puts the old writer
        // back even if the command throws.
        Console.SetError(err);
        int code;
        try
        {
            code = AppCommand.Run(["play", "--headless", "--data-dir", Data, "--trace", Path.Combine(root, "linked-folder", "settings.json"), "--seconds", "0.1"]);
        }
        finally
        {
            Console.SetError(saved);
        }

        Assert.Equal(2, code);
        Assert.Contains("--trace wants a file other than", err.ToString(), StringComparison.Ordinal);
        // The refusal has to come before the trace is opened, because opening it for writing would
        // already have emptied the progress.
        Assert.Equal(Progress, File.ReadAllText(DataFolder.SettingsFile(Data)));
    }

    [Fact]
    public void A_script_and_a_trace_that_are_hard_links_of_one_file_are_one_file()
    {
        string script = Path.Combine(root, "script.jsonl");
        File.WriteAllText(script, "{\"at\":1,\"press\":[0.5,0.5]}\n");
        Link(Path.Combine(root, "trace.jsonl"), script);

        Assert.True(PlayCommand.SameFile(script, Path.Combine(root, "trace.jsonl")));
        // other.jsonl does not exist, and a missing file must count as different, not throw.
        Assert.False(PlayCommand.SameFile(script, Path.Combine(root, "other.jsonl")));
    }

    /// <summary>As a user who cannot enter the data folder's parent, the output check names the folder instead of crashing.</summary>
    [Fact]
    public void A_data_folder_under_an_unreadable_parent_is_a_message_not_a_crash()
    {
        // Needs another user to be: root running setpriv as nobody (as CI runs).
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv"))
        {
            return;
        }

        string shared = Path.Combine(Path.GetTempPath(), "pullshot-np-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(shared, "locked", "data"));
        // Octal 777 is 511, read, write and enter for everyone, so the other user can work in
        // shared; only locked, closed on the next line, stands in the way.
        File.SetUnixFileMode(shared, (UnixFileMode)Convert.ToInt32("777", 8));
        File.SetUnixFileMode(Path.Combine(shared, "locked"), UnixFileMode.None);
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("/usr/bin/setpriv") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = shared };
            // 65534 is the user and group id of nobody. Dropping root and the extra groups matters
            // because root passes permission checks regardless of the mode.
            foreach (string a in new[] { "--reuid=65534", "--regid=65534", "--clear-groups", Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet", typeof(AppCommand).Assembly.Location, "play", "--headless", "--data-dir", Path.Combine(shared, "locked", "data"), "--trace", Path.Combine(shared, "t.jsonl"), "--seconds", "0.1" })
            {
                psi.ArgumentList.Add(a);
            }

            // The dotnet host may want a home it can write to, and root's would be closed to this
            // user.
            psi.Environment["HOME"] = shared;
            psi.Environment["DOTNET_CLI_HOME"] = shared;
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Read to the end before waiting, so the child cannot block on a full error pipe.
            string err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            Assert.Equal(2, p.ExitCode);
            Assert.StartsWith($"pullshot play: cannot make the data folder '{Path.Combine(shared, "locked", "data")}'", err, StringComparison.Ordinal);
            Assert.DoesNotContain("Unhandled", err, StringComparison.Ordinal);
        }
        finally
        {
            // Access is given back first so that the recursive delete can enter the folder.
            File.SetUnixFileMode(Path.Combine(shared, "locked"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(shared, recursive: true);
        }
    }

    /// <summary>
    /// The arguments swap here: libc's link takes the existing file first and the new name second.
    /// It returns 0 on success, so a failed link stops the test at once.
    /// </summary>
    private static void Link(string link, string target) => Assert.Equal(0, HardLink(target, link));

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "link", SetLastError = true)]
    private static extern int HardLink([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string target, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string link);
}
