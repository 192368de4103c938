/*
 * Runs the game's render-level command as a separate process on the shared display and judges it
 * by its exit code, its error text and the PNG it leaves. One test draws the three views and
 * inspects their pixels; the other passes a bad view name and then a broken level file, and
 * expects exit code 2 with no picture. The constructor makes a uniquely named temporary folder for
 * the pictures and Dispose deletes it with its contents.
 */
namespace Pullshot.Desktop.Tests.Window;

/// <summary>Pictures of a level file drawn by the game's renderer: start, final and a labelled plan.</summary>
[Collection(WindowCollection.Name)]
public sealed class RenderLevelTests : IDisposable
{
    private readonly DisplayServer display;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-render-" + Guid.NewGuid().ToString("N"));

    public RenderLevelTests(DisplayServer display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    private static string Level(string file) => Path.Combine(AppContext.BaseDirectory, "Levels", file);

    [WindowFact]
    public void Each_view_is_a_picture_of_the_asked_size_and_the_plan_labels_the_jar()
    {
        var shots = new Dictionary<string, Picture>();
        foreach (string view in (string[])["start", "final", "top"])
        {
            string shot = Path.Combine(dir, view + ".png");
            using var run = GameProcess.Start(display.Display, "render-level", Level("12-gates.json"), "--view", view, "--out", shot, "--size", "640x480");
            Assert.True(run.WaitForExit(TimeSpan.FromSeconds(60)) == 0, run.Errors);
            // Loaded only after the exit code is known to be 0, since the game process writes the
            // file.
            shots[view] = Picture.Load(shot);
            Assert.Equal((640, 480), (shots[view].Width, shots[view].Height));
            // A blank or single-colour frame would pass the size check, so the number of colours
            // is tested too.
            Assert.True(shots[view].DistinctColors() > 200, $"{view}: a flat picture");
        }

        // The jar's label is drawn in its own yellow on the plan only.
        static bool Label(Raylib_cs.Color c) => c.R > 240 && c.G > 220 && c.G < 245 && c.B > 100 && c.B < 140;
        // The same limit of 40 pixels is used both ways: more means a label, fewer are taken for
        // stray matches in the scene.
        Assert.True(shots["top"].Find(Label).Count > 40, "no jar label on the plan");
        Assert.True(shots["start"].Find(Label).Count < 40, "a plan label on the start view");
    }

    [WindowFact]
    public void A_bad_view_or_a_refused_file_is_named_and_draws_nothing()
    {
        string shot = Path.Combine(dir, "x.png");
        using (var run = GameProcess.Start(display.Display, "render-level", Level("01-first-pull.json"), "--view", "side", "--out", shot))
        {
            Assert.Equal(2, run.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Contains("--view wants start, final or top, not 'side'", run.Errors, StringComparison.Ordinal);
        }

        string broken = Path.Combine(dir, "01-broken.json");
        // The replacement matches exact text: if the level file spaced this field differently, the
        // copy would stay valid and the exit code check below would fail.
        File.WriteAllText(broken, File.ReadAllText(Level("01-first-pull.json")).Replace("\"goalTarget\": 1", "\"goalTarget\": 0", StringComparison.Ordinal));
        using (var run = GameProcess.Start(display.Display, "render-level", broken, "--view", "top", "--out", shot))
        {
            Assert.Equal(2, run.WaitForExit(TimeSpan.FromSeconds(30)));
            Assert.Contains($"level file '{broken}', line 3: field 'goalTarget' must be at least 1", run.Errors, StringComparison.Ordinal);
        }

        // Both runs were given this same path, so one check covers them both.
        Assert.False(File.Exists(shot));
    }
}
