/*
 * Plays the window's overlays (pause menu, sound switch, loudness rows and save notice) on a
 * headless engine. The constructor builds the overlays and loads a scene whose GameProbe stands in
 * for the game and counts what reaches it. Tests then act through Key and Click, which send input
 * and run two frames, and read the result from the draw list through Shown and Texts. Comparing
 * the probe's counts with the overlays' state shows which side took an input.
 */
using System.Numerics;
using Pullshot.Desktop.Overlays;
using Pullshot.Game;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.Tests.Overlays;

/// <summary>The pause menu, the muted sign and the save notice, played headless through the engine's input as a player would.</summary>
public sealed class WindowOverlayTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions { CaptureLog = false }, screenSize: new Vector2(540f, 960f));
    private readonly WindowOverlays overlays;
    /// <summary>
    /// Scratch list that Shown and Texts both fill, so its content lasts only until the next call
    /// of either.
    /// </summary>
    private readonly List<UIElement> shown = [];

    /// <summary>
    /// xUnit makes a new instance for each test case, so a test starts with a fresh engine, closed
    /// menu and zero counts.
    /// </summary>
    public WindowOverlayTests()
    {
        host.Engine.Scenes.Register("Play", static s => s.CreateObject("Game").AddComponent<GameProbe>());
        // The sandbox gets the same probe under the game's own scene name, because the M key is
        // handled differently in that scene.
        host.Engine.Scenes.Register(GameInfo.SandboxScene, static s => s.CreateObject("Game").AddComponent<GameProbe>());
        // Built before the first load: the overlays live in the kept scene and have to outlast the
        // scene changes that follow.
        overlays = WindowOverlays.Build(host.Engine);
        host.Engine.Scenes.LoadNow("Play");
        host.RunFrames(2);
    }

    public void Dispose() => host.Dispose();

    private Engine Engine => host.Engine;

    /// <summary>
    /// Looked up anew at each use, so after a load it gives the new scene's probe, whose counts
    /// start at zero.
    /// </summary>
    private GameProbe Game => Engine.ActiveScene!.FindComponent<GameProbe>()!;

    [Fact]
    public void Esc_stops_the_game_and_its_time_until_esc_or_resume_and_the_game_never_sees_what_the_menu_took()
    {
        // Starts as null so that an event that was never raised can be told from one that reported
        // false.
        bool? toggled = null;
        overlays.Pause.Toggled += open => toggled = open;
        // Scheduled before the pause, so the call is already pending when time stops; it must
        // neither fire during the pause nor be lost by it.
        TimedCallHandleProbe call = TimedCallHandleProbe.Schedule(Game, 0.2f);
        Key(Platform.Input.Key.Escape);
        Assert.True(overlays.Pause.IsOpen && Engine.Paused && toggled == true);
        Assert.Contains(Texts(), t => t == "Paused");

        (int updates, int presses, double time) = (Game.Updates, Game.Presses, Engine.Time.Time);
        // Taps a spot away from the menu's buttons. The same tap after the menu has closed adds
        // one press below, so an unchanged count here means the pause held it back.
        host.Tap(host.At(0.5f, 0.08f));
        host.RunFrames(60);
        Assert.Equal((updates, presses, time, false), (Game.Updates, Game.Presses, Engine.Time.Time, call.Fired));

        Click("Resume");
        Assert.False(overlays.Pause.IsOpen || Engine.Paused);
        Assert.Equal(false, toggled);
        Assert.DoesNotContain(Texts(), t => t == "Paused");
        host.RunFrames(15);
        Assert.True(Game.Updates > updates && Engine.Time.Time > time && call.Fired);
        // The press that clicked Resume belongs to the menu; the game must not see it as its own
        // once it runs again.
        Assert.Equal(presses, Game.Presses);

        // Esc both ways; the game still hears its pointer afterwards.
        Key(Platform.Input.Key.Escape);
        Assert.True(Engine.Paused);
        Key(Platform.Input.Key.Escape);
        Assert.False(Engine.Paused);
        host.Tap(host.At(0.5f, 0.08f));
        host.RunFrames(2);
        Assert.Equal(presses + 1, Game.Presses);
    }

    [Fact]
    public void The_sound_row_and_m_switch_the_sound_and_the_sign_shows_while_it_is_off()
    {
        // Collects the value passed with each change, which is the muted state: M gives true, and
        // the click on the row gives false.
        var heard = new List<bool>();
        overlays.Sound.Changed += heard.Add;
        Assert.False(Shown(overlays.Sound.Badge));

        Key(Platform.Input.Key.M);
        Assert.True(overlays.Sound.Muted && Shown(overlays.Sound.Badge));
        Key(Platform.Input.Key.Escape);
        Assert.Contains(Texts(), t => t == "Sound: off");
        Click("Sound");
        Assert.False(overlays.Sound.Muted || Shown(overlays.Sound.Badge));
        Assert.Contains(Texts(), t => t == "Sound: on");
        // The row acts in place, unlike Resume, so a player can hear the change and go on using
        // the menu.
        Assert.True(Engine.Paused, "the sound row closed the menu");
        Assert.Equal([true, false], heard);
    }

    [Fact]
    public void In_the_sandbox_m_is_the_game_s_except_behind_the_pause_menu()
    {
        Engine.Scenes.LoadNow(GameInfo.SandboxScene);
        host.RunFrames(2);
        Key(Platform.Input.Key.M);
        // In the sandbox the game uses M itself, so the key must reach the probe and leave the
        // sound as it was.
        Assert.False(overlays.Sound.Muted);
        Assert.Equal(1, Game.MKeys);

        Key(Platform.Input.Key.Escape);
        Key(Platform.Input.Key.M);
        Assert.True(overlays.Sound.Muted);
        // Still 1 from the press before the pause: behind the menu M switches the sound and the
        // game does not see it.
        Assert.Equal(1, Game.MKeys);
    }

    [Fact]
    public void Quit_asks_the_host_to_end_and_the_menu_is_kept_across_loads_once()
    {
        Engine.Scenes.LoadNow("Play");
        Engine.Scenes.LoadNow("Play");
        host.RunFrames(2);
        var menus = new List<PauseMenu>();
        Engine.Scenes.KeptScene!.FindComponents(menus);
        // Exactly one menu, and the same object as at the start: a load that dropped the menu or
        // built a second one would fail here.
        Assert.Equal([overlays.Pause], menus);

        Key(Platform.Input.Key.Escape);
        // Opening the menu must not ask for the end by itself; the request comes from the click
        // below.
        Assert.False(Engine.QuitRequested);
        Click("Quit");
        Assert.True(Engine.QuitRequested);
    }

    /// <summary>
    /// The menu holds the pause while it is open, so its removal has to release it; otherwise the
    /// game would stay stopped with no menu left to resume it.
    /// </summary>
    [Fact]
    public void A_menu_that_goes_while_open_leaves_the_game_running()
    {
        Key(Platform.Input.Key.Escape);
        Engine.DestroyImmediate(overlays.Pause.Object);
        Assert.False(Engine.Paused);
    }

    /// <summary>Extra rows (volumes, say) go under the others, and the panel grows to hold them all with the hint below.</summary>
    [Fact]
    public void Rows_added_later_stack_inside_a_panel_that_grows()
    {
        // Counted first, so the test holds however many rows the overlays put in themselves.
        int before = overlays.Pause.Rows.Count;
        UIElement extra = overlays.Pause.AddRow("Extra");
        Key(Platform.Input.Key.Escape);
        UIRect panel = overlays.Pause.Object.Find("Screen")!.Find("Panel")!.GetComponent<UIImage>()!.GetScreenRect();
        UIRect hint = overlays.Pause.Object.Find("Screen")!.Find("Panel")!.Find("Hint")!.GetComponent<UIText>()!.GetScreenRect();
        Assert.Equal(before + 1, overlays.Pause.Rows.Count);
        Assert.Same(extra, overlays.Pause.Rows[^1]);
        // Starts at the panel's top and moves to each row's bottom, so the strict comparison below
        // asks for order, a gap between rows and a gap above the first.
        float lastBottom = panel.Y;
        foreach (UIElement row in overlays.Pause.Rows)
        {
            UIRect r = row.GetScreenRect();
            Assert.True(r.Y > lastBottom && r.X > panel.X && r.Right < panel.Right, $"row '{row.Object.Name}' at {r} in {panel}");
            lastBottom = r.Bottom;
        }

        Assert.True(hint.Y >= lastBottom && hint.Bottom < panel.Bottom, $"hint {hint} below rows ending at {lastBottom}, panel {panel}");
        Assert.True(panel.Bottom <= host.ScreenSize.Y && panel.Y >= 0f, $"panel {panel} leaves the window");
    }

    [Fact]
    public void The_save_notice_shows_for_a_while_in_real_time_and_again_after_a_new_failure()
    {
        // A random name keeps this run's files apart from those of other runs in the shared
        // temporary folder.
        string dir = Path.Combine(Path.GetTempPath(), "pullshot-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // A plain file where the data folder should be: every save fails.
            string blocker = Path.Combine(dir, "blocked");
            File.WriteAllText(blocker, "");
            Engine.Settings = StoredSettings.Open(DataFolder.SettingsFile(blocker), Engine.Log);
            host.RunFrames(2);
            // Opening the settings on a blocked folder is not yet a failure to show; the notice
            // waits for a save that fails.
            Assert.False(overlays.Notice.IsShown);

            Engine.Settings.SetInt("level", 1);
            host.RunFrames(2);
            Assert.True(overlays.Notice.IsShown);
            Assert.Contains(Texts(), t => t == "Progress is not saved");
            Assert.Contains(Texts(), t => t == Engine.Settings.PlayerNotice);

            // Behind the pause menu the time still runs out.
            Key(Platform.Input.Key.Escape);
            // The engine is paused here, so a notice timed by game time would stay up; it has to
            // count real time.
            host.RunSeconds((float)SaveNotice.ShownSeconds);
            Assert.False(overlays.Notice.IsShown);
            Key(Platform.Input.Key.Escape);

            // Saving works again (the notice goes), then fails again: shown anew.
            File.Delete(blocker);
            Engine.Settings.SetInt("level", 2);
            host.RunFrames(2);
            // The save that worked made a folder at this path. It is replaced by a plain file
            // again so that the next save fails.
            Directory.Delete(blocker, true);
            File.WriteAllText(blocker, "");
            Engine.Settings.SetInt("level", 3);
            host.RunFrames(2);
            Assert.True(overlays.Notice.IsShown);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_music_and_effects_rows_step_their_loudness_in_tenths_within_0_and_1_and_say_it()
    {
        var music = new List<float>();
        overlays.Music.Changed += music.Add;
        // Set raises Changed as a click does, which is why 0.6 comes first in the expected list.
        overlays.Music.Set(0.6f);
        Key(Platform.Input.Key.Escape);
        Assert.Contains(Texts(), t => t == "Music: 60%");
        Assert.Contains(Texts(), t => t == "Effects: 100%");

        Click("Music down");
        Click("Music down");
        Click("Effects up");
        Assert.Equal([0.6f, 0.5f, 0.4f], music);
        // Effects started at 100%, so the click on its plus had nowhere to go and the value stays
        // at 1.
        Assert.Equal(1f, overlays.Effects.Value);
        Assert.Contains(Texts(), t => t == "Music: 40%");
        // From 0.4, four clicks reach 0 and the last two push against the lower end.
        for (int i = 0; i < 6; i++)
        {
            Click("Music down");
        }

        Assert.Equal(0f, overlays.Music.Value);
        Assert.Contains(Texts(), t => t == "Music: 0%");
        Assert.True(overlays.Pause.IsOpen);

        // The keys reach them too: down from Resume past the sound to the music's row, right to its plus.
        foreach (Key k in new[] { Platform.Input.Key.Down, Platform.Input.Key.Down, Platform.Input.Key.Right, Platform.Input.Key.Enter })
        {
            Key(k);
        }

        // One step up from 0, which also shows that the clicks beyond the end were not stored up.
        Assert.Equal(0.1f, overlays.Music.Value);
    }

    [Fact]
    public void Progress_that_could_not_be_read_is_said_in_the_same_banner_once()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pullshot-notice-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Text that is not valid settings, so opening the file already fails to read it,
            // before any save is tried.
            File.WriteAllText(DataFolder.SettingsFile(dir), "garbage");
            Engine.Settings = StoredSettings.Open(DataFolder.SettingsFile(dir), Engine.Log);
            host.RunFrames(2);
            Assert.True(overlays.Notice.IsShown);
            Assert.Contains(Texts(), t => t == "Progress could not be read");
            Assert.Contains(Texts(), t => t == Engine.Settings.ReadNotice);

            // A save after the failed read must not bring the banner back: once its time is over
            // it stays hidden.
            Engine.Settings.SetInt("level", 1);
            host.RunSeconds((float)SaveNotice.ShownSeconds + 0.5f);
            Assert.False(overlays.Notice.IsShown);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// This method hides the enum of the same name in expressions, so the tests write
    /// Platform.Input.Key in full.
    /// </summary>
    private void Key(Key key)
    {
        host.TapKey(key);
        host.RunFrames(2);
    }

    /// <summary>
    /// Searches what is drawn, so a hidden button is not found and the test fails by name. The last
    /// match wins. The tap goes to the button's centre through the pointer, so anything that takes
    /// the pointer there first makes the click miss.
    /// </summary>
    private void Click(string name)
    {
        UIButton? button = null;
        foreach (UIElement e in Engine.UI.DrawList)
        {
            if (e is UIButton b && b.OperationName == name)
            {
                button = b;
            }
        }

        Assert.True(button is not null, $"no shown button '{name}'");
        host.Tap(button.GetScreenRect().Center);
        host.RunFrames(2);
    }

    private bool Shown(UIElement e)
    {
        // The tests count on this call replacing the list's old content; leftovers would make a
        // hidden element look shown.
        Engine.UI.GatherDrawList(shown);
        return shown.Contains(e);
    }

    /// <summary>
    /// Returns a new list, so a result already taken is not changed by a later gather.
    /// </summary>
    private List<string> Texts()
    {
        Engine.UI.GatherDrawList(shown);
        var texts = new List<string>();
        foreach (UIElement e in shown)
        {
            if (e is UIText t)
            {
                texts.Add(t.Text);
            }
        }

        return texts;
    }

    /// <summary>
    /// Stands in for the game. It reads input only inside its update, so when updates stop, its
    /// press and key counts stop with them.
    /// </summary>
    private sealed class GameProbe : Component
    {
        public int Updates { get; private set; }

        public int Presses { get; private set; }

        public int MKeys { get; private set; }

        protected override void OnUpdate()
        {
            Updates++;
            Presses += Engine.Input.PointerPressed ? 1 : 0;
            MKeys += Engine.Input.KeyPressed(Platform.Input.Key.M) ? 1 : 0;
        }
    }

    private sealed class TimedCallHandleProbe
    {
        public bool Fired { get; private set; }

        /// <summary>
        /// The callback sets the flag on the probe it captured, so a test can ask later whether the
        /// owner's delayed call has run.
        /// </summary>
        public static TimedCallHandleProbe Schedule(Component owner, float delay)
        {
            var probe = new TimedCallHandleProbe();
            owner.CallLater(() => probe.Fired = true, delay);
            return probe;
        }
    }
}
