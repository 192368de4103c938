/*
 * Plays a scripted headless game while its writes fail for lack of space, then checks that it ends
 * in order and that earlier progress survives. The order matters: progress is stored while there
 * is room, then the disk is filled or the links are made, then the game runs, and the filler is
 * removed before the settings are read again. The field mounted records which of the two set-ups
 * is in use and steers both the test and Dispose.
 */
using System.Diagnostics;
using Pullshot.Platform.Storage;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>
/// The game on a full disk: a small tmpfs filled up where the tests may mount one, else every file
/// the game writes linked to /dev/full (each write fails with "No space left on device").
/// </summary>
public sealed class FullDiskTests(Xunit.Abstractions.ITestOutputHelper output) : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "pullshot-fulldisk-" + Guid.NewGuid().ToString("N"));
    private bool mounted;

    public void Dispose()
    {
        // Unmounting comes first, because a folder that is still a mount point cannot be deleted.
        if (mounted)
        {
            Run("umount", root);
        }

        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void A_full_disk_during_play_is_said_once_per_file_and_the_stored_progress_stays()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Directory.CreateDirectory(root);
        // Mounting usually needs root rights. If it is switched off by the variable, refused or
        // not installed, Run gives something other than 0 and the links to /dev/full are used.
        mounted = Environment.GetEnvironmentVariable("PULLSHOT_NO_MOUNT") != "1" && Run("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", root) == 0;
        string data = Path.Combine(root, "data");
        string trace = Path.Combine(root, "trace.jsonl");
        string settings = DataFolder.SettingsFile(data);

        // Progress of an earlier run: past the start screen, on position 2, six levels done.
        using (StoredSettings earlier = StoredSettings.Open(settings, null))
        {
            earlier.SetInt("Tutorial", 1);
            earlier.SetInt("level", 2);
            earlier.SetInt("levelUi", 6);
        }

        if (mounted)
        {
            Fill(Path.Combine(root, "filler"));
        }
        else
        {
            // A link needs its parent folder, which exists by now because the settings were stored
            // in it above.
            File.CreateSymbolicLink(DataFolder.LogFile(data), "/dev/full");
            // A save through this temporary name fails, while the settings file itself stays an
            // ordinary file that can be read afterwards.
            File.CreateSymbolicLink(settings + ".tmp", "/dev/full");
            trace = "/dev/full";
        }

        // Kept outside root, where a full tmpfs would leave no room for it.
        string script = Path.Combine(Path.GetTempPath(), "pullshot-fulldisk-script-" + Guid.NewGuid().ToString("N") + ".jsonl");
        File.WriteAllText(script, "{\"at\":1.5,\"press\":[0.5,0.55]}\n{\"at\":1.8,\"move\":[0.5,0.62]}\n{\"at\":2.0,\"release\":[0.5,0.68]}\n");
        try
        {
            using var game = GameProcess.Start(null, "play", "--headless", "--scene", "Gameplay", "--data-dir", data, "--trace", trace, "--script", script, "--seconds", "6");
            int code = game.WaitForExit(TimeSpan.FromSeconds(90));
            string errors = game.Errors;
            output.WriteLine($"{(mounted ? "tmpfs" : "/dev/full")}: exit {code}\n{errors}");

            // No crash: the play ran to its end and said why it is not a clean run.
            Assert.True(code is 0 or 1, $"exit {code}: {errors}");
            Assert.DoesNotContain("Unhandled exception", errors, StringComparison.Ordinal);
            Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
            // Many writes fail during six seconds of play, so a count above 1 means the complaint
            // is repeated for each write.
            Assert.True(Count(errors, "the log file") <= 1, errors);
            Assert.True(Count(errors, "the trace cannot be written") <= 1, errors);
            Assert.True(Count(errors, "could not be written") <= 1, errors);
            Assert.Contains("No space left on device", errors, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(script);
        }

        if (mounted)
        {
            // Gives the space back, so that opening the settings below is not itself hit by the
            // full disk.
            File.Delete(Path.Combine(root, "filler"));
        }

        using StoredSettings after = StoredSettings.Open(settings, null);
        Assert.Equal((1, 2, 6), (after.GetInt("Tutorial"), after.GetInt("level"), after.GetInt("levelUi")));
        Assert.Null(after.SetAsidePath);
    }

    /// <summary>
    /// Writes blocks until the system refuses one; at 256k the tmpfs holds at most 64 blocks of
    /// 4096 bytes. The flush after each block makes the failure surface inside the loop.
    /// </summary>
    private static void Fill(string path)
    {
        using var f = new FileStream(path, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true)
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

    /// <summary>
    /// Counts matches that do not overlap, since each search starts after the previous match: "aa"
    /// in "aaa" gives 1. The text sought must not be empty, or the search would not advance.
    /// </summary>
    private static int Count(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + what.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    /// <summary>
    /// Gives the program's exit code, or -1 when it cannot be started, so that a missing mount
    /// command reads as a failed mount and not as a crash of the test.
    /// </summary>
    private static int Run(string file, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (string a in args)
            {
                psi.ArgumentList.Add(a);
            }

            using Process p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
