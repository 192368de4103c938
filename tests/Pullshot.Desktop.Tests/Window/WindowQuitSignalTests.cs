using System.Text.Json;
using Pullshot.Platform.Storage;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>The window game stopped by a signal: its log reached the file all along, and it quits as the close button does.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowQuitSignalTests : IDisposable
{
    private readonly DisplayServer display;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-window-signal-" + Guid.NewGuid().ToString("N"));

    public WindowQuitSignalTests(DisplayServer display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
        File.WriteAllText(ScriptPath, QuitSignalTests.HoldScript);
    }

    private string ScriptPath => Path.Combine(dir, "hold.jsonl");

    private string DataDir => Path.Combine(dir, "data");

    private string LogPath => DataFolder.LogFile(DataDir);

    public void Dispose() => Directory.Delete(dir, true);

    [WindowFact]
    public void A_window_game_sends_its_log_to_the_file_every_second_and_quits_cleanly_on_SIGTERM()
    {
        using var game = GameProcess.Start(display.Display, "play", "--script", ScriptPath, "--data-dir", DataDir);
        // At 60 lines a second the writer's 16 KB buffer takes many seconds to fill: lines seen sooner were flushed.
        string seen = QuitSignalTests.WaitForLogged(game, LogPath);
        Assert.True(seen.Length < 16 * 1024, $"first {seen.Length} bytes of the log seen only once the buffer filled");

        game.Signal(15);
        Assert.Equal(143, game.WaitForExit(TimeSpan.FromSeconds(20)));
        string[] log = File.ReadAllLines(LogPath);
        Assert.Equal("quitting on SIGTERM", log[^1]);
        Assert.True(QuitSignalTests.Logged(string.Join('\n', log)) > QuitSignalTests.Logged(seen), "lines logged after the last flush were lost");

        using JsonDocument placement = JsonDocument.Parse(File.ReadAllText(Path.Combine(DataDir, "window.json")));
        Assert.True(placement.RootElement.GetProperty("width").GetInt32() >= 240);
        Assert.True(placement.RootElement.GetProperty("height").GetInt32() >= 320);
        QuitSignalTests.AssertSettingsKept(DataDir);
    }
}
