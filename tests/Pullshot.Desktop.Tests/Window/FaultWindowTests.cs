namespace Pullshot.Desktop.Tests.Window;

/// <summary>A component that throws while the window plays: named in the log, and the window goes on drawing.</summary>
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
        Assert.Equal(9, game.Errors.Split('\n').Count(l => l.Contains(Said, StringComparison.Ordinal)));
        Assert.Contains(Said + "90", File.ReadAllText(Path.Combine(dir, "pullshot.log")), StringComparison.Ordinal);
        Picture p = Picture.Load(shot);
        Assert.True(p.Find(static c => c.R > 120 && c.G < 80 && c.B < 80, 0f, 0.3f, 1f, 1f).Count > 1500, "the scene is drawn after the faults");
    }
}
