using Raylib_cs;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>The sandbox scene in a real window: it plays, and --guides adds its three wire boxes.</summary>
[Collection(WindowCollection.Name)]
public sealed class SandboxWindowTests : IDisposable
{
    private readonly DisplayServer display;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-sandbox-" + Guid.NewGuid().ToString("N"));

    public SandboxWindowTests(DisplayServer display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    [WindowFact]
    public void The_sandbox_shows_its_course_and_with_guides_its_red_green_and_yellow_boxes()
    {
        Picture plain = Shot("plain.png");
        Picture guided = Shot("guided.png", "--guides");

        // The field and its score line: green ground under a HUD with text.
        Assert.True(plain.Find(static c => c.G > 170 && c.R < 160 && c.B < 170, 0.1f, 0.3f, 0.9f, 0.8f).Count > 50000, "no field");
        Assert.True(plain.Find(static _ => true, 0f, 0f, 1f, 0.1f).BrightnessRange > 200, "no score line");

        // The guides' colours, far more of them with the option than without (the same seed builds the same course).
        (string Name, Func<Color, bool> Match)[] guides =
        [
            ("red", static c => c.R > 200 && c.G < 90 && c.B < 90),
            ("green", static c => c.G > 220 && c.R < 110 && c.B < 110),
            ("yellow", static c => c.R > 200 && c.G > 200 && c.B < 90),
        ];
        foreach ((string name, Func<Color, bool> match) in guides)
        {
            int without = plain.Find(match).Count;
            int with = guided.Find(match).Count;
            Assert.True(with > without + 300, $"{name} guide pixels: {with} with --guides, {without} without");
        }
    }

    private Picture Shot(string name, params string[] extra)
    {
        string shot = Path.Combine(dir, name);
        string[] args = ["--data-dir", dir, "--scene", "Sandbox", "--size", "540x960", "--no-sound", "--seed", "5", "--screenshot", shot, "--frames", "40", .. extra];
        using var game = GameProcess.Start(display.Display, args);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.DoesNotContain(" threw ", game.Errors, StringComparison.Ordinal);
        return Picture.Load(shot);
    }
}
