/*
 * Steps loading screens one frame at a time on a headless host and keeps a record of time, active
 * scene and bar fill. The constructor registers a light gameplay scene, the real screens and a
 * manual screen; Run then loads one of them and records its frames, and Switch finds the point in
 * that record where the screen was replaced. The record and the bar reference carry over between
 * Run calls within a test, so a test can act on a screen and go on recording.
 */
using Pullshot.Game.Flow;
using Pullshot.Game.Scenes;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tests.Flow;

/// <summary>The loading screens on the engine's background load, with a gameplay scene that builds at once.</summary>
public sealed class LoadingScreenTests : IDisposable
{
    private readonly HeadlessHost host = new();
    /// <summary>
    /// Gets one entry after each frame and is not cleared between Run calls. xUnit creates a new
    /// instance of the class for each test, so the record starts empty.
    /// </summary>
    private readonly List<(double Time, string Scene, float Bar)> frames = [];
    private UIImage? bar;

    public LoadingScreenTests()
    {
        host.Engine.Scenes.Register(GameInfo.GameplayScene, s => s.CreateObject("Course"), GameInfo.GameplaySceneAlias);
        host.Engine.Scenes.Register("Elsewhere", s => s.CreateObject("Elsewhere"));
        LoadingScreens.Register(host.Engine);
        // The fill of 0.25 is neither empty nor full, so a bar that nobody touched can be told
        // from one that was reset or filled.
        host.Engine.Scenes.Register("ManualLoading", s =>
        {
            var o = s.CreateObject("Screen");
            Loading loading = o.AddComponent<Loading>();
            loading.loadingBar = o.AddComponent<UIImage>();
            loading.loadingBar.FillAmount = 0.25f;
            loading.sceneName = GameInfo.GameplayScene;
        });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An empty scene name loads nothing and keeps stepping the current scene with the bar already
    /// found. The first call in a test therefore needs a real name, or bar is still null.
    /// </summary>
    private void Run(string scene, float seconds)
    {
        if (scene.Length > 0)
        {
            Assert.True(host.Engine.Scenes.LoadNow(scene));
            // The image is looked up once and kept, so frames after the switch still read the old
            // screen's bar.
            bar = host.Engine.ActiveScene!.FindComponent<LoadingScene>()?.imageLoading ?? host.Engine.ActiveScene.FindComponent<Loading>()!.loadingBar;
        }

        int n = (int)MathF.Ceiling(seconds / host.FrameTime);
        for (int i = 0; i < n; i++)
        {
            host.RunFrames(1);
            frames.Add((host.Engine.Time.Time, host.Engine.ActiveScene!.Name, bar!.FillAmount));
        }
    }

    /// <summary>
    /// Index 0 is refused as well as -1, because the bar value comes from the frame before the
    /// switch and that frame must exist.
    /// </summary>
    private (double Time, float LastBar) Switch(string from)
    {
        int i = frames.FindIndex(f => f.Scene != from);
        Assert.True(i > 0, "the screen was never replaced");
        return (frames[i].Time, frames[i - 1].Bar);
    }

    /// <summary>
    /// Distinct keeps the order of first appearance, so the list also proves that the bar only
    /// climbs. Fills are sampled after whole frames, and 1 is the next value seen after 0.6.
    /// </summary>
    [Fact]
    public void The_5_s_screen_shows_at_least_5_s_then_runs_its_bar_up_to_0_9_and_fills_it_before_the_switch()
    {
        Run(GameInfo.LoadingScene, 6f);

        (double at, float lastBar) = Switch(GameInfo.LoadingScene);
        Assert.InRange(at, 5.0, 5.1);
        Assert.Equal(1f, lastBar);
        float[] bars = [.. frames.Where(f => f.Scene == GameInfo.LoadingScene).Select(f => f.Bar).Distinct()];
        Assert.Equal([0f, 0.3f, 0.6f, 1f], bars);
        Assert.Equal(GameInfo.GameplayScene, frames[^1].Scene); // "GamePlay" is the gameplay scene
        Assert.True(Singleton<CustomAnalytics>.In(host.Engine)?.analyticsInitialized, "the screen's analytics sender did not survive the load");
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// Running for 16 s goes past the 15 s mark, so a splash that waited for it would still switch
    /// within the record and fail on its time.
    /// </summary>
    [Fact]
    public void The_splash_switches_as_soon_as_the_scene_has_loaded_long_before_15_s_and_its_bar_never_moves()
    {
        Run(GameInfo.SplashScene, 16f);

        (double at, _) = Switch(GameInfo.SplashScene);
        Assert.True(at < 0.2, $"switched at {at} s");
        Assert.All(frames.Where(f => f.Scene == GameInfo.SplashScene), f => Assert.Equal(0f, f.Bar));
        Assert.Equal(GameInfo.GameplayScene, frames[^1].Scene);
    }

    /// <summary>
    /// Searches all loaded scenes, since a duplicate sender could sit outside the active one.
    /// </summary>
    [Fact]
    public void A_second_screen_keeps_the_analytics_sender_that_survived_the_first()
    {
        Run(GameInfo.SplashScene, 0.5f);
        CustomAnalytics? first = Singleton<CustomAnalytics>.In(host.Engine);
        Assert.NotNull(first);

        Run(GameInfo.LoadingScene, 6f);
        var senders = new List<CustomAnalytics>();
        foreach (Scene s in host.Engine.Scenes.Loaded)
        {
            var found = new List<CustomAnalytics>();
            s.FindComponents(found);
            senders.AddRange(found);
        }

        Assert.Same(first, Assert.Single(senders));
        Assert.Same(first, Singleton<CustomAnalytics>.In(host.Engine));
    }

    /// <summary>
    /// The idle 20 s rule out a timer that starts the load by itself.
    /// </summary>
    [Fact]
    public void A_screen_that_is_not_a_splash_does_nothing_until_asked_then_loads_the_named_scene()
    {
        Run("ManualLoading", 20f);
        Assert.All(frames, f => Assert.Equal(("ManualLoading", 0.25f), (f.Scene, f.Bar)));

        host.Engine.ActiveScene!.FindComponent<Loading>()!.LoadLevelName("Elsewhere");
        Run("", 1f);
        Assert.Equal("Elsewhere", frames[^1].Scene);
        Assert.Equal(0.25f, Switch("ManualLoading").LastBar);
    }

    [Fact]
    public void An_unknown_scene_name_leaves_the_screen_showing()
    {
        Run("ManualLoading", 0.1f);
        host.Engine.ActiveScene!.FindComponent<Loading>()!.LoadLevelName("Nowhere");
        Run("", 20f);
        Assert.Equal("ManualLoading", frames[^1].Scene);
        Assert.Equal(0f, frames[^1].Bar); // after 15 s the bar shows the load's progress, which never starts
    }
}
