using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>The desktop build in a real window under X: what it shows, and what it hears from the mouse.</summary>
[Collection(WindowCollection.Name)]
public sealed class RealWindowTests : IDisposable
{
    private readonly DisplayServer display;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-window-" + Guid.NewGuid().ToString("N"));

    public RealWindowTests(DisplayServer display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    [WindowFact]
    public void The_test_scene_shows_lit_shapes_the_arc_and_the_texts_with_right_on_the_right()
    {
        string shot = Path.Combine(dir, "shots", "scene.png");
        using var game = GameProcess.Start(display.Display, "--data-dir", dir, "--scene", "DesktopTest", "--size", "540x960", "--screenshot", shot, "--frames", "20");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Picture p = Picture.Load(shot);
        Assert.Equal((540, 960), (p.Width, p.Height));

        // The red marble stands at +X of a camera looking down +Z: it must be on the right, the blue one on the left.
        var red = p.Find(static c => c.R > 120 && c.G < 80 && c.B < 80, 0f, 0.3f, 1f, 1f);
        var blue = p.Find(static c => c.B > 120 && c.R < 70 && c.G < 130, 0f, 0.3f, 1f, 1f);
        Assert.True(red.Count > 1500, $"red marble pixels: {red.Count}");
        Assert.True(blue.Count > 1500, $"blue marble pixels: {blue.Count}");
        Assert.True(red.MeanX > p.Width * 0.6f, $"red marble centre x {red.MeanX}");
        Assert.True(blue.MeanX < p.Width * 0.4f, $"blue marble centre x {blue.MeanX}");

        // Lit, not flat: each marble runs from shadowed to highlighted.
        Assert.True(red.BrightnessRange > 120, $"red marble brightness range {red.BrightnessRange}");
        Assert.True(blue.BrightnessRange > 120, $"blue marble brightness range {blue.BrightnessRange}");

        // The magenta arc, drawn as a ribbon.
        var arc = p.Find(static c => c.R > 200 && c.B > 150 && c.G < 140);
        Assert.True(arc.Count > 800, $"arc pixels: {arc.Count}");

        // The title's dark letters on the white top bar, and the white label on the green button.
        var title = p.Find(static c => c.R < 110 && c.G < 120 && c.B < 160 && c.B > c.R, 0.25f, 0.02f, 0.95f, 0.11f);
        Assert.True(title.Count > 300, $"title text pixels: {title.Count}");
        var button = p.Find(static c => c.G > 150 && c.R < 120 && c.B < 150, 0.2f, 0.84f, 0.8f, 0.95f);
        var label = p.Find(static c => c.R > 235 && c.G > 235 && c.B > 235, 0.3f, 0.85f, 0.7f, 0.93f);
        Assert.True(button.Count > 5000, $"button pixels: {button.Count}");
        Assert.True(label.Count > 150, $"button label pixels: {label.Count}");
    }

    [WindowFact]
    public void The_game_opens_on_its_splash_and_the_5_s_screen_draws_its_full_bar_before_the_switch()
    {
        // Frame 2: the splash, still loading the gameplay scene. Frame 304: the "Loading" screen's last
        // frame (5 s of fixed frames, then 0, 0.3, 0.6 and the full bar), drawn before the gameplay scene.
        string splash = Path.Combine(dir, "splash.png");
        string loading = Path.Combine(dir, "loading.png");
        using (var game = GameProcess.Start(display.Display, "--data-dir", dir, "--size", "540x960", "--no-sound", "--screenshot", splash, "--frames", "2"))
        {
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        }

        using (var game = GameProcess.Start(display.Display, "--data-dir", dir, "--scene", "Loading", "--size", "540x960", "--no-sound", "--screenshot", loading, "--frames", "304"))
        {
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        }

        static bool Sun(Raylib_cs.Color c) => c.R > 230 && c.G > 170 && c.G < 215 && c.B < 80;
        Picture s = Picture.Load(splash);
        Assert.True(s.Find(Sun, 0.05f, 0.18f, 0.95f, 0.3f).Count > 8000, "no title in the game's yellow");
        Assert.True(s.Find(static c => c.R > 235 && c.G > 235 && c.B > 235, 0.15f, 0.6f, 0.85f, 0.7f).Count > 20000, "no white loading card");
        Assert.True(s.Find(Sun, 0.2f, 0.66f, 0.8f, 0.7f).Count < 50, "the splash's bar moved");

        Picture l = Picture.Load(loading);
        var bar = l.Find(Sun, 0.2f, 0.66f, 0.8f, 0.7f);
        Assert.True(bar.Count > 4500 && bar.MeanX > l.Width * 0.45f && bar.MeanX < l.Width * 0.55f, $"the bar is not full: {bar.Count} yellow pixels around x {bar.MeanX}");
    }

    [WindowFact]
    public void A_window_fitted_to_the_display_shows_a_picture_in_its_very_first_frame()
    {
        // No size asked and none stored: the portrait window is scaled to fit a 1024-high screen,
        // a resize that used to leave the first frame black.
        string shot = Path.Combine(dir, "first.png");
        using var game = GameProcess.Start(display.Display, "--data-dir", dir, "--no-sound", "--screenshot", shot, "--frames", "1");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Picture p = Picture.Load(shot);
        Assert.True(p.Find(static c => c.R + c.G + c.B > 120).Count > p.Width * p.Height / 2, "the first frame is (mostly) black");
        Assert.True(p.DistinctColors() > 200, $"only {p.DistinctColors()} colours in the first frame");
    }

    /// <summary>
    /// A timed script run (how the hitch bench measures the shipped game) steps the game by one frame
    /// time in every drawn frame, however long the frame took, ends by itself after the script, and
    /// writes a line for every frame whose phases fit inside its total.
    /// </summary>
    [WindowFact]
    public void A_timed_script_run_steps_one_frame_time_a_frame_ends_after_the_script_and_writes_every_frame()
    {
        string script = Path.Combine(dir, "tap.jsonl");
        File.WriteAllText(script, "{\"at\":0.02,\"press\":[0.5,0.5]}\n{\"at\":0.04,\"release\":[0.5,0.5]}\n{\"at\":1.0,\"move\":[0.5,0.6]}\n");
        string times = Path.Combine(dir, "frames.tsv");
        using var game = GameProcess.Start(display.Display, "play", "--level", "1", "--script", script, "--data-dir", dir, "--frame-times", times);
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        string[] lines = File.ReadAllLines(times);
        Assert.StartsWith("frame\tt\ttotal\ttick", lines[0], StringComparison.Ordinal);
        for (int i = 1; i < lines.Length; i++)
        {
            double[] c = lines[i].Split('\t').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(i, (int)c[0]);
            Assert.True(Math.Abs(c[1] - (i / 60.0)) < 1e-3, $"frame {i} is at {c[1]} s of game time, not {i / 60.0:0.000}");
            double phases = c[3] + c[4] + c[5] + c[6] + c[7];
            Assert.True(c[3..8].All(p => p >= 0) && phases <= c[2] + 0.01, $"frame {i}: phases {phases} ms do not fit its {c[2]} ms: {lines[i]}");
        }

        // The script's last line is at 1 s; the run shows 1.5 s more.
        double last = lines.Length - 1;
        Assert.InRange(last / 60.0, 2.4, 2.6);
    }

    [WindowFact]
    public void With_no_scene_named_the_window_plays_the_gameplay_scene()
    {
        string shot = Path.Combine(dir, "gameplay.png");
        using var game = GameProcess.Start(display.Display, "--data-dir", dir, "--size", "540x960", "--no-sound", "--screenshot", shot, "--frames", "30");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.DoesNotContain(" threw ", game.Errors, StringComparison.Ordinal);
        Picture p = Picture.Load(shot);

        // A HUD across the top (texts on pills, not one flat colour) over a shaded course.
        var hud = p.Find(static _ => true, 0f, 0f, 1f, 0.1f);
        Assert.True(hud.BrightnessRange > 250, $"the top of the screen shows no HUD: range {hud.BrightnessRange}");
        Assert.True(p.DistinctColors() > 2000, $"only {p.DistinctColors()} colours: nothing is shaded");
        Assert.True(File.Exists(Path.Combine(dir, "settings.json")), "the game stored no progress in the data folder");
    }

    /// <summary>Where there is no sound card the game says so once, and the sound system's own search is not shown.</summary>
    [WindowFact]
    public void Starting_with_sound_prints_at_most_one_line_about_it()
    {
        string shot = Path.Combine(dir, "sound.png");
        using var game = GameProcess.Start(display.Display, "--data-dir", dir, "--size", "360x640", "--screenshot", shot, "--frames", "10");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(60)));
        string[] lines = game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.DoesNotContain(lines, l => l.Contains("ALSA", StringComparison.Ordinal) || l.Contains("AUDIO:", StringComparison.Ordinal));
        Assert.True(lines.Length <= 1, "standard error:\n" + game.Errors);
        Assert.All(lines, l => Assert.Contains("sound", l, StringComparison.Ordinal));
        Assert.DoesNotContain(game.Output, l => l.Contains("AUDIO:", StringComparison.Ordinal));
    }

    [WindowFact]
    public void A_press_drag_release_and_a_button_click_reach_the_game_and_esc_pauses_instead_of_quitting()
    {
        using var game = GameProcess.Start(display.Display, "--data-dir", dir, "--scene", "DesktopTest", "--size", "540x960", "--no-sound", "--trace-sounds", "--frames", "1800");
        string window = FindWindow(game);

        Xdotool($"mousemove --window {window} 270 400 mousedown 1");
        Thread.Sleep(120);
        Xdotool($"mousemove --window {window} 300 650");
        Thread.Sleep(120);
        Xdotool("mouseup 1");
        string? pressed = game.WaitForLine("probe: pressed", TimeSpan.FromSeconds(10));
        string? released = game.WaitForLine("probe: released", TimeSpan.FromSeconds(10));
        Assert.True(pressed is not null && released is not null, $"the game saw no press and release; output:\n{string.Join('\n', game.Output)}\n{game.Errors}");
        Assert.Equal([270, 400], Numbers(pressed, 2));
        int[] rel = Numbers(released, 4);
        Assert.Equal([300, 650], rel[..2]);
        Assert.True(rel[2] >= 2, $"held for {rel[2]} frames");

        // The green button near the bottom: 200 reference pixels up from the bottom at half scale.
        Xdotool($"mousemove --window {window} 270 860 mousedown 1");
        Thread.Sleep(100);
        Xdotool("mouseup 1");
        Assert.NotNull(game.WaitForLine("probe: clicked", TimeSpan.FromSeconds(10)));

        // The click asks for its sound; M mutes the next one (silent either way: no audio device was opened).
        Assert.NotNull(game.WaitForLine("sound: click at", TimeSpan.FromSeconds(10)));
        int at = game.Output.Count;
        PressKey(window, "m");
        Assert.NotNull(game.WaitForLine("probe: sound off", TimeSpan.FromSeconds(10), after: at));
        Xdotool($"mousemove --window {window} 270 860 mousedown 1");
        Thread.Sleep(100);
        Xdotool("mouseup 1");
        string? muted = game.WaitForLine("sound: click at", TimeSpan.FromSeconds(10), skip: 1);
        Assert.True(muted is not null && muted.EndsWith(" muted silent", StringComparison.Ordinal), muted);

        at = game.Output.Count;
        PressKey(window, "Escape");
        Assert.NotNull(game.WaitForLine("probe: paused", TimeSpan.FromSeconds(10), after: at));
        Assert.False(game.HasExited, "Esc closed the window");

        // While paused the game sees no pointer. The menu's sound row, clicked after, shows that the
        // paused frames had taken the first click by then (events arrive in order).
        int paused = game.Output.Count;
        Xdotool($"mousemove --window {window} 100 300 mousedown 1");
        Thread.Sleep(100);
        Xdotool("mouseup 1");
        // Up for a frame or more: raylib samples the button once a frame.
        Thread.Sleep(100);
        Xdotool($"mousemove --window {window} 270 {SoundRowY(540, 960):0} mousedown 1");
        Thread.Sleep(100);
        Xdotool("mouseup 1");
        Assert.NotNull(game.WaitForLine("probe: sound on", TimeSpan.FromSeconds(10), after: paused));
        PressKey(window, "Escape");
        Assert.NotNull(game.WaitForLine("probe: resumed", TimeSpan.FromSeconds(10), after: paused));
        Assert.DoesNotContain(game.Output.Skip(paused), l => l.StartsWith("probe: pressed", StringComparison.Ordinal));
    }

    /// <summary>The middle of the pause panel's sound row in a window of that size, laid out as the game lays it out.</summary>
    private static float SoundRowY(int width, int height) => PauseRowY("Sound", width, height);

    private static float PauseRowY(string row, int width, int height)
    {
        using var host = new Platform.Hosting.HeadlessHost(screenSize: new System.Numerics.Vector2(width, height));
        Desktop.Overlays.WindowOverlays overlays = Desktop.Overlays.WindowOverlays.Build(host.Engine);
        overlays.Pause.Open();
        host.RunFrames(1);
        return overlays.Pause.Rows.First(r => r.Object.Name == row).GetScreenRect().Center.Y;
    }

    /// <summary>Esc taps quicker than a frame (as xdotool's key sends them) still pause and resume, every time.</summary>
    [WindowFact]
    public void Quick_esc_taps_pause_and_resume_every_time()
    {
        using var game = GameProcess.Start(display.Display, "--data-dir", dir, "--scene", "DesktopTest", "--size", "540x960", "--no-sound", "--frames", "3000");
        string window = FindWindow(game);
        Xdotool($"windowraise {window}");
        for (int round = 0; round < 3; round++)
        {
            int before = game.Output.Count;
            Xdotool($"mousemove --window {window} 20 20");
            Xdotool("key Escape");
            Assert.True(game.WaitForLine("probe: paused", TimeSpan.FromSeconds(10), after: before) is not null, $"round {round}: a quick Esc did not pause");
            Click(window);
            Xdotool($"mousemove --window {window} 20 20");
            Xdotool("key Escape");
            Assert.True(game.WaitForLine("probe: resumed", TimeSpan.FromSeconds(10), after: before) is not null, $"round {round}: the second Esc did not resume");
            Assert.False(game.Output.Skip(before).Any(static l => l.StartsWith("probe: pressed", StringComparison.Ordinal)), $"round {round}: a click reached the game while it was paused");
            int resumed = game.Output.Count;
            Click(window);
            Assert.True(game.WaitForLine("probe: pressed", TimeSpan.FromSeconds(10), after: resumed) is not null, $"round {round}: the game hears no click after resuming");
        }
    }

    /// <summary>Clicks above the pause panel (clear of its buttons).</summary>
    private void Click(string window)
    {
        Xdotool($"mousemove --window {window} 270 150 mousedown 1");
        Thread.Sleep(100);
        Xdotool("mouseup 1");
    }

    [WindowFact]
    public void The_window_size_is_remembered_and_quit_from_the_pause_panel_exits_cleanly()
    {
        File.WriteAllText(Path.Combine(dir, "window.json"), "{\"width\":420,\"height\":760,\"x\":10,\"y\":10}");
        using var game = GameProcess.Start(display.Display, "--data-dir", dir, "--scene", "DesktopTest", "--no-sound", "--frames", "1800");
        string window = FindWindow(game);
        (int w, int h) = Geometry(window);
        Assert.Equal((420, 760), (w, h));

        int at = game.Output.Count;
        Xdotool($"windowsize {window} 480 800");
        Assert.NotNull(game.WaitForLine("probe: size 480 800", TimeSpan.FromSeconds(10), after: at));
        at = game.Output.Count;
        PressKey(window, "Escape");
        Assert.NotNull(game.WaitForLine("probe: paused", TimeSpan.FromSeconds(10), after: at));
        // The pause panel's Quit button, where the game lays it out in a window of that size.
        Xdotool($"mousemove --window {window} 240 {PauseRowY("Quit", 480, 800):0} mousedown 1");
        Thread.Sleep(100);
        Xdotool("mouseup 1");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));

        using JsonDocument saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "window.json")));
        Assert.Equal(480, saved.RootElement.GetProperty("width").GetInt32());
        Assert.Equal(800, saved.RootElement.GetProperty("height").GetInt32());
    }

    /// <summary>Keys go to the window under the pointer (no window manager here); synthetic events sent to a window are ignored. Held over a frame, as raylib samples keys once per frame.</summary>
    private void PressKey(string window, string key)
    {
        Xdotool($"windowraise {window}");
        Xdotool($"mousemove --window {window} 20 20");
        Thread.Sleep(100);
        Xdotool($"keydown {key}");
        Thread.Sleep(80);
        Xdotool($"keyup {key}");
    }

    [WindowFact]
    public void The_close_button_quits_cleanly_and_keeps_the_window_size()
    {
        using var game = GameProcess.Start(display.Display, "--data-dir", dir, "--scene", "DesktopTest", "--no-sound", "--frames", "1800");
        string window = FindWindow(game);
        (int w, int h) = Geometry(window);
        CloseRequest.Send(display.Display, ulong.Parse(window, CultureInfo.InvariantCulture));
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(20)));
        Assert.DoesNotContain("error", game.Errors, StringComparison.OrdinalIgnoreCase);
        using JsonDocument saved = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "window.json")));
        Assert.Equal((w, h), (saved.RootElement.GetProperty("width").GetInt32(), saved.RootElement.GetProperty("height").GetInt32()));
    }

    private static int[] Numbers(string line, int count)
    {
        var numbers = new List<int>();
        foreach (string part in line.Split(' '))
        {
            if (int.TryParse(part, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v))
            {
                numbers.Add(v);
            }
        }

        Assert.True(numbers.Count >= count, line);
        return [.. numbers.Take(count)];
    }

    private string FindWindow(GameProcess game)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            Assert.False(game.HasExited, "pullshot exited early: " + game.Errors);
            string ids = Xdotool($"search --onlyvisible --pid {game.Id} --name Pullshot", allowFailure: true);
            string? first = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (first is not null)
            {
                // The scene has started and the window polls input; give it a few more frames.
                Assert.NotNull(game.WaitForLine("probe: ready", TimeSpan.FromSeconds(30)));
                Thread.Sleep(300);
                return first.Trim();
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the game's window did not appear: " + game.Errors);
    }

    private (int Width, int Height) Geometry(string window)
    {
        string text = Xdotool($"getwindowgeometry {window}");
        foreach (string line in text.Split('\n'))
        {
            int at = line.IndexOf("Geometry:", StringComparison.Ordinal);
            if (at >= 0)
            {
                string[] wh = line[(at + 9)..].Trim().Split('x');
                return (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
            }
        }

        throw new InvalidOperationException("no geometry in: " + text);
    }

    private string Xdotool(string args, bool allowFailure = false)
    {
        string tool = Tools.Find("xdotool") ?? throw new InvalidOperationException("xdotool is not installed (apt-get install xdotool)");
        var psi = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display.Display;
        using Process p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0 && !allowFailure)
        {
            throw new InvalidOperationException($"xdotool {args} failed: {error}");
        }

        return output;
    }
}
