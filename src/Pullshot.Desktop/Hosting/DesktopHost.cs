using System.Diagnostics;
using System.Numerics;
using Pullshot.Desktop.Audio;
using Pullshot.Desktop.Identity;
using Pullshot.Desktop.Input;
using Pullshot.Desktop.Overlays;
using Pullshot.Desktop.Rendering;
using Pullshot.Desktop.UI;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Input;
using Pullshot.Platform.Storage;
using Raylib_cs;

namespace Pullshot.Desktop.Hosting;

/// <summary>
/// The game in a window: one engine frame, then one drawn frame, at 60 frames per second. The window
/// keeps F11 (fullscreen, borderless) for itself; its pause menu (Esc) and sound switch (M) are engine
/// canvases kept across loads (see <see cref="WindowOverlays"/>).
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    private const float ScriptStep = 1f / 60f;

    // A script catches up on a slow drawn frame by at most this many steps (the rest of the delay is dropped).
    private const int MaxScriptStepsPerFrame = 4;

    // A timed run ends this many game seconds after its script has run (the win's panel and confetti included).
    private const double TimedTail = 1.5;

    // A run that traces its sounds ends this long after its script, so the fanfare is heard out.
    private const double SoundTail = 2.5;

    private const int MaxTimedFrames = 60 * 60 * 10;

    private const int DefaultWidth = 540;
    private const int DefaultHeight = 960;

    // Info lines wait in the log's buffer at most about this long, so a hard kill loses at most that much.
    private static readonly long LogFlushInterval = Stopwatch.Frequency;

    private readonly DesktopOptions options;
    private readonly QuitSignals? quit;
    private readonly RaylibInputSource input = new();
    private readonly string dataDir;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private AudioOut? audio;
    private AudioSettings audioSettings = new();
    private WindowOverlays? overlays;
    private bool windowOpen;
    private bool ticking;
    private bool switchedInTick;
    private bool scriptHeld;

    /// <param name="quit">Signals that end the loop at the end of a frame, as the close button does.</param>
    public DesktopHost(DesktopOptions options, Engine engine, QuitSignals? quit = null)
    {
        this.options = options;
        this.quit = quit;
        Engine = engine;
        dataDir = DataFolder.Resolve(options.DataDir);
        input.Swallow = static k => k is Key.F11;
        engine.Input.Source = input;
    }

    public Engine Engine { get; }

    public long FramesDrawn { get; private set; }

    /// <summary>The pause menu, the muted sign and the save notice (null until the window opens).</summary>
    public WindowOverlays? Overlays => overlays;

    /// <summary>Opens the window; null on success, else a message for the user.</summary>
    public string? Open()
    {
        string? warning = null;
        WindowPlacement? stored = options.Size is null ? WindowPlacement.Load(PlacementPath, out warning) : null;
        if (warning is not null)
        {
            Engine.Log.Warning(warning);
            Console.Error.WriteLine("warning: " + warning);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Hidden until it has its fitted size: a window resized after opening shows its first frame black.
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow;
        if (options.Msaa ?? GraphicsProbe.LikelyHardwareRendering())
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        Raylib.SetConfigFlags(flags);

        // The font's glyphs are rasterised while the window opens.
        Task<FontSet.Glyphs?> font = FontSet.Prepare();
        // Opened at the size fitted to the X screen, a window on a single monitor needs no resize.
        (int w, int h) = options.Size ?? Fit(stored, DisplayProbe.ScreenSize);
        Raylib.InitWindow(w, h, GameVersion.WindowClass);
        if (!Raylib.IsWindowReady())
        {
            return "The window could not be opened (no usable OpenGL 3.3 display).";
        }

        windowOpen = true;
        Raylib.SetWindowTitle(GameVersion.WindowTitle);
        IconFiles.SetWindowIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(240, 320);
        Raylib.SetTargetFPS(options.Uncapped || options.FrameTimesPath is not null ? 0 : 60);
        Show(resized: Place(stored));

        scene = new SceneRenderer();
        ui = new UiRenderer(new FontSet(font));
        OpenAudio();
        overlays = WindowOverlays.Build(Engine);
        overlays.Sound.Set(audioSettings.Muted);
        if (audio?.IsAvailable != true)
        {
            overlays.Pause.Hint = "No sound device found: playing silently";
        }

        overlays.Sound.Changed += muted =>
        {
            audioSettings.Muted = muted;
            SaveAudioSettings();
        };
        overlays.Music.Set(audioSettings.Music);
        overlays.Effects.Set(audioSettings.Effects);
        overlays.Music.Changed += v =>
        {
            audioSettings.Music = v;
            SaveAudioSettings();
        };
        overlays.Effects.Changed += v =>
        {
            audioSettings.Effects = v;
            SaveAudioSettings();
        };
        Engine.Vibration.Device ??= new GamepadRumble();
        Engine.Scenes.SceneActivated += _ =>
        {
            ui?.ForgetTexts();
            switchedInTick |= ticking;
        };
        return null;
    }

    private string PlacementPath => Path.Combine(dataDir, WindowPlacement.FileName);

    private string AudioSettingsPath => Path.Combine(dataDir, AudioSettings.FileName);

    private void OpenAudio()
    {
        audioSettings = AudioSettings.Load(AudioSettingsPath, out string? warning);
        if (warning is not null)
        {
            Engine.Log.Warning(warning);
            Console.Error.WriteLine("warning: " + warning);
        }

        audio = new AudioOut();
        ApplyAudioSettings();
        if (options.Sound)
        {
            audio.Open();
        }

        if (audio.IsAvailable)
        {
            Engine.Sound.Device = audio;
            // Music asked for before the device opened (the first scene's start) still plays.
            audio.PlayMusic(Engine.Sound.Music);
        }

        if (options.TraceSounds && audio.IsAvailable)
        {
            // Printed once the device has started each one, with the sample it started on.
            audio.TraceClock = () => Engine.Time.Time;
        }
        else if (options.TraceSounds)
        {
            Engine.Sound.Requested += r => Console.WriteLine(string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"sound: {r.Name} at {r.Time:0.0000} volume {r.Volume:0.###} pitch {r.Pitch:0.###} device -1{(audioSettings.Muted ? " muted" : string.Empty)} silent"));
        }
    }

    private void ApplyAudioSettings()
    {
        if (audio is null)
        {
            return;
        }

        audio.Mixer.MusicVolume = audioSettings.Music;
        audio.Mixer.EffectsVolume = audioSettings.Effects;
        audio.Mixer.Muted = audioSettings.Muted;
    }

    /// <summary>Keeps a changed sound setting for the next run.</summary>
    private void SaveAudioSettings()
    {
        ApplyAudioSettings();
        if (!audioSettings.Save(AudioSettingsPath, out string? warning))
        {
            Engine.Log.Warning(warning!);
            Console.Error.WriteLine("warning: " + warning);
        }
    }

    /// <summary>The stored or default size scaled to fit a display of <paramref name="display"/> pixels.</summary>
    private static (int Width, int Height) Fit(WindowPlacement? stored, (int Width, int Height)? display)
    {
        int w = stored?.Width ?? DefaultWidth;
        int h = stored?.Height ?? DefaultHeight;
        if (display is not { Width: > 0, Height: > 0 } d)
        {
            return (w, h);
        }

        float fit = MathF.Min(1f, MathF.Min(d.Width * 0.95f / w, d.Height * 0.9f / h));
        return ((int)(w * fit), (int)(h * fit));
    }

    /// <summary>
    /// Fits the window to its monitor: the stored size and place, or the default portrait size scaled
    /// to fit. True when the window had to change size.
    /// </summary>
    private bool Place(WindowPlacement? stored)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0 || options.Size is not null)
        {
            return false;
        }

        (int w, int h) = Fit(stored, (mw, mh));
        bool resized = w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight();
        if (resized)
        {
            Raylib.SetWindowSize(w, h);
        }

        bool onScreen = stored is not null && stored.X >= 0 && stored.Y >= 0 && stored.X + (w / 2) < mw && stored.Y + (h / 2) < mh;
        if (onScreen)
        {
            Raylib.SetWindowPosition(stored!.X, stored.Y);
        }
        else
        {
            Raylib.SetWindowPosition((mw - w) / 2, Math.Max(0, (mh - h) / 2));
        }

        if (stored?.Borderless == true)
        {
            Raylib.ToggleBorderlessWindowed();
            resized = true;
        }

        return resized;
    }

    /// <summary>
    /// Shows the window. After a resize, one blank frame while still hidden lets the window system
    /// apply the new size (the driver's buffer follows only after a swap), so the first frame shown is
    /// already a real picture.
    /// </summary>
    private static void Show(bool resized)
    {
        if (resized)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.EndDrawing();
        }

        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
    }

    /// <summary>
    /// Runs until the window is closed, Quit is chosen, a quit signal comes, or the frame count is
    /// reached; returns the exit code (128 plus the signal's number after a signal).
    /// </summary>
    public int Run()
    {
        if (!windowOpen || scene is null || ui is null)
        {
            return 1;
        }

        WindowScript? script = options.Script is { } actions ? new WindowScript(actions, input) : null;

        // Screenshots and scripts step by exactly one frame time, so they show and play the same every run;
        // a script keeps to real time by running as many of those steps as the drawn frame took. Timed,
        // a script runs one step a drawn frame however long it took, so each frame's time is its own work.
        FrameLog? log = options.FrameTimesPath is null ? null : new FrameLog(MaxTimedFrames);
        bool fixedStep = options.ScreenshotPath is not null || script is not null;
        float scriptLag = 0f;
        double timedEnd = double.MaxValue;
        long lastFlush = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && !Engine.QuitRequested && quit?.Requested != true)
        {
            log?.Start();
            long now = Stopwatch.GetTimestamp();
            if (now - lastFlush >= LogFlushInterval)
            {
                Engine.Log.Flush();
                lastFlush = now;
            }

            HandleWindowKeys();
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            float dt = fixedStep ? ScriptStep : Raylib.GetFrameTime();
            int steps = 1;
            if (script is not null && log is null)
            {
                // Watching a script: --speed scales its clock; P holds it and "." steps one frame while held.
                int most = Math.Max(MaxScriptStepsPerFrame, (int)MathF.Ceiling(MaxScriptStepsPerFrame * options.ScriptSpeed));
                scriptLag += Raylib.GetFrameTime() * options.ScriptSpeed;
                steps = Math.Min((int)(scriptLag / ScriptStep), most);
                scriptLag = steps == most ? 0f : scriptLag - (steps * ScriptStep);
                if (input.WentDown(KeyboardKey.P))
                {
                    scriptHeld = !scriptHeld;
                }

                if (scriptHeld)
                {
                    steps = input.WentDown(KeyboardKey.Period) ? 1 : 0;
                    scriptLag = 0f;
                }
            }

            for (int i = 0; i < steps && !switchedInTick; i++)
            {
                script?.BeforeFrame(Engine, dt, screen);
                ticking = true;
                Engine.Tick(dt);
                ticking = false;
            }

            log?.Mark(1);
            if (switchedInTick)
            {
                // A scene switched in at the end of the frame starts in the next one; drawn now it would show
                // its unstarted placeholders. The window keeps the last picture (a loading screen) until then.
                switchedInTick = false;
                Raylib.PollInputEvents();
                log?.Shown(Engine);
                continue;
            }

            // Drawn at the window's size now, also while paused (the engine learns it at its next frame too).
            Engine.Screen.Size = screen;
            scene.Collect(Engine);
            if (audio?.TraceClock is not null)
            {
                audio.FlushTrace(Console.Out, final: false);
            }
            log?.Mark(2);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            scene.Draw(screen);
            log?.Mark(3);
            ui.Draw(Engine);
            log?.Mark(4);
            Raylib.EndDrawing();
            log?.Shown(Engine);
            FramesDrawn++;
            if (FramesDrawn == 1 && options.ReportFirstFrame)
            {
                Console.WriteLine(FirstFrameReport.Line());
            }

            if (options.Frames > 0 && FramesDrawn >= options.Frames)
            {
                return options.ScreenshotPath is null ? 0 : SaveScreenshot(options.ScreenshotPath);
            }

            if (log is not null || options.QuitAfterScript)
            {
                if (script is { Done: true } && timedEnd == double.MaxValue)
                {
                    timedEnd = Engine.Time.Time + (log is null ? SoundTail : TimedTail);
                }

                if (Engine.Time.Time >= timedEnd || log?.Full == true)
                {
                    break;
                }
            }
        }

        if (log is not null)
        {
            try
            {
                log.Write(options.FrameTimesPath!);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: frame times '{options.FrameTimesPath}' cannot be written ({ex.Message})");
                return 1;
            }
        }

        if (quit?.SignalName is { } name)
        {
            Engine.Log.Info($"quitting on {name}");
        }

        return quit?.ExitStatus ?? 0;
    }

    /// <summary>The window's own key, F11; the rest of the queued presses wait for the engine's poll.</summary>
    private void HandleWindowKeys()
    {
        input.ReadKeyQueue();
        if (input.WentDown(KeyboardKey.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Reads back what the last frame showed (after EndDrawing, so it is not black) and saves it as PNG.</summary>
    private int SaveScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"error: screenshot folder for '{full}' cannot be made ({ex.Message})");
            return 1;
        }

        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok)
        {
            Console.Error.WriteLine($"error: screenshot '{full}' cannot be written");
            return 1;
        }

        Console.WriteLine($"screenshot {full}");
        return 0;
    }

    private void SavePlacement()
    {
        if (options.Size is not null)
        {
            return;
        }

        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        Vector2 pos = Raylib.GetWindowPosition();
        var p = new WindowPlacement
        {
            Width = Raylib.GetScreenWidth(),
            Height = Raylib.GetScreenHeight(),
            X = (int)pos.X,
            Y = (int)pos.Y,
            Borderless = borderless,
        };
        if (borderless)
        {
            // Keep the windowed size for the next run; only remember that it was fullscreen.
            WindowPlacement? old = WindowPlacement.Load(PlacementPath, out _);
            p.Width = old?.Width ?? DefaultWidth;
            p.Height = old?.Height ?? DefaultHeight;
            p.X = old?.X ?? 0;
            p.Y = old?.Y ?? 0;
        }

        if (p.IsUsable && !p.Save(PlacementPath, out string? warning))
        {
            Engine.Log.Warning(warning!);
            Console.Error.WriteLine("warning: " + warning);
        }
    }

    public void Dispose()
    {
        if (!windowOpen)
        {
            return;
        }

        SavePlacement();
        if (Engine.Vibration.Device is GamepadRumble)
        {
            Engine.Vibration.Device = null;
        }

        if (Engine.Sound.Device == audio)
        {
            Engine.Sound.Device = null;
        }

        if (audio?.TraceClock is not null)
        {
            audio.FlushTrace(Console.Out, final: true);
        }

        audio?.Dispose();
        ui?.Dispose();
        scene?.Dispose();
        Raylib.CloseWindow();
        windowOpen = false;
    }
}
