using System.Diagnostics;
using System.Text.Json;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>
/// A game stopped by a signal (kill, Ctrl+C, a closed session) quits on its normal path: the buffered
/// log reaches its file, the trace ends whole, the stored settings and the window's size are kept.
/// </summary>
public sealed class QuitSignalTests : IDisposable
{
    // Every frame after the first press logs this line (the shot's aiming state).
    internal const string Aiming = "begin ball movementTrue";

    // The first tap hides the start screen; the second press aims and is held until the signal.
    internal const string HoldScript = """
        {"at":0.5,"press":[0.5,0.6]}
        {"at":0.6,"release":[0.5,0.6]}
        {"at":1.5,"press":[0.5,0.55]}
        """;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-signal-" + Guid.NewGuid().ToString("N"));

    public QuitSignalTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(ScriptPath, HoldScript);
    }

    private string ScriptPath => Path.Combine(dir, "hold.jsonl");

    private string DataDir => Path.Combine(dir, "data");

    private string LogPath => DataFolder.LogFile(DataDir);

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData(15, "SIGTERM", 143)]
    [InlineData(2, "SIGINT", 130)]
    [InlineData(1, "SIGHUP", 129)]
    public void A_signal_stops_a_long_headless_play_at_a_frame_end_with_its_log_trace_and_settings_whole(int signal, string name, int status)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string tracePath = Path.Combine(dir, "trace.jsonl");
        using var game = GameProcess.Start(null, "play", "--headless", "--script", ScriptPath, "--trace", tracePath, "--seconds", "3600", "--data-dir", DataDir);
        WaitForLogged(game, LogPath);
        game.Signal(signal);
        Assert.Equal(status, game.WaitForExit(TimeSpan.FromSeconds(15)));

        // Every trace line is whole JSON; the play says why it ended, then ends as usual, well before its hour.
        List<JsonElement> trace = [.. File.ReadAllLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
        Assert.Equal("quit", trace[^2].GetProperty("kind").GetString());
        Assert.Equal(name, trace[^2].GetProperty("signal").GetString());
        Assert.Equal("end", trace[^1].GetProperty("kind").GetString());
        Assert.True(trace[^1].GetProperty("t").GetDouble() < 3600);

        // The log holds every line the trace saw logged (the aiming line once, then its count), the last one whole.
        int traced = trace.Count(e => e.GetProperty("kind").GetString() == "log" && e.GetProperty("text").GetString() == Aiming);
        string text = (File.Exists(LogPath + ".1") ? File.ReadAllText(LogPath + ".1") : string.Empty) + File.ReadAllText(LogPath);
        Assert.EndsWith("\n", File.ReadAllText(LogPath), StringComparison.Ordinal);
        Assert.Equal(traced, Logged(text));

        AssertSettingsKept(DataDir);
        Assert.Contains($"stopped by {name}", game.Errors, StringComparison.Ordinal);
    }

    /// <summary>How many aiming lines a log's text stands for: each written once, then "(the line above N more times)".</summary>
    internal static int Logged(string text)
    {
        int n = 0;
        string previous = string.Empty;
        foreach (string line in text.Split('\n'))
        {
            if (line == Aiming)
            {
                n++;
            }
            else if (previous == Aiming && line == "(the line above once more)")
            {
                n++;
            }
            else if (previous == Aiming && line.StartsWith("(the line above ", StringComparison.Ordinal) && line.EndsWith(" more times)", StringComparison.Ordinal))
            {
                n += int.Parse(line["(the line above ".Length..^" more times)".Length], System.Globalization.CultureInfo.InvariantCulture);
            }

            previous = line;
        }

        return n;
    }

    /// <summary>Waits for the aiming lines to reach the log file; returns what the file held then.</summary>
    internal static string WaitForLogged(GameProcess game, string logPath)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(60))
        {
            Assert.False(game.HasExited, "pullshot exited before logging: " + game.Errors);
            string text = ReadShared(logPath);
            if (text.Contains(Aiming + "\n", StringComparison.Ordinal))
            {
                return text;
            }

            Thread.Sleep(20);
        }

        throw new TimeoutException("no aiming line reached the log: " + game.Errors);
    }

    internal static void AssertSettingsKept(string dataDir)
    {
        using JsonDocument settings = JsonDocument.Parse(File.ReadAllText(DataFolder.SettingsFile(dataDir)));
        Assert.Equal(1, settings.RootElement.GetProperty("ints").GetProperty("Tutorial").GetInt32());
        Assert.False(File.Exists(DataFolder.SettingsFile(dataDir) + ".tmp"));
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(fs);
            return r.ReadToEnd();
        }
        catch (FileNotFoundException)
        {
            return string.Empty;
        }
        catch (DirectoryNotFoundException)
        {
            return string.Empty;
        }
    }
}
