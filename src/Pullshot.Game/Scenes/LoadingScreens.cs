using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;
using static Pullshot.Game.Look.UiKit;

namespace Pullshot.Game.Scenes;

/// <summary>
/// The scenes the game starts in. "Splash" opens the game: it loads the gameplay scene at once and
/// shows only while that loads. "Loading" is the longer screen that waits 5 s before loading
/// "GamePlay". Both hold the analytics sender, whose object then survives every later load, so the
/// first level's start is reported. They share the HUD's look: title, marble row and a bar in a card.
/// </summary>
public static class LoadingScreens
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The bar's size inside its track, in reference pixels.</summary>
    private static readonly Vector2 BarSize = new(620f, 40f);

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(GameInfo.SplashScene, BuildSplash);
        engine.Scenes.Register(GameInfo.LoadingScene, BuildLoading);
    }

    public static void BuildSplash(Scene scene)
    {
        SceneObject root = Screen(scene, "Splash", out UIImage bar);
        Loading loading = root.AddComponent<Loading>();
        loading.loadingBar = bar;
        loading.sceneName = GameInfo.GameplayScene;
        loading.splashScene = true;
    }

    public static void BuildLoading(Scene scene)
    {
        SceneObject root = Screen(scene, "LoadingScreen", out UIImage bar);
        UIText hint = Text(root, "HintText", "Drag down to pull, slide to aim, let go to shoot", Centre, new Vector2(0f, -560f), 40f, White, new Vector2(960f, 64f));
        hint.Outline = true;
        root.AddComponent<LoadingScene>().imageLoading = bar;
    }

    private static SceneObject Screen(Scene scene, string name, out UIImage bar)
    {
        // One sender serves the whole run: a screen opened after another keeps the one that survived.
        if (CustomAnalytics.instance is null)
        {
            var analytics = new SceneObject("Analytics");
            analytics.AddComponent<CustomAnalytics>();
            scene.Add(analytics);
        }

        var root = new SceneObject(name);
        root.AddComponent<SceneMusic>().music = Cues.CalmMusic;
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        // The sky behind stays visible, as behind the HUD; a light shade keeps the title readable.
        Cover(root, "Shade", Rgb(20, 24, 48, 40)).BlocksPointer = false;

        Text(root, "Title", "PULLSHOT", Centre, new Vector2(0f, 480f), 170f, Sun, new Vector2(1000f, 210f));
        Text(root, "Tagline", "Pull back. Aim. Let go.", Centre, new Vector2(0f, 340f), 56f, White, new Vector2(900f, 80f));

        Vector4[] colours = [Sky, Coral, Mint, Grape, Sun];
        UIImage tray = Panel(root, "MarbleTray", Centre, new Vector2(0f, 80f), new Vector2((colours.Length * 130f) + 60f, 160f), Rgb(255, 255, 255, 200), 80f);
        for (int i = 0; i < colours.Length; i++)
        {
            float x = (i - ((colours.Length - 1) / 2f)) * 130f;
            UIImage marble = Panel(tray.Object, "Marble" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Centre, new Vector2(x, 0f), new Vector2(106f, 106f), colours[i], 53f);
            marble.Picture = "marble";
        }

        UIImage card = Panel(root, "Card", Centre, new Vector2(0f, -300f), new Vector2(820f, 250f), Rgb(255, 255, 255, 235), 60f);
        UIText label = Text(card.Object, "LoadingText", "LOADING", Centre, new Vector2(0f, 50f), 64f, Ink, new Vector2(700f, 90f));
        label.Outline = false;
        UIImage track = Panel(card.Object, "BarBack", Centre, new Vector2(0f, -50f), BarSize + new Vector2(16f, 16f), Rgb(40, 44, 72, 70), (BarSize.Y + 16f) / 2f);
        bar = Panel(track.Object, "BarFill", Centre, Vector2.Zero, BarSize, Sun, BarSize.Y / 2f);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        scene.Add(root);
        return root;
    }
}
