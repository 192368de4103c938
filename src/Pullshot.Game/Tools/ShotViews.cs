using System.Globalization;
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Scenes;
using Pullshot.Game.Shot;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Mathematics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tools;

/// <summary>A camera pose a shot can be aimed from.</summary>
public readonly record struct ShotView(string Name, Vector3 Position, Quaternion Rotation);

/// <summary>How wide, in pixels of straight downward drag, a force text stays on the HUD.</summary>
public readonly record struct BandWidth(string Text, float Pixels);

/// <summary>What one view of a level gives the player: the force bands' widths and what it hides.</summary>
public sealed class ViewFigures
{
    public required string View { get; init; }

    /// <summary>The pull's texts in the order a drag meets them, each with its width.</summary>
    public List<BandWidth> Bands { get; } = [];

    public List<string> Problems { get; } = [];

    public float NarrowestBand => Bands.Count == 0 ? 0f : Bands.Min(b => b.Pixels);
}

/// <summary>
/// The views a shot can be taken from in a level, and what each shows the player at the default window
/// size: every force band wide enough to pull into on purpose, and the hands, the marble in them and
/// the jar on screen and clear of the HUD. Works on any level file.
/// </summary>
public static class ShotViews
{
    /// <summary>The window's default size, a phone-like portrait.</summary>
    public static readonly Vector2 DefaultWindow = new(540f, 960f);

    /// <summary>The narrowest a force band may be, in pixels of drag at the default size.</summary>
    public const float MinBandPixels = 40f;

    /// <summary>How far inside the window's edges what must be seen has to lie, as a share of its size.</summary>
    public const float EdgeMargin = 0.03f;

    private const float PixelStep = 0.25f;

    /// <summary>
    /// The follow camera's pose once it has settled on the level's camera point: its distance behind
    /// along the point's heading, its height above, looking at the point.
    /// </summary>
    public static ShotView StartView(LevelController r)
    {
        Vector3 target = r.camPos.Position;
        float h = r.camPos.EulerAngles.Y * (MathF.PI / 180f);
        Vector3 position = target - (new Vector3(MathF.Sin(h), 0f, MathF.Cos(h)) * r.distance);
        position.Y = target.Y + r.height;
        return new ShotView("start", position, Rotations.LookRotation(target - position, Vector3.UnitY));
    }

    /// <summary>Where the camera switch glides the camera, and the glide's midway pose (the next marble may be aimed during it).</summary>
    public static IEnumerable<ShotView> SwitchViews(LevelController r, ShotView start)
    {
        ShotView final = new("final", r.camWinPosition.Position, r.camWinPosition.Rotation);
        yield return new ShotView("glide", Vector3.Lerp(start.Position, final.Position, 0.5f), Quaternion.Slerp(start.Rotation, final.Rotation, 0.5f));
        yield return final;
    }

    /// <summary>
    /// The pull's force texts as a player sees them while dragging straight down from above the
    /// marble (at its height on screen, or mid-screen where the tutorial's hand starts its stroke
    /// when the marble sits lower), one pixel at a time, with the drag mapping and band table of the shot: each
    /// text's width runs from where it first shows to where the next one does (a band stays in force
    /// across the gaps between windows). The drag ends where the marble stops moving back or at the
    /// window's bottom edge; a text never reached has width 0.
    /// </summary>
    public static List<BandWidth> BandWidths(ShotView view, float fov, Vector3 marble, Vector2 screen)
    {
        var widths = new List<BandWidth>();
        for (int i = ForceBands.Pull.Count - 1; i >= 0; i--)
        {
            widths.Add(new BandWidth(ForceBands.Pull[i].Text, 0f));
        }

        Vector3 s = ToScreen(view, fov, screen, marble);
        float x = Math.Clamp(s.X, 0f, screen.X);
        float y = Math.Clamp(MathF.Min(s.Y, screen.Y / 2f), 0f, screen.Y);
        float firstZ = Depth10(view, fov, screen, x, y).Z;
        float z = marble.Z;
        int shown = -1;
        for (; y < screen.Y && z > PlayerController.PullFloor; y += PixelStep)
        {
            float p = Depth10(view, fov, screen, x, y + PixelStep).Z;
            if (p < firstZ)
            {
                z -= MathF.Abs(MathF.Abs(p) - MathF.Abs(firstZ));
                ForceBand? band = FirstPull(z);
                if (band is not null)
                {
                    shown = widths.FindIndex(w => w.Text == band.Text);
                }
            }

            firstZ = p;
            if (shown >= 0)
            {
                widths[shown] = widths[shown] with { Pixels = widths[shown].Pixels + PixelStep };
            }
        }

        return widths;
    }

    /// <summary>
    /// Loads the level alone in a headless gameplay scene at the default window size and measures
    /// every view a shot can be taken from.
    /// </summary>
    public static List<ViewFigures> Measure(string levelFile, int number = 1)
    {
        using var host = new HeadlessHost(GameCapacities.Options(), screenSize: DefaultWindow);
        Engine engine = host.Engine;
        engine.Settings = LevelSource.OneLevelSettings(StoredSettings.InMemory(), number);
        engine.Settings.SetInt(GameKeys.TutorialKey, 1);
        engine.Analytics.CheckInBackground = false;
        GameplayScene.Register(engine, new GameplaySceneOptions { LevelFiles = [levelFile] });
        engine.Scenes.LoadNow(GameInfo.GameplayScene);
        if (engine.ActiveScene?.FindComponent<GameController>() is null)
        {
            throw new LevelDataException($"level file '{Path.GetFileName(levelFile)}' cannot be played");
        }

        host.RunFrames(2);
        return Measure(engine.ActiveScene);
    }

    /// <summary>Measures every view of the level playing in <paramref name="scene"/>, at its screen's size.</summary>
    public static List<ViewFigures> Measure(Scene scene)
    {
        LevelController r = LevelManager.instance.level[LevelManager.instance.levelIndex];
        Vector2 screen = scene.Engine.Screen.Size;
        var views = new List<ShotView> { StartView(r) };
        if (scene.FindComponent<Presentation.SetCamera>() is not null)
        {
            views.AddRange(SwitchViews(r, views[0]));
        }

        (string Name, UIRect Rect)[] hud = HudBlocks(UIManager.instance);
        List<(string Name, Vector3 World)> seen = MustBeSeen(scene, r);
        var all = new List<ViewFigures>();
        foreach (ShotView v in views)
        {
            var f = new ViewFigures { View = v.Name };
            f.Bands.AddRange(BandWidths(v, r.fov, r.ballPos.Position, screen));
            foreach (BandWidth b in f.Bands)
            {
                if (b.Pixels < MinBandPixels)
                {
                    f.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{v.Name} view: \"{b.Text}\" is {b.Pixels:0} px of drag wide, under {MinBandPixels:0}"));
                }
            }

            foreach ((string name, Vector3 world) in seen)
            {
                Vector3 s = ToScreen(v, r.fov, screen, world);
                if (s.Z <= 0f || s.X < screen.X * EdgeMargin || s.X > screen.X * (1f - EdgeMargin) || s.Y < screen.Y * EdgeMargin || s.Y > screen.Y * (1f - EdgeMargin))
                {
                    f.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{v.Name} view: the {name} is off screen at ({s.X:0}, {s.Y:0})"));
                    continue;
                }

                foreach ((string block, UIRect rect) in hud)
                {
                    if (rect.Contains(new Vector2(s.X, s.Y)))
                    {
                        f.Problems.Add(string.Create(CultureInfo.InvariantCulture, $"{v.Name} view: the {name} at ({s.X:0}, {s.Y:0}) is behind the {block}"));
                    }
                }
            }

            all.Add(f);
        }

        return all;
    }

    /// <summary>The HUD's blocks that stay up in play, by name: each text's panel, the power meter and the tray.</summary>
    public static (string Name, UIRect Rect)[] HudBlocks(UIManager ui) =>
    [
        ("level pill", Panel(ui.level)),
        ("target pill", Panel(ui.targetGoalsTextBox)),
        ("goal pill", Panel(ui.goalPoints)),
        ("accuracy bar", Panel(ui.progressBar)),
        ("target force pill", Panel(ui.forceAmountNeededToGoal)),
        ("force pill", Panel(ui.forceTextInfo)),
        ("power meter", ui.forceThresholdImage.Object.Parent!.Parent!.GetComponent<UIImage>()!.GetScreenRect()),
        ("tray", ui.balls[0].Parent!.GetComponent<UIImage>()!.GetScreenRect()),
    ];

    /// <summary>The points a player aiming must see: the marble in the hands, both palms, and each jar's rim and middle.</summary>
    private static List<(string Name, Vector3 World)> MustBeSeen(Scene scene, LevelController r)
    {
        var points = new List<(string, Vector3)> { ("marble in the hands", r.ballPos.Position) };
        GameController gc = GameController.instance;
        foreach ((string name, SceneObject hand) in new[] { ("left hand", gc.leftHandAnim.Object), ("right hand", gc.rightHandObj) })
        {
            points.Add((name, (hand.Find("Model/Palm") ?? hand).Position));
        }

        var jars = new List<Goal>();
        scene.FindComponents(jars);
        foreach (Goal g in jars)
        {
            SceneObject jar = g.jar ?? g.Object;
            points.Add(("jar " + g.Object.Name + "'s rim", (jar.Find("Rim") ?? jar).Position));
            points.Add(("jar " + g.Object.Name + "'s middle", jar.Position));
        }

        return points;
    }

    private static ForceBand? FirstPull(float z)
    {
        foreach (ForceBand b in ForceBands.Pull)
        {
            if (b.Contains(z))
            {
                return b;
            }
        }

        return null;
    }

    private static UIRect Panel(UIElement e) => e.Object.Parent!.GetComponent<UIImage>()!.GetScreenRect();

    private static Vector3 Depth10(ShotView v, float fov, Vector2 screen, float x, float y) =>
        Camera.ScreenToWorldPoint(new Vector3(x, y, 10f), screen, v.Position, v.Rotation, fov);

    private static Vector3 ToScreen(ShotView v, float fov, Vector2 screen, Vector3 world)
    {
        Vector3 local = Vector3.Transform(world - v.Position, Quaternion.Inverse(v.Rotation));
        if (local.Z <= 1e-4f)
        {
            return new Vector3(0f, 0f, local.Z);
        }

        float halfH = local.Z * MathF.Tan(fov * MathF.PI / 360f);
        float halfW = halfH * (screen.X / screen.Y);
        return new Vector3(((local.X / halfW) + 1f) * 0.5f * screen.X, (1f - (local.Y / halfH)) * 0.5f * screen.Y, local.Z);
    }
}
