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
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;
using Raylib_cs;

namespace Pullshot.Desktop.Hosting;

/// <summary>
/// The game in a window: one engine frame, then one drawn frame, at 60 frames per second; in live
/// play a frame showing nothing new is not drawn, and a calm one is drawn at a low rate (see
/// <see cref="IdleDrawing"/>), while the engine and input keep their 60 turns a second. The window
/// keeps F11 (fullscreen, borderless) for itself; its pause menu (Esc) and sound switch (M) are engine
/// canvases kept across loads (see <see cref="WindowOverlays"/>).
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    // A timed run ends this many game seconds after its script has run (the win's panel and confetti included).
    private const double TimedTail = 1.5;

    // A run that traces its sounds ends this long after its script, so the fanfare is heard out.
    private const double SoundTail = 2.5;

    private const int MaxTimedFrames = 60 * 60 * 10;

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
    private long lastLogFlush = Stopwatch.GetTimestamp();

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
        (int w, int h) = options.Size ?? WindowPlacement.Fit(stored, DisplayProbe.ScreenSize);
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
        // An idle-aware window paces itself (a skipped frame has no EndDrawing to wait in).
        Raylib.SetTargetFPS(options.Uncapped || options.FrameTimesPath is not null || LeavesStillFrames ? 0 : 60);
        Show(resized: options.Size is null && WindowPlacement.Place(stored));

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
        Engine.Scenes.SceneActivated += _ => ui?.ForgetTexts();
        return null;
    }

    /// <summary>
    /// Live play leaves unchanged pictures standing (see <see cref="IdleDrawing"/>); runs that count,
    /// time or photograph frames draw every one.
    /// </summary>
    private bool LeavesStillFrames => !options.Uncapped && options.FrameTimesPath is null && options.ScreenshotPath is null
        && options.Script is null && options.Frames <= 0;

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
    /// reached; returns the exit code (128 plus the signal's number after a signal). Each turn paces,
    /// ticks the engine and draws, with the frame log's marks between.
    /// </summary>
    public int Run()
    {
        if (!windowOpen || scene is null || ui is null)
        {
            return 1;
        }

        WindowScript? script = options.Script is { } actions ? new WindowScript(actions, input) : null;
        FrameLog? log = options.FrameTimesPath is null ? null : new FrameLog(MaxTimedFrames);
        var pacer = new FramePacer(fixedStep: options.ScreenshotPath is not null || script is not null, catchUp: script is not null && log is null, options.ScriptSpeed);
        double scriptRunEnd = double.MaxValue;
        IdleDrawing? idle = LeavesStillFrames ? new IdleDrawing() : null;
        long turnStart = Stopwatch.GetTimestamp();
        while (!Raylib.WindowShouldClose() && !Engine.QuitRequested && quit?.Requested != true)
        {
            log?.Start();
            long now = Stopwatch.GetTimestamp();
            float frame = idle is null ? Raylib.GetFrameTime() : (float)Stopwatch.GetElapsedTime(turnStart, now).TotalSeconds;
            turnStart = now;
            FlushLogNowAndThen();
            HandleWindowKeys();
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            bool switched = Tick(pacer, script, screen, frame);
            log?.Mark(FrameLog.Ticked);
            if (switched)
            {
                // A scene switched in at the end of the frame starts in the next one; drawn now it would show
                // its unstarted placeholders. The window keeps the last picture (a loading screen) until then.
                Raylib.PollInputEvents();
                log?.Shown(Engine);
                WaitForTurn(idle, turnStart);
                continue;
            }

            if (audio?.TraceClock is not null)
            {
                audio.FlushTrace(Console.Out, final: false);
            }

            bool drawn = Draw(screen, log, idle);
            log?.Shown(Engine);
            if (!drawn)
            {
                // The picture stands; input is still read every turn.
                Raylib.PollInputEvents();
                WaitForTurn(idle, turnStart);
                continue;
            }

            WaitForTurn(idle, turnStart);
            FramesDrawn++;
            if (FramesDrawn == 1 && options.ReportFirstFrame)
            {
                Console.WriteLine(FirstFrameReport.Line());
            }

            if (options.Frames > 0 && FramesDrawn >= options.Frames)
            {
                return options.ScreenshotPath is null ? 0 : SaveScreenshot(options.ScreenshotPath);
            }

            if (ScriptRunOver(script, log, ref scriptRunEnd))
            {
                break;
            }
        }

        return Finish(log);
    }

    /// <summary>The drawn frame's engine frames, as the pacer says; true when one switched in a scene (the rest wait for the next drawn frame).</summary>
    private bool Tick(FramePacer pacer, WindowScript? script, Vector2 screen, float frame)
    {
        // Watching a script: P holds it and "." steps one frame while held.
        if (pacer.CatchesUp && input.WentDown(KeyboardKey.P))
        {
            pacer.Held = !pacer.Held;
        }

        float dt = pacer.StepSeconds(frame);
        int steps = pacer.Steps(frame, stepOnce: input.WentDown(KeyboardKey.Period));
        for (int i = 0; i < steps; i++)
        {
            script?.BeforeFrame(Engine, dt, screen);
            Engine.Tick(dt);
            if (Engine.SceneSwitched)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The picture: the scene, then the user interface (the window's overlays are canvases of it).
    /// False when <paramref name="idle"/> leaves the last picture standing, as nothing on it changed.
    /// </summary>
    private bool Draw(Vector2 screen, FrameLog? log, IdleDrawing? idle)
    {
        // Drawn at the window's size now (the engine learns it at its next frame's poll too).
        Engine.Screen.Size = screen;
        scene!.Collect(Engine);
        ui!.Gather(Engine);
        log?.Mark(FrameLog.Gathered);
        if (idle is not null && !idle.ShouldDraw(
            PictureFingerprint.Of(scene.Collector, ui.Gathered, Engine, screen),
            input.SawInput || Moving(scene.Collector),
            Raylib.IsWindowMinimized(),
            Raylib.IsWindowFocused(),
            Stopwatch.GetTimestamp()))
        {
            return false;
        }

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        scene.Draw(screen);
        log?.Mark(FrameLog.SceneDrawn);
        ui.DrawGathered(Engine);
        log?.Mark(FrameLog.UiDrawn);
        Raylib.EndDrawing();
        return true;
    }

    /// <summary>Whether something moves that is watched, not idled: a body rolling or falling, particles flying.</summary>
    private bool Moving(SceneCollector gathered)
    {
        for (int i = 0; i < gathered.Particles.Count; i++)
        {
            if (gathered.Particles[i].LiveCount > 0)
            {
                return true;
            }
        }

        IReadOnlyList<Scene> scenes = Engine.Scenes.Loaded;
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].Physics.AnyAwake)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>An idle-aware window keeps its turns at 60 Hz itself, sleeping out the rest of each.</summary>
    private static void WaitForTurn(IdleDrawing? idle, long turnStart)
    {
        if (idle is null)
        {
            return;
        }

        double left = FramePacer.Step - Stopwatch.GetElapsedTime(turnStart).TotalSeconds;
        if (left > 0)
        {
            Raylib.WaitTime(left);
        }
    }

    /// <summary>Info lines wait in the log's buffer at most about a second, so a hard kill loses at most that much.</summary>
    private void FlushLogNowAndThen()
    {
        long now = Stopwatch.GetTimestamp();
        if (now - lastLogFlush >= LogFlushInterval)
        {
            Engine.Log.Flush();
            lastLogFlush = now;
        }
    }

    /// <summary>
    /// A timed run (or one asked to quit after its script) ends a little after the script has run, so
    /// the win's panel and the fanfare are seen and heard out, or when the frame log is full.
    /// </summary>
    private bool ScriptRunOver(WindowScript? script, FrameLog? log, ref double end)
    {
        if (log is null && !options.QuitAfterScript)
        {
            return false;
        }

        if (script is { Done: true } && end == double.MaxValue)
        {
            end = Engine.Time.Time + (log is null ? SoundTail : TimedTail);
        }

        return Engine.Time.Time >= end || log?.Full == true;
    }

    /// <summary>Writes the frame log, if one was kept, and says why the run ended.</summary>
    private int Finish(FrameLog? log)
    {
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

        WindowPlacement p = WindowPlacement.Capture(WindowPlacement.Load(PlacementPath, out _));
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
