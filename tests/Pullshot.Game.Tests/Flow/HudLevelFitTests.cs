using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tests.Flow;

/// <summary>
/// Every shipped level's jars, as the player sees them, stay clear of the HUD's blocks: in the
/// starting view, or for a level with a camera switch in the final view the camera glides to.
/// </summary>
public sealed class HudLevelFitTests
{
    public static TheoryData<string, int, int> LevelsAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        foreach (string path in LevelFiles.Shipped())
        {
            data.Add(Path.GetFileName(path), 540, 960);
            data.Add(Path.GetFileName(path), 1280, 720);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void The_jars_at_the_start_of_a_level_are_not_behind_the_hud(string file, int width, int height)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Levels", file);
        using GameplayFixture game = GameplayFixture.WithLevels(path).Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        game.Engine.Screen.Size = new Vector2(width, height);
        game.Host.RunSeconds(0.5f);
        UIManager ui = game.Ui;
        (string Name, UIRect Rect)[] blocks = HudTests.Blocks(ui);
        Camera cam = game.Game.mainCam;
        var switches = new List<Pullshot.Game.Presentation.SetCamera>();
        game.Engine.ActiveScene!.FindComponents(switches);
        string view = "starting view";
        if (switches.Count > 0)
        {
            // Where the glide ends; the follow camera no longer moves it then.
            game.Game.camSmoothFollowObj.Enabled = false;
            cam.Object.Position = game.Current.camWinPosition.Position;
            cam.Object.Rotation = game.Current.camWinPosition.Rotation;
            view = "final view";
        }

        var jars = new List<Goal>();
        game.Engine.ActiveScene!.FindComponents(jars);
        int seen = 0;
        foreach (Goal g in jars)
        {
            // The jar's middle, a little above its base.
            Vector3 s = cam.WorldToScreenPoint(g.jar!.Position + new Vector3(0f, 0.6f, 0f));
            if (s.Z <= 0f || s.X < 0f || s.Y < 0f || s.X > width || s.Y > height)
            {
                continue;
            }

            seen++;
            foreach ((string name, UIRect r) in blocks)
            {
                Assert.False(r.Contains(new Vector2(s.X, s.Y)), $"{file} in {width}x{height}, {view}: jar {g.Object.Name} at ({s.X:0}, {s.Y:0}) is behind the {name} {r}");
            }
        }

        Assert.True(seen > 0, $"{file} in {width}x{height}: no jar in the {view}");
    }

    [Theory]
    [MemberData(nameof(LevelsAndWindows))]
    public void Jar_hands_and_marble_stay_clear_of_the_hud_in_every_view_a_shot_is_aimed_from(string file, int width, int height)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Levels", file);
        using GameplayFixture game = GameplayFixture.WithLevels(path).Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        game.Engine.Screen.Size = new Vector2(width, height);
        game.Host.RunSeconds(0.5f);

        // The start view, the camera switch's glide and the final view it stays at.
        List<ViewFigures> views = ShotViews.Measure(game.Engine.ActiveScene!);

        Assert.Equal(3, views.Count);
        string[] hidden = [.. views.SelectMany(v => v.Problems).Where(p => !p.Contains("px of drag", StringComparison.Ordinal))];
        Assert.True(hidden.Length == 0, $"{file} in {width}x{height}: " + string.Join("; ", hidden));
    }
}
