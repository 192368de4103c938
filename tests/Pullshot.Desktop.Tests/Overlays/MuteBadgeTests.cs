using System.Numerics;
using Pullshot.Desktop.Cli;
using Pullshot.Desktop.Overlays;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.Tests.Overlays;

/// <summary>The muted sign is drawn over the HUD, so it must find a place that no HUD picture or text uses.</summary>
public sealed class MuteBadgeTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(360, 640)]
    [InlineData(1080, 1920)]
    [InlineData(960, 540)]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1440)]
    public void The_muted_sign_covers_no_hud_element(int width, int height)
    {
        // The sandbox is left out: its two hint lines are centred in boxes as wide as the window, so
        // their boxes meet the corner though their words do not (seen in the window).
        foreach (string scene in new[] { "Gameplay", "Loading", "Splash" })
        {
            Check(scene, width, height);
        }
    }

    private static void Check(string scene, int width, int height)
    {
        using var host = new HeadlessHost(new EngineOptions { CaptureLog = false });
        WindowPlay.RegisterScenes(host.Engine);
        host.Engine.Screen.Size = new Vector2(width, height);
        SoundSwitch sound = WindowOverlays.Build(host.Engine).Sound;
        sound.Set(true);
        host.Engine.Scenes.LoadNow(scene);
        host.RunFrames(2);

        UIRect box = sound.Badge.GetScreenRect();
        Assert.True(box.X >= 0f && box.Y >= 0f && box.Right <= width && box.Bottom <= height && box.Width > 20f, $"{box} leaves the window");

        // Every element, shown or not (the perfect badge and the panels come up later), except the
        // shades that cover the whole window behind a panel.
        var elements = new List<UIElement>();
        host.Engine.Scenes.ActiveScene!.FindComponents(elements);
        Assert.NotEmpty(elements);
        for (int i = 0; i < elements.Count; i++)
        {
            UIRect r = elements[i].GetScreenRect();
            if (r.Width >= width * 0.9f && r.Height >= height * 0.9f)
            {
                continue;
            }

            bool overlaps = box.X < r.Right && r.X < box.Right && box.Y < r.Bottom && r.Y < box.Bottom;
            Assert.False(overlaps, $"the muted sign {box} covers '{elements[i].Object.Name}' {r} in {scene} at {width}x{height}");
        }
    }
}
