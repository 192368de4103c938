using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Shot;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;

namespace Pullshot.Game.Tests.Levels;

/// <summary>
/// The views a shot is aimed from: every force band a steady pull wide at the default window size,
/// and the hands, the marble in them and the jar on screen and clear of the HUD, also after the
/// camera switch (the camera stays at the final view for the rest of the level).
/// </summary>
public sealed class ShotViewTests
{
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (string path in LevelFiles.Shipped())
        {
            data.Add(Path.GetFileName(path));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_view_of_a_shipped_level_gives_wide_bands_and_keeps_hands_marble_and_jar_in_sight(string file)
    {
        List<ViewFigures> views = ShotViews.Measure(Path.Combine(AppContext.BaseDirectory, "Levels", file));

        Assert.Equal(["start", "glide", "final"], views.Select(v => v.View));
        foreach (ViewFigures v in views)
        {
            // The texts as the pull meets them, letter for letter.
            Assert.Equal(["Force: 0", "Force: 1", "Force:2", "Force: 3", "Force: 4"], v.Bands.Select(b => b.Text));
            Assert.True(v.Problems.Count == 0, $"{file}: " + string.Join("; ", v.Problems));
        }
    }

    [Fact]
    public void A_steep_final_view_away_from_the_hands_is_reported()
    {
        // As the final views once were: over the course, looking steeply down at the jar, the hands behind the camera.
        string level = GameplayFixture.Level(
            goalTarget: 1,
            extraPieces: """{ "type": "cameraSwitch", "position": [0, 0, 4], "size": [4, 4, 1] }, { "type": "jar", "position": [0, 0, 6] }""")
            .Replace("\"position\": [0, 7, 9], \"rotation\": [35, 0, 0]", "\"position\": [0, 8, 4.5], \"rotation\": [48, 0, 0]", StringComparison.Ordinal);
        Assert.Contains("[48, 0, 0]", level, StringComparison.Ordinal);
        using var dir = new TempLevel(level);

        List<ViewFigures> views = ShotViews.Measure(dir.Path);

        ViewFigures final = views.Single(v => v.View == "final");
        Assert.True(final.NarrowestBand < ShotViews.MinBandPixels, $"narrowest band {final.NarrowestBand}");
        Assert.Contains(final.Problems, p => p.Contains("px of drag wide", StringComparison.Ordinal));
        Assert.Contains(final.Problems, p => p.Contains("the left hand is off screen", StringComparison.Ordinal));
    }

    [Fact]
    public void The_measured_band_widths_are_what_a_real_drag_in_the_game_shows()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Levels", "01-first-pull.json");
        using GameplayFixture game = GameplayFixture.WithLevels(path).Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        game.Engine.Screen.Size = ShotViews.DefaultWindow;
        game.Host.RunSeconds(1.5f);
        List<BandWidth> predicted = ShotViews.BandWidths(ShotViews.StartView(game.Current), game.Current.fov, game.Current.ballPos.Position, ShotViews.DefaultWindow);

        // The camera is where the prediction puts it once it has settled.
        ShotView start = ShotViews.StartView(game.Current);
        game.Host.RunSeconds(3f);
        Assert.True(Vector3.Distance(start.Position, game.Game.mainCam.Object.Position) < 0.01f, $"camera at {game.Game.mainCam.Object.Position}, expected {start.Position}");

        // Press where the measurement does and drag down a pixel a frame, noting where each text first shows.
        Vector3 marble = game.Game.mainCam.WorldToScreenPoint(game.Current.ballPos.Position);
        var at = new Vector2(marble.X, MathF.Min(marble.Y, ShotViews.DefaultWindow.Y / 2f));
        game.Host.Press(at);
        game.Host.RunFrames(1);
        var firstSeen = new Dictionary<string, float>();
        for (int px = 1; px < 500 && game.Game.playerList[^1].Object.LocalPosition.Z > 0.56f; px++)
        {
            game.Host.Move(at + new Vector2(0f, px));
            game.Host.RunFrames(1);
            firstSeen.TryAdd(game.Ui.forceTextInfo.Text, px);
        }

        game.Host.Release(at + new Vector2(0f, 500f));
        float edge = 0f;
        foreach (BandWidth b in predicted)
        {
            Assert.True(firstSeen.TryGetValue(b.Text, out float seen), $"\"{b.Text}\" never showed in the drag");
            Assert.InRange(seen, edge - 1.5f, edge + 1.5f);
            edge += b.Pixels;
        }
    }

    /// <summary>A folder holding one level file, removed afterwards.</summary>
    private sealed class TempLevel : IDisposable
    {
        private readonly string dir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "pullshot-views-" + Guid.NewGuid().ToString("N"));

        public TempLevel(string json)
        {
            Directory.CreateDirectory(dir);
            Path = System.IO.Path.Combine(dir, "01-view.json");
            File.WriteAllText(Path, json);
        }

        public string Path { get; }

        public void Dispose() => Directory.Delete(dir, true);
    }
}
