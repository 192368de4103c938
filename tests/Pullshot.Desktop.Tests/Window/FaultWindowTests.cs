/*
 * Plays the game in a real window on the display supplied by the shared DisplayServer fixture,
 * with a fault prepared in the scene or in the data folder. Each run is given a number of frames
 * and a screenshot path, and must still exit 0. The tests then compare standard error, the files
 * in the data folder and the colours in the picture, so both the report and the continued drawing
 * are checked.
 */
namespace Pullshot.Desktop.Tests.Window;

/// <summary>Faults while the window plays: a component that throws, progress that cannot be saved.</summary>
[Collection(WindowCollection.Name)]
public sealed class FaultWindowTests(DisplayServer display) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-fault-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void A_throwing_component_is_logged_with_its_name_and_object_and_the_window_keeps_running()
    {
        string shot = Path.Combine(dir, "fault.png");
        using var game = GameProcess.Start(display.Display, "--data-dir", dir, "--scene", "DesktopFaultTest", "--size", "540x960", "--no-sound", "--screenshot", shot, "--frames", "95");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));

        // Thrown on frames 10, 20, … 90, each said with the component and its object; the 95th frame was still drawn.
        const string Said = "FaultProbe on 'Faulty Probe' threw InvalidOperationException: fault probe, frame ";
        // 95 frames hold nine multiples of ten, so a probe that stopped after its first throw
        // would give 1 here.
        Assert.Equal(9, game.Errors.Split('\n').Count(l => l.Contains(Said, StringComparison.Ordinal)));
        // The same message must reach the log file too; the last one, for frame 90, is looked for.
        Assert.Contains(Said + "90", File.ReadAllText(Path.Combine(dir, "pullshot.log")), StringComparison.Ordinal);
        Picture p = Picture.Load(shot);
        Assert.True(p.Find(static c => c.R > 120 && c.G < 80 && c.B < 80, 0f, 0.3f, 1f, 1f).Count > 1500, "the scene is drawn after the faults");
    }

    [WindowFact]
    public void Progress_that_cannot_be_saved_is_shown_to_the_player_and_the_file_is_left_alone()
    {
        string shot = Path.Combine(dir, "notice.png");
        string settings = Path.Combine(dir, "settings.json");
        Directory.CreateDirectory(settings); // unreadable: a folder in its place
        using var game = GameProcess.Start(display.Display, "--data-dir", dir, "--size", "540x960", "--no-sound", "--screenshot", shot, "--frames", "40");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));

        // Single over all lines means the failure is said once, not again on each of the 40
        // frames.
        Assert.Single(game.Errors.Split('\n'), l => l.Contains("cannot be read", StringComparison.Ordinal));
        // The folder must still be there and empty: not replaced by a file, nor written into.
        Assert.True(Directory.Exists(settings) && Directory.GetFileSystemEntries(settings).Length == 0);
        Picture p = Picture.Load(shot);
        var banner = p.Find(static c => c.R > 120 && c.G < 60 && c.B < 70, 0.05f, 0.86f, 0.95f, 0.96f);
        Assert.True(banner.Count > 10000, $"the red banner along the bottom: {banner.Count} pixels");
    }
}
