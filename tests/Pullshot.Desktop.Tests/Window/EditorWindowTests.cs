/*
 * Runs the real desktop build's edit command as a child process on the shared X display and judges
 * it from outside, by exit code, the files it leaves and a screenshot. The constructor makes a
 * temporary folder for each test and Dispose deletes it, so level numbering depends only on what a
 * test puts there. GameProcess launches the run and holds its output, which the assertions quote
 * when they fail.
 */
namespace Pullshot.Desktop.Tests.Window;

/// <summary>The level editor's window: it opens on a level, draws it with its palette and panel, and starts new levels where they belong.</summary>
[Collection(WindowCollection.Name)]
public sealed class EditorWindowTests : IDisposable
{
    private readonly DisplayServer display;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-edit-" + Guid.NewGuid().ToString("N"));

    public EditorWindowTests(DisplayServer display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    [WindowFact]
    public void A_new_level_is_numbered_after_the_last_saved_in_the_stable_form_and_drawn_with_palette_and_panel()
    {
        // The only level here is number 09, so the new one must become 10, and "My Ramp" must
        // become my-ramp: 10-my-ramp.json.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Levels", "09-relay-festival.json"), Path.Combine(dir, "09-relay-festival.json"));
        string shot = Path.Combine(dir, "editor.png");
        using var run = GameProcess.Start(display.Display, "edit", "--new", "My Ramp", "--levels", dir, "--size", "1280x720", "--select", "pieces[6]", "--screenshot", shot, "--frames", "10");
        // Nothing below is read until the process has exited, since the level and the screenshot
        // are its output.
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(60)) == 0, run.Errors);

        string made = Path.Combine(dir, "10-my-ramp.json");
        Assert.True(File.Exists(made), string.Join("\n", run.Output));
        Assert.Contains("\"name\": \"My Ramp\"", File.ReadAllText(made), StringComparison.Ordinal);

        Picture p = Picture.Load(shot);
        Assert.Equal((1280, 720), (p.Width, p.Height));

        // The palette and the panel are dark blue strips at the sides; the course between them is lit.
        static bool Panel(Raylib_cs.Color c) => c.R < 50 && c.G < 60 && c.B < 80 && c.B > c.R;
        Assert.True(p.Find(Panel, 0f, 0.9f, 0.12f, 0.95f).Count > 500, "no palette on the left");
        Assert.True(p.Find(Panel, 0.8f, 0.6f, 1f, 0.9f).Count > 500, "no panel on the right");
        Assert.True(p.DistinctColors() > 300);
    }

    [WindowFact]
    public void Neither_a_file_nor_a_new_name_is_named_as_the_fault()
    {
        using var run = GameProcess.Start(display.Display, "edit");
        // A usage mistake ends with code 2, not with a hang or a crash.
        Assert.Equal(2, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains("give a level FILE, or --new NAME for a new level", run.Errors, StringComparison.Ordinal);
    }
}
