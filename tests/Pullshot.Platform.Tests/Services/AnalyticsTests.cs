/*
 * Exercises the analytics client against real files: its availability check, the opt-out, the
 * install id, the event log and the thread on which results come back. Each test sets FilePath,
 * awaits the check, enables collection and logs events, then compares the in-memory Sent list with
 * what is on disk. The two can differ, since events may be kept in memory while the file can't be
 * written. The last test runs checks through an engine and its main-thread queue, where callbacks
 * wait for a frame.
 */
using System.Text.Json;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Services;

namespace Pullshot.Platform.Tests.Services;

public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the random suffix gives
    /// every case its own path. The folder is not created here, because some cases need it to be
    /// missing or to be a file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The blocked-folder case leaves a plain file at this path, for which Directory.Exists is
        // false, hence the second branch. Cases that wrote nothing match neither.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
        else if (File.Exists(dir))
        {
            File.Delete(dir);
        }
    }

    private string EventsFile => Path.Combine(dir, "events.jsonl");

    public enum Setup
    {
        MemoryOnly,
        WritableFolder,
        FolderBlockedByAFile,
        OptedOut,
        OptedOutWithWritableFolder,
    }

    [Theory]
    [InlineData(Setup.MemoryOnly, AnalyticsStatus.Available)]
    [InlineData(Setup.WritableFolder, AnalyticsStatus.Available)]
    [InlineData(Setup.FolderBlockedByAFile, AnalyticsStatus.DataFolderNotWritable)]
    [InlineData(Setup.OptedOut, AnalyticsStatus.DisabledByUser)]
    [InlineData(Setup.OptedOutWithWritableFolder, AnalyticsStatus.DisabledByUser)]
    public async Task The_check_reports_why_the_client_cannot_collect_and_a_failed_one_writes_nothing(Setup setup, AnalyticsStatus expected)
    {
        var analytics = new Analytics();
        string events = EventsFile;
        // MemoryOnly and OptedOut leave FilePath unset. MemoryOnly has no case at all and still
        // expects Available, so a client without a file counts as usable.
        switch (setup)
        {
            case Setup.WritableFolder:
                analytics.FilePath = events;
                break;
            case Setup.FolderBlockedByAFile:
                // Where the data folder should be there is a file: nothing can be created under it (as root, too).
                File.WriteAllText(dir, "not a folder");
                analytics.FilePath = events;
                break;
            case Setup.OptedOut:
                analytics.OptedOut = true;
                break;
            case Setup.OptedOutWithWritableFolder:
                analytics.OptedOut = true;
                analytics.FilePath = events;
                break;
        }

        AnalyticsStatus status = await analytics.CheckAndFixDependenciesAsync();
        Assert.Equal(expected, status);
        Assert.Equal(expected, analytics.LastStatus);

        // A caller that enables collection regardless still gets nothing written after an opt-out.
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("LevelStart_1");
        // Only an opt-out stops collection. With the blocked folder the check fails, yet the event
        // still reaches Sent, because failing to write is not a refusal by the user.
        bool collects = setup is not (Setup.OptedOut or Setup.OptedOutWithWritableFolder);
        Assert.Equal(collects ? ["LevelStart_1"] : [], analytics.Sent);
        // Of the five setups just one may produce files, and there the events file and the install
        // id must both exist.
        bool written = setup == Setup.WritableFolder;
        Assert.Equal(written, File.Exists(events));
        Assert.Equal(written, File.Exists(Path.Combine(dir, Analytics.InstallIdFileName)));
        if (setup == Setup.OptedOutWithWritableFolder)
        {
            // Opting out has to win before the folder is touched, so not even an empty directory
            // may appear.
            Assert.False(Directory.Exists(dir));
        }
    }

    [Fact]
    public async Task A_full_disk_while_the_install_id_is_written_fails_the_check_and_leaves_no_file_behind()
    {
        // /dev/full is a Linux device, so the condition can't be set up this way elsewhere.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        // Every write of the id's temp file fails with "No space left on device", as on a full disk.
        Directory.CreateDirectory(dir);
        File.CreateSymbolicLink(Path.Combine(dir, Analytics.InstallIdFileName + ".tmp"), "/dev/full");
        var analytics = new Analytics { FilePath = EventsFile };

        Assert.Equal(AnalyticsStatus.DataFolderNotWritable, await analytics.CheckAndFixDependenciesAsync());
        // The listing includes symbolic links, so an empty result means the temp entry itself was
        // removed and neither an id nor an events file was created.
        Assert.Empty(Directory.GetFileSystemEntries(dir));
    }

    [Fact]
    public async Task Events_are_dropped_until_collection_is_enabled_then_appended_as_json_lines()
    {
        // A fixed time with a millisecond part makes the written timestamp predictable to the last
        // digit.
        var clock = new FixedClock(new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.Zero));
        var first = new Analytics { FilePath = EventsFile, Clock = clock };
        Assert.Equal(AnalyticsStatus.Available, await first.CheckAndFixDependenciesAsync());
        var heard = new List<string>();
        first.EventSent += heard.Add;
        // The check has succeeded by now, but collection is still off: a good status alone does
        // not start it.
        first.LogEvent("early");
        first.SetAnalyticsCollectionEnabled(true);
        first.LogEvent("LevelStart_1");
        first.SetAnalyticsCollectionEnabled(false);
        first.LogEvent("late");

        // A second run on the same install, after the first ended: same install id, its own session id.
        first.Dispose();
        // Uses the same path as the first client, so it should pick up the stored install id and
        // append to the existing log.
        var second = new Analytics { FilePath = EventsFile, Clock = clock, CheckInBackground = false };
        Assert.Equal(AnalyticsStatus.Available, await second.CheckAndFixDependenciesAsync());
        second.SetAnalyticsCollectionEnabled(true);
        second.LogEvent("LevelCompleted_1");

        // Neither "early" nor "late" was announced, and the second client's event is missing
        // because the handler is attached to the first only.
        Assert.Equal(["LevelStart_1"], heard);
        Assert.Equal(["LevelStart_1"], first.Sent);
        JsonElement[] lines = [.. File.ReadAllLines(EventsFile).Select(l => JsonDocument.Parse(l).RootElement)];
        // One line from each client: dropped events leave no trace in the file, and the second run
        // does not overwrite the first.
        Assert.Equal(2, lines.Length);
        // EnumerateObject yields properties in document order, so this pins their order as well as
        // their names.
        Assert.Equal(["time", "install", "session", "event"], lines[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal("2026-03-04T05:06:07.890Z", lines[0].GetProperty("time").GetString());
        Assert.Equal(["LevelStart_1", "LevelCompleted_1"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(lines[0].GetProperty("install").GetString(), lines[1].GetProperty("install").GetString());
        Assert.Equal((first.SessionId, second.SessionId), (lines[0].GetProperty("session").GetString(), lines[1].GetProperty("session").GetString()));
        Assert.NotEqual(first.SessionId, second.SessionId);
        Assert.Equal(lines[0].GetProperty("install").GetString(), File.ReadAllText(Path.Combine(dir, Analytics.InstallIdFileName)).Trim());
    }

    [Fact]
    public async Task A_damaged_install_id_is_replaced_and_a_file_that_stops_being_writable_only_warns_once()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Analytics.InstallIdFileName), "{ not an id");
        using var log = new Log { Capture = true };
        var analytics = new Analytics(log) { FilePath = EventsFile, KeepLimit = 4 };
        Assert.Equal(AnalyticsStatus.Available, await analytics.CheckAndFixDependenciesAsync());
        // Format "N" is 32 hex digits without dashes; the damaged text can't parse as that, so the
        // check must have written a new id.
        Assert.True(Guid.TryParseExact(File.ReadAllText(Path.Combine(dir, Analytics.InstallIdFileName)).Trim(), "N", out _));
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("LevelStart_1");

        // The events file turns into a folder: appends fail from now on.
        File.Delete(EventsFile);
        // A directory can take this name only once the file is gone, and it then blocks every
        // later append.
        Directory.CreateDirectory(EventsFile);
        for (int i = 2; i <= 9; i++)
        {
            analytics.LogEvent("LevelStart_" + i);
        }

        // Events whose append failed are still kept in memory. Nine events under a limit of 4
        // leave three, so trimming removes more than one at a time: dropping the oldest two
        // whenever a fifth arrives gives 3 to 5, then 5 to 7, then 7 to 9.
        Assert.Equal(["LevelStart_7", "LevelStart_8", "LevelStart_9"], analytics.Sent);
        (LogLevel level, string text) = Assert.Single(log.Captured);
        Assert.Equal(LogLevel.Warning, level);
        Assert.Contains(EventsFile, text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_check_reports_back_on_the_main_thread_at_the_frames_turn_never_inside_the_call()
    {
        using var host = new HeadlessHost();
        Engine engine = host.Engine;
        engine.Analytics.FilePath = EventsFile;
        int mainThread = Environment.CurrentManagedThreadId;
        var seen = new List<(AnalyticsStatus Status, int Thread, long Frame)>();

        // Inline work: done at once, yet its continuation waits for the frame.
        engine.Analytics.CheckInBackground = false;
        engine.MainThread.ContinueWith(engine.Analytics.CheckAndFixDependenciesAsync(), s => seen.Add((s, Environment.CurrentManagedThreadId, engine.Time.FrameCount)));
        // The task may already be complete, but its callback must not run inside ContinueWith.
        Assert.Empty(seen);
        host.RunFrames(1);
        Assert.Equal([(AnalyticsStatus.Available, mainThread, 1L)], seen);

        // Work on a worker thread (and a check held until another thread finishes it) comes back on the main thread too.
        engine.Analytics.CheckInBackground = true;
        // Keeps one task open until the test completes it from a worker thread, the case where a
        // callback run on the spot would land on the wrong thread.
        var gate = new TaskCompletionSource<AnalyticsStatus>();
        engine.MainThread.ContinueWith(gate.Task, s => seen.Add((s, Environment.CurrentManagedThreadId, engine.Time.FrameCount)));
        Task<AnalyticsStatus> background = engine.Analytics.CheckAndFixDependenciesAsync();
        engine.MainThread.ContinueWith(background, s => seen.Add((s, Environment.CurrentManagedThreadId, engine.Time.FrameCount)));
        await background;
        await Task.Run(() => gate.SetResult(AnalyticsStatus.UnavailableOther));
        // Both tasks are complete now, yet only the first part's result is present, because no
        // frame has run since.
        Assert.Single(seen);
        // After an await the test method may resume on a different thread, so the id taken at the
        // start can be out of date.
        mainThread = Environment.CurrentManagedThreadId; // the thread that runs the frames
        host.RunFrames(1);
        // Skips the first part's entry and sorts the rest, as the order in which the two callbacks
        // run is not part of the check. The tuples sort by status first.
        Assert.Equal([(AnalyticsStatus.Available, mainThread, 2L), (AnalyticsStatus.UnavailableOther, mainThread, 2L)], seen.Skip(1).Order());
    }

    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }
}
