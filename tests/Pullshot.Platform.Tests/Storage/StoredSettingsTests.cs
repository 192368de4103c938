/*
 * Checks how StoredSettings keeps the game's values: by key, in one file, replaced as a whole at
 * each save or once per frame. Most tests write through one instance and open the same path again,
 * which shows what reached the disk apart from what is held in memory. The failure tests damage,
 * block or lock the file and look at the values that survive, the copy put aside, the technical
 * message and the shorter notice for the player. The rule behind them is that the last copy of
 * someone's progress is not overwritten: when it cannot be read or copied aside, the game goes on
 * in memory.
 */
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;

namespace Pullshot.Platform.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    /// <summary>
    /// The folder is not created here. Tests that need something in it create it, while the others
    /// leave that to the first save, so Dispose has to check that it exists.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pullshot-settings-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new() { Capture = true };

    private string FilePath => DataFolder.SettingsFile(folder);

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Values_persist_by_key_and_missing_keys_read_as_defaults()
    {
        // No file exists yet, which is a normal first start: the values are defaults and, as the
        // last line checks, nothing is logged.
        StoredSettings s = StoredSettings.Open(FilePath, log);
        Assert.Equal((0, "", false), (s.GetInt("level"), s.GetString("LevelRandomisationOrder"), s.HasKey("PlayedOnce")));
        s.SetInt("level", 3);
        s.SetInt("PlayedOnce", 0);
        s.SetString("LevelRandomisationOrder", "{\"indexOrder\":[1,0]}");
        s.SetInt("level", 4);

        // The first instance is neither closed nor disposed. Outside a frame each Set call saves
        // before it returns, so a second instance sees everything.
        StoredSettings again = StoredSettings.Open(FilePath, log);
        Assert.Equal(4, again.GetInt("level"));
        Assert.True(again.HasKey("PlayedOnce")); // a stored 0 is still a present key
        Assert.Equal("{\"indexOrder\":[1,0]}", again.GetString("LevelRandomisationOrder"));
        // A key stored as a number reads as an empty text, not as "4".
        Assert.Equal("", again.GetString("level"));
        Assert.Empty(log.Captured);
    }

    [Fact]
    public void The_writes_of_one_frame_reach_the_file_in_one_replacement_and_each_is_still_announced()
    {
        StoredSettings s = StoredSettings.Open(FilePath, log);
        // This goes to disk before the frame starts, so a read during the frame can tell the old
        // level 4 from the new 5.
        s.SetInt("level", 4);
        var heard = new List<string>();
        s.Written += (k, v) => heard.Add(k + "=" + v);
        int saves = s.SaveCount;

        s.BeginFrame();
        s.SetInt("UnlockedMarble", 2);
        s.SetInt("levelUi", 5);
        s.SetInt("level", 5);
        Assert.Equal(4, StoredSettings.Open(FilePath, log).GetInt("level")); // nothing of the frame on disk yet
        Assert.Equal(0, StoredSettings.Open(FilePath, log).GetInt("levelUi"));
        s.EndFrame();

        Assert.Equal(saves + 1, s.SaveCount);
        // Announcements come in the order of the calls and do not wait for the save at the end of
        // the frame to be told apart by key.
        Assert.Equal(["UnlockedMarble=2", "levelUi=5", "level=5"], heard);
        StoredSettings after = StoredSettings.Open(FilePath, log);
        Assert.Equal((2, 5, 5), (after.GetInt("UnlockedMarble"), after.GetInt("levelUi"), after.GetInt("level")));

        s.BeginFrame();
        s.EndFrame();
        Assert.Equal(saves + 1, s.SaveCount); // a frame that wrote nothing does not touch the file
    }

    [Fact]
    public void A_failed_write_keeps_the_old_file_removes_its_partial_copy_and_a_crash_leftover_is_ignored()
    {
        StoredSettings s = StoredSettings.Open(FilePath, log);
        s.SetInt("level", 1);
        s.SetInt("levelUi", 7);

        // The disk fills up after the temporary file was begun and before it replaces the real one.
        s.BeforeReplace = tmp =>
        {
            // The half-written text makes the temporary file a real partial copy, so its removal
            // is tested and not just its absence.
            File.WriteAllText(tmp, "{\"ints\":{\"level\":");
            throw new IOException("No space left on device");
        };
        // The exception from the hook does not reach the caller. The failure shows in
        // LastWriteSucceeded, and the new value stays readable in this instance.
        s.SetInt("level", 2);
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.False(s.LastWriteSucceeded);
        Assert.Equal(2, s.GetInt("level")); // kept for this run

        // What a kill in the middle of a write leaves: loading never reads it.
        File.WriteAllText(FilePath + ".tmp", "{\"ints\":{\"level\":");
        StoredSettings after = StoredSettings.Open(FilePath, log);
        // Both values come from the last complete save. The failed 2 was in memory alone and the
        // leftover file plays no part.
        Assert.Equal((1, 7), (after.GetInt("level"), after.GetInt("levelUi")));
        Assert.Null(after.SetAsidePath);

        // This instance has no failing hook, so its save goes through and the leftover temporary
        // file disappears with it.
        after.SetInt("level", 5);
        Assert.Equal(5, StoredSettings.Open(FilePath, log).GetInt("level"));
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void A_folder_that_will_not_flush_after_the_replacement_is_a_warning_not_a_lost_save()
    {
        StoredSettings s = StoredSettings.Open(FilePath, log);
        // By the time the folder is flushed the new file is already in place, so an error here
        // does not undo the save.
        s.FlushFolder = f => throw new IOException($"the folder '{f}' could not be flushed to disk (error 22)");
        s.SetInt("level", 2);
        s.SetInt("level", 3);

        // Both saves count as successful although each met the error, and the single log entry
        // below shows that the warning is not repeated.
        Assert.Equal((true, null, null, 2), (s.LastWriteSucceeded, s.Problem, s.PlayerNotice, s.SaveCount));
        Assert.Equal(3, StoredSettings.Open(FilePath, null).GetInt("level"));
        (LogLevel level, string text) = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains("are saved, but the folder", text, StringComparison.Ordinal);
    }

    /// <summary>Damaged files: what survives (level, levelUi, the order's text), and the key the log must name.</summary>
    [Theory]
    [InlineData("{\"ints\":{\"level\":\"three\",\"levelUi\":4},\"strings\":{\"LevelRandomisationOrder\":\"{}\"}}", 0, 4, "{}", "\"level\"")]
    [InlineData("{\"ints\":{\"level\":1.5,\"levelUi\":2}}", 0, 2, "", "\"level\"")]
    [InlineData("{\"ints\":{\"level\":3000000000,\"levelUi\":2}}", 0, 2, "", "\"level\"")]
    [InlineData("{\"ints\":{\"level\":null,\"levelUi\":2}}", 0, 2, "", "\"level\"")]
    [InlineData("{\"ints\":{\"level\":1,\"level\":2}}", 2, 0, "", "\"level\" is stored twice")]
    [InlineData("{\"ints\":[1,2],\"strings\":{\"LevelRandomisationOrder\":\"x\"}}", 0, 0, "x", "\"ints\"")]
    [InlineData("{\"ints\":{\"level\":3},\"strings\":{\"LevelRandomisationOrder\":5}}", 3, 0, "", "\"LevelRandomisationOrder\"")]
    [InlineData("{\"ints\":{\"level\":3,\"x\":1},\"strings\":{\"x\":\"a\"}}", 3, 0, "", "\"x\"")]
    [InlineData("{\"ints\":{\"level\":3},\"extra\":true}", 3, 0, "", "\"extra\"")]
    [InlineData("{\"ints\":{\"level\":", 0, 0, "", "ends early")]
    [InlineData("not json at all", 0, 0, "", "not JSON")]
    [InlineData("", 0, 0, "", "not JSON")]
    [InlineData("[1,2,3]", 0, 0, "", "a list, not an object")]
    public void A_bad_value_costs_only_its_key_and_the_original_is_kept_aside(string content, int level, int levelUi, string order, string named)
    {
        Directory.CreateDirectory(folder);
        // Each row is one kind of damage. In {"level":1.5,"levelUi":2} the level is no whole
        // number and reads as 0, while levelUi stays 2; of a level stored twice, the later value 2
        // is kept.
        File.WriteAllText(FilePath, content);
        StoredSettings s = StoredSettings.Open(FilePath, log);

        Assert.Equal((level, levelUi, order), (s.GetInt("level"), s.GetInt("levelUi"), s.GetString("LevelRandomisationOrder")));
        Assert.NotNull(s.SetAsidePath);
        // The copy holds the damaged text unchanged, so what could not be read can still be
        // recovered by hand.
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        (LogLevel lvl, string text) = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Warning, lvl);
        Assert.Contains(named, text, StringComparison.Ordinal);
        Assert.Contains(s.SetAsidePath!, text, StringComparison.Ordinal);
        // With the original safely copied, the file may be replaced, so damage alone does not stop
        // saving.
        Assert.False(s.IsReadOnly);

        s.SetInt("levelUi", 9);
        StoredSettings again = StoredSettings.Open(FilePath, log);
        // The save writes the surviving values along with the new one: the row with 1.5 now holds
        // level 0 or no level at all, which read the same, and levelUi 9.
        Assert.Equal((level, 9), (again.GetInt("level"), again.GetInt("levelUi")));
        Assert.Null(again.SetAsidePath); // the rewritten file is whole
    }

    [Fact]
    public void Bad_files_found_in_the_same_second_each_keep_their_own_copy()
    {
        Directory.CreateDirectory(folder);
        var asides = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Three different contents in quick succession would collide if the copies were named
            // by the time alone, and a later one would overwrite an earlier one.
            File.WriteAllText(FilePath, "bad " + i);
            asides.Add(StoredSettings.Open(FilePath, log).SetAsidePath!);
        }

        Assert.Equal(3, asides.Distinct().Count());
        Assert.Equal(["bad 0", "bad 1", "bad 2"], asides.Select(File.ReadAllText));
    }

    [Fact]
    public void A_file_over_a_megabyte_is_set_aside_unread_as_not_ours()
    {
        Directory.CreateDirectory(folder);
        // The JSON is valid and holds level 3, so a missing level below proves that the size alone
        // kept it from being read.
        File.WriteAllText(FilePath, "{\"ints\":{\"level\":3},\"strings\":{\"pad\":\"" + new string('x', 1_100_000) + "\"}}");
        StoredSettings s = StoredSettings.Open(FilePath, log);

        Assert.False(s.HasKey("level"));
        // The file was moved and not copied, unlike a damaged file of normal size, which stays in
        // place until the next save.
        Assert.False(File.Exists(FilePath));
        Assert.True(new FileInfo(s.SetAsidePath!).Length > StoredSettings.MaxFileBytes);
        Assert.Contains("not ours", Assert.Single(log.Captured).Text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_damaged_file_that_cannot_be_kept_aside_is_never_replaced()
    {
        // A small full disk (tmpfs, where the tests may mount one): the copy aside finds no room.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Directory.CreateDirectory(folder);
        // Mounting needs rights that an ordinary user lacks. Without them there is no small disk
        // to fill and the test ends here.
        if (Run("mount", "-t", "tmpfs", "-o", "size=128k", "tmpfs", folder) != 0)
        {
            return;
        }

        try
        {
            // The long note makes the file too big for its copy to fit into any scraps of room
            // left after filling, and the bad level is what makes a copy necessary.
            string damaged = "{\"ints\":{\"level\":\"three\",\"levelUi\":4},\"strings\":{\"note\":\"" + new string('x', 20_000) + "\"}}";
            File.WriteAllText(FilePath, damaged);
            string filler = Path.Combine(folder, "filler");
            // The order matters: the damaged file is written while there is room, and the disk is
            // filled before the settings are opened.
            Fill(filler);
            StoredSettings s = StoredSettings.Open(FilePath, log);

            // Room comes back while the game runs: a save now would replace the only copy of the original.
            File.Delete(filler);
            s.SetInt("level", 1);

            Assert.True(s.IsReadOnly);
            // The instance still works in memory: level is the value just set and levelUi the one
            // saved from the damaged file.
            Assert.Equal((1, 4), (s.GetInt("level"), s.GetInt("levelUi")));
            Assert.Equal(damaged, File.ReadAllText(FilePath));
            Assert.Contains("could not be kept aside, so it is left as it is", s.Problem, StringComparison.Ordinal);
            Assert.Equal("The saved progress cannot be read; it is left as it is.", s.PlayerNotice);
        }
        finally
        {
            // The file system is released even after a failed assertion, because Dispose cannot
            // delete a folder that is still a mount point.
            Run("umount", folder);
        }
    }

    private static void Fill(string path)
    {
        // Without a buffer in FileStream the full disk shows up in Write, inside the try block,
        // and not later when the stream is closed.
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            // The loop has no other way out than the IOException raised when no room is left.
            while (true)
            {
                f.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    private static int Run(string file, params string[] args)
    {
        try
        {
            // Both outputs are redirected, so messages from mount and umount stay out of the test
            // output. Arguments go in as a list and need no quoting.
            var psi = new System.Diagnostics.ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }

            using var p = System.Diagnostics.Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Stands for a program that could not be started, so that callers need only compare
            // the result with 0.
            return -1;
        }
    }

    [Fact]
    public void A_settings_file_that_cannot_be_read_is_never_written_and_the_game_plays_on_in_memory()
    {
        // A folder where the file belongs (permissions cannot be tested as root, which reads anything).
        Directory.CreateDirectory(FilePath);
        File.WriteAllText(Path.Combine(FilePath, "inside"), "mine");
        StoredSettings s = StoredSettings.Open(FilePath, log);
        // One write goes directly and one through a frame, so both ways to the disk are shown to
        // respect the read-only state.
        s.SetInt("level", 3);
        s.BeginFrame();
        s.SetInt("levelUi", 4);
        s.EndFrame();

        Assert.True(s.IsReadOnly);
        Assert.Equal((3, 4), (s.GetInt("level"), s.GetInt("levelUi")));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(FilePath, "inside")));
        // The one entry is the blocking folder itself: no temporary file, lock or copy was left
        // beside it.
        Assert.Single(Directory.GetFileSystemEntries(folder));
        (LogLevel level, string text) = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(FilePath, text, StringComparison.Ordinal);
        // Problem is the same technical text as the log entry and names the path. The player's
        // notice, checked next, leaves the path out.
        Assert.Equal(text, s.Problem);
        Assert.DoesNotContain(folder, s.PlayerNotice, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_without_read_permission_is_left_alone()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName == "root")
        {
            return; // root reads every file
        }

        Directory.CreateDirectory(folder);
        File.WriteAllText(FilePath, "{\"ints\":{\"level\":3}}");
        // With no permission bits the owner cannot read the file either, though a rename over it
        // would still be possible, since that depends on the folder. The settings must therefore
        // hold back by themselves.
        File.SetUnixFileMode(FilePath, UnixFileMode.None);
        StoredSettings s = StoredSettings.Open(FilePath, log);
        s.SetInt("level", 9);
        // The permissions come back before the check, or the test itself could not read the file.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);

        Assert.True(s.IsReadOnly);
        Assert.Equal("{\"ints\":{\"level\":3}}", File.ReadAllText(FilePath));
    }

    [Fact]
    public void An_unwritable_folder_is_reported_once_and_values_stay_for_the_run()
    {
        // A plain file where the folder should be: no user can create the settings file under it.
        Directory.CreateDirectory(folder);
        string blocker = Path.Combine(folder, "blocked");
        // An ordinary file under the folder's name makes creating the folder fail for every user,
        // so this also works as root.
        File.WriteAllText(blocker, "");
        string path = DataFolder.SettingsFile(blocker);

        StoredSettings s = StoredSettings.Open(path, log);
        s.SetInt("level", 3);
        // Two saves fail in a row, but the log must hold a single entry, so a lasting fault does
        // not fill it.
        s.SetInt("levelUi", 4);
        Assert.Equal((3, 4), (s.GetInt("level"), s.GetInt("levelUi")));
        Assert.False(s.LastWriteSucceeded);
        (LogLevel level, string text) = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Error, level);
        Assert.Contains(path, text, StringComparison.Ordinal);
        Assert.NotNull(s.PlayerNotice);

        // The folder comes back: the next write succeeds and the notice goes.
        File.Delete(blocker);
        // Setting level alone is enough to store levelUi as well: a save writes all values in
        // memory, including the 4 from the failed attempt, so the file ends up with 5 and 4.
        s.SetInt("level", 5);
        Assert.True(s.LastWriteSucceeded);
        Assert.Null(s.PlayerNotice);
        Assert.Equal((5, 4), (StoredSettings.Open(path, log).GetInt("level"), StoredSettings.Open(path, log).GetInt("levelUi")));
    }

    [Fact]
    public void A_second_writer_on_the_folder_reads_the_progress_but_saves_nothing_until_the_first_is_gone()
    {
        // The inner block ends the first two instances, and disposing the first releases its lock
        // for the third.
        using (StoredSettings first = StoredSettings.OpenExclusive(FilePath, log))
        {
            first.SetInt("level", 2);
            using StoredSettings second = StoredSettings.OpenExclusive(FilePath, log);
            Assert.False(first.IsReadOnly);
            Assert.True(second.IsReadOnly);
            // The second instance opened after level 2 was saved, so it starts from the first
            // one's progress although it may not write.
            Assert.Equal(2, second.GetInt("level"));
            Assert.Contains("in use", second.Problem, StringComparison.Ordinal);
            Assert.Equal("Another Pullshot is playing on this data folder.", second.PlayerNotice);
            // This 7 stays in the second instance's memory. The file later holds 2 and 3, both
            // from the first.
            second.SetInt("level", 7);
            first.SetInt("levelUi", 3);
        }

        using StoredSettings third = StoredSettings.OpenExclusive(FilePath, log);
        Assert.False(third.IsReadOnly);
        Assert.Equal((2, 3), (third.GetInt("level"), third.GetInt("levelUi")));

        // A file the owner finds too big is still left where it is by a second run.
        File.WriteAllText(FilePath, new string(' ', 1_100_000) + "{}");
        using StoredSettings fourth = StoredSettings.OpenExclusive(FilePath, log);
        // The third instance still holds the lock. Moving a file that is too big is a change as
        // well, so the fourth, which may not write, leaves it and has no path aside to report.
        Assert.True(fourth.IsReadOnly);
        Assert.True(File.Exists(FilePath));
        Assert.Null(fourth.SetAsidePath);
    }

    [Fact]
    public async Task The_data_folder_and_its_files_are_readable_by_the_user_only()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Two missing levels are asked for, so the folder in between must be created as private as
        // the last one.
        string nested = Path.Combine(folder, "a", "b");
        using (StoredSettings s = StoredSettings.OpenExclusive(DataFolder.SettingsFile(nested), log))
        {
            s.SetInt("level", 1);
        }

        using (var l = new Log())
        {
            l.OpenFile(DataFolder.LogFile(nested));
            l.Info("x");
        }

        var events = new Analytics { FilePath = DataFolder.AnalyticsFile(nested), CheckInBackground = false };
        await events.CheckAndFixDependenciesAsync();
        events.SetAnalyticsCollectionEnabled(true);
        events.LogEvent("LevelStart_1");

        // In octal these are 700 for folders, where the execute bit allows entering them, and 600
        // for files.
        const UnixFileMode Dir = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
        const UnixFileMode File_ = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(Dir, File.GetUnixFileMode(Path.Combine(folder, "a")));
        Assert.Equal(Dir, File.GetUnixFileMode(nested));
        foreach (string f in Directory.GetFiles(nested))
        {
            // The file name stands on both sides, so a failure message tells which file has the
            // wrong mode.
            Assert.Equal((Path.GetFileName(f), File_), (Path.GetFileName(f), File.GetUnixFileMode(f)));
        }

        // The loop would pass on a folder with files missing, so the count makes sure that each
        // kind of file was really created and checked.
        Assert.Equal(6, Directory.GetFiles(nested).Length); // settings, its lock, log, events, their lock, install id
    }
}
