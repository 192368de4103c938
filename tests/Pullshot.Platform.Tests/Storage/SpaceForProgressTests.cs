/*
 * Checks that the log and the events file stay bounded and that they never cost the player a save.
 * The first three tests use an ordinary temporary folder: one for repeated log lines, one for the
 * size limit of the events, one for two writers on the same events file. The last mounts a 64 KB
 * file system on the folder, fills it with an old log and plays 400 levels through a real Engine.
 * That test needs the right to mount and otherwise returns without checking anything.
 */
using System.Text.Json;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;

namespace Pullshot.Platform.Tests.Storage;

/// <summary>The log and the events stay small, keep to one writer, and give way to progress on a full disk.</summary>
public sealed class SpaceForProgressTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pullshot-space-" + Guid.NewGuid().ToString("N"));

    public SpaceForProgressTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // A mounted file system must be released before its folder can be deleted. Where nothing
        // was mounted umount fails, and its exit code is ignored.
        Run("umount", folder);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void A_line_repeated_every_frame_is_written_once_with_its_count()
    {
        string path = DataFolder.LogFile(folder);
        // The log is disposed before its file is read, so that the count for the last repeated
        // line has been written.
        using (var log = new Log { Capture = true })
        {
            log.OpenFile(path);
            log.Info("start");
            for (int frame = 0; frame < 600; frame++)
            {
                log.Info("begin ball movementTrue");
            }

            log.Info("launched");
            log.Info("begin ball movementTrue");
            log.Info("begin ball movementTrue");
            // 1 start, 600 repeats, 1 launch line and 2 more repeats make 604.
            Assert.Equal(604, log.Captured.Count); // listeners and the capture still see every line
        }

        // The first of 600 equal lines is written in full and the other 599 become one count. A
        // different line ends the run, so the same text is written in full again afterwards.
        Assert.Equal(
            ["start", "begin ball movementTrue", "(the line above 599 more times)", "launched", "begin ball movementTrue", "(the line above once more)"],
            File.ReadAllLines(path));
    }

    [Fact]
    public async Task The_events_file_is_bounded_like_the_log_and_every_line_is_whole()
    {
        string path = DataFolder.AnalyticsFile(folder);
        using var events = new Analytics { FilePath = path, CheckInBackground = false };
        await events.CheckAndFixDependenciesAsync();
        events.SetAnalyticsCollectionEnabled(true);
        // 8000 events are more than one file may hold, so the older ones must have moved to the
        // ".1" file, which is checked below.
        for (int i = 0; i < 8000; i++)
        {
            events.LogEvent("LevelCompleted_" + (i % 27 + 1));
        }

        Assert.InRange(new FileInfo(path).Length, 1, Analytics.MaxFileBytes);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, Analytics.MaxFileBytes);
        // The pattern also finds the lock file, which is left out. Two remaining files mean that
        // there is no third generation.
        Assert.Equal(2, Directory.GetFiles(folder, "events.jsonl*").Count(f => !f.EndsWith(".lock", StringComparison.Ordinal)));
        foreach (string line in File.ReadAllLines(path).Concat(File.ReadAllLines(path + ".1")))
        {
            // Parse throws on a line cut in half, so this also proves that the change of files
            // happens between lines.
            Assert.StartsWith("LevelCompleted_", JsonDocument.Parse(line).RootElement.GetProperty("event").GetString(), StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_second_game_on_the_folder_writes_no_events_and_says_so()
    {
        string path = DataFolder.AnalyticsFile(folder);
        // The log is given to the second game alone, so the single message found below must be its
        // own.
        var log = new Log { Capture = true };
        using var first = new Analytics { FilePath = path, CheckInBackground = false };
        using var second = new Analytics(log) { FilePath = path, CheckInBackground = false };
        foreach (Analytics a in new[] { first, second })
        {
            await a.CheckAndFixDependenciesAsync();
            a.SetAnalyticsCollectionEnabled(true);
        }

        for (int i = 0; i < 50; i++)
        {
            first.LogEvent("first_" + i);
            second.LogEvent("second_" + i);
        }

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(50, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("first_", JsonDocument.Parse(l).RootElement.GetProperty("event").GetString(), StringComparison.Ordinal));
        // The second game's events still reach its list in memory; what it gives up is the file.
        Assert.Equal(50, second.Sent.Count);
        Assert.Contains("written by another running Pullshot", Assert.Single(log.Captured).Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// A 64 KB data volume, a long play's worth of log lines and events, a save every level: every
    /// save reaches the disk. An earlier run's log filling the disk (the old file, or the current one
    /// when there is no old one) goes to make room for a save.
    /// </summary>
    [Theory]
    [InlineData(".1")]
    [InlineData("")]
    public async Task On_a_tiny_volume_progress_is_saved_while_the_log_and_the_events_give_way(string filled)
    {
        // A non-Linux system stops at the first test, so mount is not even started there. Any exit
        // code but 0, including the -1 for a missing program, skips the test.
        if (!OperatingSystem.IsLinux() || Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder) != 0)
        {
            return; // needs a small file system of its own (root, as CI runs)
        }

        // The log of earlier runs has taken all but a little of the room.
        string logPath = DataFolder.LogFile(folder);
        // The suffix picks the file that takes the room: ".1" is the old log and an empty suffix
        // the current one. It must be full before the engine opens it, as a log from an earlier
        // run would be.
        Fill(logPath + filled, keep: 2048);

        using var engine = new Engine(new EngineOptions { CaptureLog = false });
        engine.Log.FailureWriter = TextWriter.Null;
        engine.Log.OpenFileExclusive(logPath);
        engine.Settings = StoredSettings.OpenExclusive(DataFolder.SettingsFile(folder), engine.Log);
        engine.Analytics.FilePath = DataFolder.AnalyticsFile(folder);
        engine.Analytics.CheckInBackground = false;
        await engine.Analytics.CheckAndFixDependenciesAsync();
        engine.Analytics.SetAnalyticsCollectionEnabled(true);
        int failed = 0;
        // Saves report failure through this event and do not throw, so they are counted here and
        // checked after the loop.
        engine.Settings.Saved += ok => failed += ok ? 0 : 1;

        for (int level = 1; level <= 400; level++)
        {
            for (int frame = 0; frame < 20; frame++)
            {
                // The level and frame make each line different, so the folding of repeated lines
                // cannot keep the log small: 400 levels of 20 frames give 8000 lines.
                engine.Log.Info($"level {level} frame {frame}: a line that is not the aiming line");
            }

            engine.Analytics.LogEvent("LevelCompleted_" + level);
            engine.Settings.BeginFrame();
            engine.Settings.SetInt("levelUi", level);
            engine.Settings.SetString("LevelRandomisationOrder", "{\"indexOrder\":[" + string.Join(",", Enumerable.Range(0, 27)) + "]}");
            engine.Settings.EndFrame();
            // Flushing at each level makes the log compete with the next save for the same room.
            engine.Log.Flush();
        }

        Assert.True(failed == 0, $"{failed} saves failed: {engine.Settings.Problem}; log file {engine.Log.FilePath} {engine.Log.FileFailure}");
        // The old log must be gone or small enough to leave the reserve free: at most 64 KB less
        // DiskSpace.ReserveBytes.
        Assert.True(!File.Exists(logPath + filled) || new FileInfo(logPath + filled).Length <= (64 * 1024) - DiskSpace.ReserveBytes);
        Assert.Equal(400, StoredSettings.Open(DataFolder.SettingsFile(folder), null, readOnly: true).GetInt("levelUi"));
    }

    private static void Fill(string path, long keep)
    {
        // A buffer size of 1 turns off FileStream's own buffering, so each block reaches the
        // volume at once and the free space read next is current.
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[1024];
        try
        {
            while (NativeFree(path) > keep)
            {
                f.Write(block);
                f.Flush();
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    private static long NativeFree(string path)
    {
        // On Linux DriveInfo accepts any folder and reports on the file system holding it, here
        // the small mounted one.
        var d = new DriveInfo(Path.GetDirectoryName(path)!);
        return d.AvailableFreeSpace;
    }

    private static int Run(string file, params string[] args)
    {
        try
        {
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
            // The program does not exist or cannot be started. Callers see this as one more
            // failing exit code.
            return -1;
        }
    }
}
