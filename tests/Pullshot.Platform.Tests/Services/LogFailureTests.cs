/*
 * Checks how the log treats its file: rotation at a size limit, buffering, sharing between
 * writers, and failures of the device or of a listener. Tests write lines through a log and read
 * the files back, either after disposing the log, which flushes its buffer, or while it is open
 * through a reader that tolerates the writer. Failure tests replace the failure writer with a
 * string writer, so they can count how often a problem is reported. Files live in a uniquely named
 * temp folder that is deleted afterwards.
 */
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;

namespace Pullshot.Platform.Tests.Services;

/// <summary>The log's file: bounded, buffered, and never a reason for the game to stop.</summary>
public sealed class LogFailureTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "pullshot-logfail-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_file_rotates_at_its_limit_keeping_one_old_file_and_the_newest_lines()
    {
        string path = Path.Combine(folder, "pullshot.log");
        using (var log = new Log { MaxFileBytes = 1000 })
        {
            log.OpenFile(path);
            for (int i = 0; i < 500; i++)
            {
                // A line takes about 28 bytes, so 500 of them come to nearly 14,000 bytes and
                // force many rotations at the 1000-byte limit.
                log.Info("begin ball movement" + "True " + i);
            }
        }

        Assert.InRange(new FileInfo(path).Length, 1, 1000);
        Assert.InRange(new FileInfo(path + ".1").Length, 1, 1000);
        Assert.Equal(["pullshot.log", "pullshot.log.1"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal("begin ball movementTrue 499", File.ReadLines(path).Last());
        // The number ending the old file must be one less than the number opening the current one:
        // if the current file starts at 490, the old one ends at 489. A line lost or repeated at
        // the rotation breaks this.
        Assert.Equal(int.Parse(File.ReadLines(path).First().Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture) - 1, int.Parse(File.ReadLines(path + ".1").Last().Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Lines_are_buffered_but_a_warning_reaches_the_file_at_once()
    {
        string path = Path.Combine(folder, "pullshot.log");
        using var log = new Log();
        log.OpenFile(path);
        log.Info("begin ball movementTrue");
        // The informational line is still in memory, which leaves the file empty.
        Assert.Equal(0, new FileInfo(path).Length);
        log.Warning("slow frame");
        // The warning also pushes out the line buffered before it, so the order in the file is
        // kept.
        Assert.Equal(["begin ball movementTrue", "warning: slow frame"], ReadShared(path));
    }

    [Fact]
    public void A_full_device_is_said_once_and_neither_the_log_nor_a_throwing_component_stops_the_frames()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var said = new StringWriter();
        using HeadlessHost host = TestScenes.Host(
            s =>
            {
                var o = new SceneObject("Thrower");
                o.AddComponent<Thrower>();
                s.Add(o);
            },
            new EngineOptions { CaptureLog = false });
        // Set before the file is opened, so that a failure is captured from the first write on.
        host.Engine.Log.FailureWriter = said;
        host.Engine.Log.OpenFile("/dev/full"); // every write fails with "No space left on device"

        host.RunFrames(30);
        // About 120,000 bytes, enough to fill the buffer repeatedly and give the failing file many
        // chances to be reported again.
        for (int i = 0; i < 5000; i++)
        {
            host.Engine.Log.Info("begin ball movementTrue");
        }

        // One exception per frame shows that all 30 frames ran to the component's update despite
        // the failing log.
        Assert.Equal(30, host.Engine.ExceptionCount);
        string line = Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("/dev/full", line, StringComparison.Ordinal);
        Assert.NotNull(host.Engine.Log.FileFailure);
    }

    [Fact]
    public void A_listener_that_throws_is_said_once_and_cannot_loop_back_into_the_log()
    {
        var said = new StringWriter();
        using var log = new Log { Capture = true, FailureWriter = said };
        int calls = 0;
        log.Written += (_, _) =>
        {
            calls++;
            log.Error("the listener logs"); // would recurse without the guard
            throw new IOException("No space left on device");
        };
        log.Info("a");
        log.Info("b");

        // The error logged inside the listener does not call it again, and neither does "b": a
        // listener that has thrown is no longer called.
        Assert.Equal(1, calls);
        // The nested line is still recorded, between the two outer ones; only its delivery to the
        // listener is suppressed.
        Assert.Equal(["a", "the listener logs", "b"], log.Captured.Select(l => l.Text));
        Assert.Single(said.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_second_writer_on_the_same_log_gets_a_file_of_its_own_and_the_first_file_keeps_only_its_lines()
    {
        string path = Path.Combine(folder, "pullshot.log");
        string spare = Path.Combine(folder, "pullshot-2.log");
        // Has no using because it must be disposed in the middle of the test to free the path.
        var first = new Log();
        first.OpenFileExclusive(path);
        first.Warning("first, before");
        using (var second = new Log { Capture = true })
        {
            second.OpenFileExclusive(path);
            using var third = new Log();
            // Both the requested name and the first spare are taken by now, so the search has to
            // go on to the number 3.
            third.OpenFileExclusive(path);
            first.Warning("first, during");
            second.Warning("second");
            third.Warning("third");
            Assert.Equal((path, spare, Path.Combine(folder, "pullshot-3.log")), (first.FilePath, second.FilePath, third.FilePath));
            Assert.True(second.Contains($"log file '{path}' is in use by another running Pullshot; this run logs to '{spare}'"));
        }

        Assert.Equal(["warning: first, before", "warning: first, during"], ReadShared(path));
        // Only the last line is compared, since the notice about the file in use may come before
        // it.
        Assert.Equal("warning: second", ReadShared(spare)[^1]);

        // Once the first game quits its file is free again, and a later run appends to it.
        first.Dispose();
        using var later = new Log();
        later.OpenFileExclusive(path);
        later.Warning("later");
        Assert.Equal(path, later.FilePath);
        Assert.Equal("warning: later", ReadShared(path)[^1]);
    }

    [Fact]
    public void Lines_past_a_full_buffer_and_one_longer_than_it_reach_the_file_whole_and_in_order()
    {
        string path = Path.Combine(folder, "pullshot.log");
        // Comes to 40,007 bytes in UTF-8. The "error: " is part of the text, as Info adds no
        // prefix of its own.
        string longLine = "error: " + new string('é', 20_000); // two bytes a letter: larger than the buffer
        var expected = new List<string>();
        using (var log = new Log())
        {
            log.OpenFile(path);
            for (int i = 0; i < 2000; i++)
            {
                log.Info("begin ball movementTrue " + i);
                expected.Add("begin ball movementTrue " + i);
                // Placed midway, so shorter lines are already waiting in the buffer and must reach
                // the file ahead of the long one.
                if (i == 1000)
                {
                    log.Info(longLine);
                    expected.Add(longLine);
                }
            }
        }

        Assert.Equal(expected, File.ReadAllLines(path));
    }

    private static string[] ReadShared(string path)
    {
        // The log may still hold the file open for writing, so the reader has to allow that; a
        // share mode of Read alone would conflict with the writer.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(fs);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("broken on purpose");
    }
}
