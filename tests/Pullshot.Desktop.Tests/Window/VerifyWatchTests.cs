/*
 * Starts verify-levels in watch mode on a temporary folder holding one copied level, then follows
 * the process's output while the file is overwritten twice. The first save breaks a field and must
 * be noticed and named; the second restores the text and must verify as won. Each step waits for
 * its line before the next write, so the two saves can't run together.
 */
using System.Diagnostics;

namespace Pullshot.Desktop.Tests.Window;

/// <summary><c>verify-levels --watch</c>: a saved level file is checked within a second and verified again.</summary>
public sealed class VerifyWatchTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-verify-watch-" + Guid.NewGuid().ToString("N"));

    public VerifyWatchTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void A_save_is_checked_within_a_second_and_verified_again()
    {
        string level = Path.Combine(dir, "01-mine.json");
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Levels", "01-first-pull.json"));
        File.WriteAllText(level, text);
        using var run = GameProcess.Start(null, "verify-levels", "--levels", dir, "--watch");
        // Saving before this line appears could let the first pass read the broken file, and no
        // save would be reported.
        Assert.NotNull(run.WaitForLine("watching 1 level file", TimeSpan.FromSeconds(120)));

        // A save that breaks it: the check names the field at once.
        var clock = Stopwatch.StartNew();
        File.WriteAllText(level, text.Replace("\"goalTarget\": 1", "\"goalTarget\": 0", StringComparison.Ordinal));
        string? saved = run.WaitForLine("saved: level 1 (01-mine.json)", TimeSpan.FromSeconds(10));
        // The time includes the write itself. A notice that comes after 2 s but within the wait's
        // 10 s fails on time, not as a missing line.
        double seconds = clock.Elapsed.TotalSeconds;
        Assert.NotNull(saved);
        Assert.True(seconds < 2, $"the save was seen after {seconds:0.00} s");
        Assert.NotNull(run.WaitForLine("       ! level file '" + level + "', line 3: field 'goalTarget' must be at least 1", TimeSpan.FromSeconds(30)));

        // Mended: verified won again.
        File.WriteAllText(level, text);
        // The breaking save already printed this same line, so one match is skipped; likewise the
        // first pass's won line below.
        Assert.NotNull(run.WaitForLine("saved: level 1 (01-mine.json)", TimeSpan.FromSeconds(10), skip: 1));
        Assert.NotNull(run.WaitForLine("  1  01-mine.json           won", TimeSpan.FromSeconds(60), skip: 1));
        Assert.False(run.HasExited);
    }
}
