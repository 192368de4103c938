/*
 * Runs the level editor as one frame loop in which input changes the LevelEditor document, a
 * changed document version makes Rebuild write the text to a scratch file and reload the gameplay
 * scene, and the overlay is drawn over that scene. Playing uses the same engine: Tab reloads the
 * scene and lets it tick, while in editing it stands still under the orbit camera. The verifier
 * and the replay of its winning play are child processes of this program, and the loop polls the
 * verifier once a frame. Callers construct the window, set the optional start properties, call Run
 * and then Dispose, which also removes the scratch folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Pullshot.Desktop.Cli;
using Pullshot.Desktop.Input;
using Pullshot.Desktop.Rendering;
using Pullshot.Desktop.UI;
using Pullshot.Game;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Scenes;
using Pullshot.Game.Tools;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;
using Raylib_cs;

namespace Pullshot.Desktop.Editor;

/// <summary>
/// The level editor in a window: the level drawn by the game's renderer in the real gameplay scene,
/// rebuilt from the editor's document after each change, an orbit camera, a palette, a panel of the
/// selected piece's fields, markers for the named points, the start and final views as frusta, play
/// with Tab and a verifier running in a process of its own. The model and its commands are
/// <see cref="LevelEditor"/>; this class only draws and turns mouse and keys into commands.
/// </summary>
internal sealed class EditorWindow : IDisposable
{
    /// <summary>
    /// Sizes in pixels. Drawing and hit testing both use them, together with the literal row
    /// offsets repeated in ClickPalette, ClickPanel and the Draw methods, so a layout change has to
    /// be made on both sides.
    /// </summary>
    private const int PaletteWidth = 190;
    private const int PanelWidth = 360;
    private const int StatusHeight = 30;
    private const int RowHeight = 24;

    private static readonly Color PanelBack = new(24, 30, 44, 235);
    private static readonly Color Accent = new(255, 205, 70, 255);
    private static readonly Color Marker = new(120, 230, 255, 255);

    private readonly LevelEditor editor;
    /// <summary>
    /// Holds the level copy the scene loads, the verifier's input, its solutions and the data
    /// folders of watched plays. The GUID keeps two open editors apart.
    /// </summary>
    private readonly string scratch = Path.Combine(Path.GetTempPath(), "pullshot-edit-" + Guid.NewGuid().ToString("N"));
    private readonly RaylibInputSource input = new();
    private readonly List<string> log = [];
    /// <summary>
    /// These are made by Run once the window is open and stay null when it could not be opened,
    /// which Dispose allows for.
    /// </summary>
    private Engine? engine;
    private SceneRenderer? scene;
    private UiRenderer? ui;
    private FontSet? fonts;
    /// <summary>
    /// Null while the game cannot load the level; markers, picking and framing then do nothing, but
    /// the panels go on working so the level can be mended.
    /// </summary>
    private LevelPicture? picture;
    private PaletteThumbnails? thumbs;
    /// <summary>
    /// The document version the loaded scene was built from. The loop rebuilds when editor.Version
    /// differs from it.
    /// </summary>
    private int builtVersion = -1;
    /// <summary>
    /// The game's own start camera, captured in Rebuild, because PoseCamera moves the same camera
    /// object afterwards.
    /// </summary>
    private (Vector3 Position, Quaternion Rotation) startView;

    // The editor's camera: it orbits a point of the course.
    private Vector3 focus = new(0f, 0f, 10f);
    /// <summary>
    /// Yaw and pitch are in radians. A positive pitch looks down on the focus: 0.75 is about 43
    /// degrees.
    /// </summary>
    private float yaw = 0.5f;
    private float pitch = 0.75f;
    private float distance = 32f;

    private bool playing;
    /// <summary>
    /// The piece type that the next click in the course places; null means clicks select instead.
    /// </summary>
    private string? armed;
    /// <summary>
    /// Where the drag began in pixels, used for lifting with Shift. The two fields after it are the
    /// world point grabbed and the offset so far, which only moves the drawn markers until the
    /// button is released.
    /// </summary>
    private Vector2 dragFrom;
    private Vector3 dragStartGround;
    private Vector3 dragDelta;
    private bool dragging;
    /// <summary>
    /// The name of the panel field being typed. While it is set the keyboard feeds editText and the
    /// command keys are off, apart from Tab.
    /// </summary>
    private string? editingField;
    private string editText = string.Empty;
    private string? fieldError;
    private string status = "Click a piece to select it; pick a kind on the left and click the course to place one. F1 lists the keys.";
    private bool help;

    private Process? verifier;
    private Stopwatch verifyClock = new();
    /// <summary>
    /// Seconds the progress bar expects a run to take: a first guess, then the duration of the last
    /// finished run.
    /// </summary>
    private double expectedVerify = 6;
    private LevelReport? report;
    private string? reportError;
    /// <summary>
    /// The exact text handed to the verifier, kept so that DrawReport can tell whether the report
    /// still fits the document.
    /// </summary>
    private string? verifiedText;

    public EditorWindow(LevelEditor editor)
    {
        this.editor = editor;
        Directory.CreateDirectory(scratch);
    }

    /// <summary>
    /// The copy the game loads, never the user's own file: maze.json becomes level/01-maze.json in
    /// the scratch folder, and a level without a file becomes 01-new.json.
    /// </summary>
    private string LevelFile => Path.Combine(scratch, "level", "01-" + Path.GetFileName(editor.Path ?? "new.json"));

    /// <summary>
    /// Looked up on each use, since every rebuild reloads the scene and a kept reference could
    /// belong to the old one. Null before the engine exists or when the level did not load.
    /// </summary>
    private GameController? Game => engine is null ? null : Singleton<GameController>.In(engine);

    private LevelManager? Levels => engine is null ? null : Singleton<LevelManager>.In(engine);

    /// <summary>
    /// Returns 3 when no window could be opened, otherwise 0 once the window is closed or the
    /// requested picture is saved with ExitAfterShot set.
    /// </summary>
    public int Run(int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "Pullshot level editor - " + (editor.Path ?? "new level"));
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: The window could not be opened (no usable OpenGL 3.3 display).");
            return 3;
        }

        // Raylib closes the window on Escape by default; here that key cancels placing, typing and
        // the selection.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(60);
        // Fonts, renderers and thumbnails come after InitWindow because they need its OpenGL
        // context.
        fonts = new FontSet(FontSet.Prepare());
        ui = new UiRenderer(fonts);
        scene = new SceneRenderer();
        thumbs = PaletteThumbnails.Make(scene, scratch);
        engine = new Engine(new EngineOptions { CaptureLog = false });
        engine.Log.Written += (level, text) =>
        {
            if (level != Platform.Services.LogLevel.Info)
            {
                Say(text);
            }
        };
        engine.Input.Source = input;
        // Only the path is registered here; Rebuild writes the file and then loads the scene.
        GameplayScene.Register(engine, new GameplaySceneOptions { LevelFiles = [LevelFile] });
        Rebuild();
        FrameCourse();
        // Names the document does not resolve as a whole are dropped without a message.
        editor.Selection.AddRange(Preselect.Where(p => editor.Doc.Find(p, out bool whole) is not null && whole));
        if (VerifyAtStart)
        {
            StartVerify();
        }

        while (!Raylib.WindowShouldClose())
        {
            // Read once a frame, ahead of all the WentDown questions asked below.
            input.ReadKeyQueue();
            var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            engine.Screen.Size = screen;
            // Tab is handled before the split between playing and editing, so it works in both,
            // even in the middle of typing a field.
            if (input.WentDown(KeyboardKey.Tab))
            {
                TogglePlay();
            }

            if (playing)
            {
                // Only play ticks the engine here. In editing the scene stands as Rebuild left it.
                engine.Tick(Raylib.GetFrameTime());
            }
            else
            {
                // A reload in mid-drag would replace the objects under the mouse, so it waits for
                // the release. Edits made by this frame's input are picked up on the next pass.
                if (editor.Version != builtVersion && !dragging)
                {
                    Rebuild();
                }

                HandleEditInput(screen);
                PoseCamera();
            }

            PollVerifier();
            scene.Collect(engine);
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            scene.Draw(screen);
            if (playing)
            {
                ui.Draw(engine);
                Banner(screen, "Playing the level as it stands in the editor: Tab goes back to editing");
            }
            else
            {
                DrawOverlay(screen);
            }

            Raylib.EndDrawing();
            // The count is compared before it is lowered: 0 saves this very frame, and 30 lets
            // thirty frames pass and saves the next. Clearing the request afterwards makes it a
            // single picture.
            if (ScreenshotRequested is { } shot && FramesToShot-- <= 0)
            {
                Image image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, shot);
                Raylib.UnloadImage(image);
                ScreenshotRequested = null;
                if (ExitAfterShot)
                {
                    break;
                }
            }
        }

        return 0;
    }

    /// <summary>A picture of the window saved after some frames (for the docs and checks; F12 saves one too).</summary>
    public string? ScreenshotRequested { get; set; }

    public int FramesToShot { get; set; } = 30;

    /// <summary>Items selected when the window opens (for pictures of a selected piece).</summary>
    public List<string> Preselect { get; } = [];

    public bool VerifyAtStart { get; set; }

    /// <summary>Close once the picture asked for is saved.</summary>
    public bool ExitAfterShot { get; set; }

    public bool HelpAtStart { set => help = value; }

    // ---- the scene ----

    private void Rebuild()
    {
        // The scene reads the level from this file, so the folder and the current text must be
        // there before LoadNow.
        Directory.CreateDirectory(Path.GetDirectoryName(LevelFile)!);
        File.WriteAllText(LevelFile, editor.Text);
        // Noted before the load, so a level the game refuses is not tried again every frame but
        // only after the next edit.
        builtVersion = editor.Version;
        // Fresh settings for each build, so nothing stored during a round of play carries over
        // into the next scene.
        engine!.Settings = StoredSettings.InMemory();
        engine.Settings.SetInt(GameKeys.TutorialKey, 1);
        engine.Scenes.LoadNow(GameInfo.GameplayScene);
        // A missing manager after the load means the level was not accepted. The editor then shows
        // the reason and runs on without a course.
        if (Levels is null || Game is null)
        {
            picture = null;
            if (editor.LoadProblem() is { } problem)
            {
                Say(problem.Message);
            }

            return;
        }

        // The start view is where the follow camera settles before the first shot.
        for (int i = 0; i < 30; i++)
        {
            engine.Tick(1f / 60f);
        }

        // Taken after those thirty steps, half a second of game time, and before the editor poses
        // the camera for itself.
        startView = (Game!.mainCam.Object.Position, Game.mainCam.Object.Rotation);
        picture = new LevelPicture(engine, editor.Doc);
        picture.Pose("start");
        if (!playing)
        {
            // Left on, the follow camera would compete with PoseCamera for the same object. Play
            // needs it, so it is switched off only for editing.
            Game.camSmoothFollowObj.Enabled = false;
        }
    }

    /// <summary>
    /// The flag is turned first because Rebuild reads it to decide about the follow camera. Both
    /// directions reload: play starts from the document as it stands, and editing gets back a
    /// course that play has not disturbed.
    /// </summary>
    private void TogglePlay()
    {
        playing = !playing;
        editingField = null;
        builtVersion = -1;
        Rebuild();
        status = playing ? "Playing: drag down from the marble to shoot. Tab: back to editing." : "Editing again: the camera is where you left it.";
    }

    /// <summary>
    /// Puts a box round the pieces and both view positions, then aims the orbit at its centre.
    /// Without a loaded course the camera stays where it is.
    /// </summary>
    private void FrameCourse()
    {
        if (picture is null)
        {
            return;
        }

        // The course and both camera views, so their frusta show too.
        var min = Vector3.Min(startView.Position, Levels!.level[0].camWinPosition.Position);
        var max = Vector3.Max(startView.Position, Levels!.level[0].camWinPosition.Position);
        foreach ((_, LevelNode piece, SceneObject obj) in picture.Pieces())
        {
            // Floors do not widen the box, just as they have no marker to select.
            if (piece["type"] is { Kind: LevelNodeKind.String } t && t.Text == "floor")
            {
                continue;
            }

            min = Vector3.Min(min, obj.Position);
            max = Vector3.Max(max, obj.Position);
        }

        focus = (min + max) / 2f;
        // The box's diagonal plus a tenth, within limits: a diagonal of 40 gives a distance of 44,
        // while one of 5 would give 5.5 and is raised to 12.
        distance = Math.Clamp(Vector3.Distance(min, max) * 1.1f, 12f, 120f);
    }

    /// <summary>
    /// Turns local +Z into the viewing direction; PoseCamera, panning and the frusta all count on
    /// +Z being forward.
    /// </summary>
    private Quaternion CameraRotation => Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0f);

    /// <summary>
    /// Writes the orbit into the game's main camera on each editing frame, so picking and drawing
    /// see the view the user has.
    /// </summary>
    private void PoseCamera()
    {
        if (Game is null)
        {
            return;
        }

        Vector3 forward = Vector3.Transform(Vector3.UnitZ, CameraRotation);
        SceneObject cam = Game.mainCam.Object;
        // Stepping back from the focus along the view keeps the focus in the middle of the picture
        // at any distance.
        cam.Position = focus - (forward * distance);
        cam.Rotation = CameraRotation;
        Game.mainCam.FieldOfView = 50f;
        // The far plane is only ever raised, so a course seen from the largest zoom distance of
        // 300 is not cut away.
        Game.mainCam.FarPlane = MathF.Max(Game.mainCam.FarPlane, 500f);
    }

    // ---- input ----

    // Held, or pressed and let go within this frame (a quick chord still counts).
    private bool Ctrl => Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl) || input.WentDown(KeyboardKey.LeftControl) || input.WentDown(KeyboardKey.RightControl);

    private bool Shift => Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift) || input.WentDown(KeyboardKey.LeftShift) || input.WentDown(KeyboardKey.RightShift);

    /// <summary>
    /// Runs once per editing frame in a fixed order: keys, camera, wheel, click, then the drag that
    /// a click may just have started.
    /// </summary>
    private void HandleEditInput(Vector2 screen)
    {
        Vector2 mouse = Raylib.GetMousePosition();
        // The course area between palette and panel, above the status bar. The wheel and left
        // clicks are tied to it; orbiting and panning work from anywhere in the window.
        bool inView = mouse.X > PaletteWidth && mouse.X < screen.X - PanelWidth && mouse.Y < screen.Y - StatusHeight;
        // Typing and commands exclude each other, so a 'g' in a field's text does not also switch
        // the grid.
        if (editingField is not null)
        {
            TypeIntoField();
        }
        else
        {
            Keys();
        }

        // Camera: right drag orbits, middle drag (or Shift + right) pans, the wheel zooms.
        Vector2 d = Raylib.GetMouseDelta();
        if (Raylib.IsMouseButtonDown(MouseButton.Right) && !Shift)
        {
            yaw -= d.X * 0.006f;
            // A drag of 100 pixels tilts by 0.6 radians, about 34 degrees. The limits keep the
            // camera above the focus and short of straight down, where the flattened direction
            // used for panning would have no length left to normalise.
            pitch = Math.Clamp(pitch + (d.Y * 0.006f), 0.08f, 1.55f);
        }
        else if (Raylib.IsMouseButtonDown(MouseButton.Middle) || (Raylib.IsMouseButtonDown(MouseButton.Right) && Shift))
        {
            Quaternion r = CameraRotation;
            Vector3 right = Vector3.Transform(Vector3.UnitX, r);
            // The view direction with its height removed, so a vertical pan slides over the ground
            // instead of diving into it.
            Vector3 flat = Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, r) with { Y = 0f });
            // Scaled by the distance so that panning feels alike at any zoom: at distance 32, 100
            // pixels move the focus 4.8 units.
            focus += ((right * d.X) - (flat * -d.Y)) * distance * 0.0015f;
        }

        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f && inView)
        {
            // With nothing selected Ctrl and Shift are ignored and the wheel zooms. One notch up
            // and one down cancel out, since the factors are 1.1 and its inverse.
            if (Ctrl && editor.Selection.Count > 0)
            {
                editor.Scale(wheel > 0 ? 1.1f : 1f / 1.1f);
            }
            else if (Shift && editor.Selection.Count > 0)
            {
                editor.Rotate(wheel > 0 ? editor.AngleStep : -editor.AngleStep);
            }
            else
            {
                distance = Math.Clamp(distance * (wheel > 0 ? 0.88f : 1.12f), 3f, 300f);
            }
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            if (mouse.X < PaletteWidth)
            {
                ClickPalette(mouse);
            }
            else if (mouse.X > screen.X - PanelWidth)
            {
                ClickPanel(mouse, screen);
            }
            else if (inView)
            {
                ClickView(mouse);
            }
        }

        if (dragging)
        {
            if (Raylib.IsMouseButtonDown(MouseButton.Left))
            {
                // The mouse is followed on the level plane through the grabbed point. Where the
                // ray misses that plane, the last offset stands.
                if (Ground(mouse, dragStartGround.Y) is Vector3 g)
                {
                    dragDelta = g - dragStartGround;
                    // Screen Y grows downwards, so moving up gives a positive lift: 100 pixels at
                    // distance 32 raise the selection by 6.4 units.
                    if (Shift)
                    {
                        // Shift lifts instead: up and down with the mouse.
                        dragDelta = new Vector3(0f, (dragFrom.Y - mouse.Y) * distance * 0.002f, 0f);
                    }
                }
            }
            else
            {
                dragging = false;
                // The document changes once, on release, not on every frame of the drag. An offset
                // of 0.001 units or less counts as a plain click and makes no edit.
                if (dragDelta.LengthSquared() > 1e-6f)
                {
                    editor.Move(dragDelta);
                }

                dragDelta = Vector3.Zero;
            }
        }
    }

    /// <summary>
    /// One chain of alternatives, so a frame carries out at most one of these commands, with the
    /// Ctrl chords first. F1 and the movement keys stand outside it and can act in the same frame.
    /// </summary>
    private void Keys()
    {
        if (input.WentDown(KeyboardKey.F1))
        {
            help = !help;
        }

        if (Ctrl && input.WentDown(KeyboardKey.Z))
        {
            Said(Shift ? editor.Redo() : editor.Undo(), Shift ? "redone" : "undone", "nothing to " + (Shift ? "redo" : "undo"));
        }
        else if (Ctrl && input.WentDown(KeyboardKey.Y))
        {
            Said(editor.Redo(), "redone", "nothing to redo");
        }
        else if (Ctrl && input.WentDown(KeyboardKey.S))
        {
            Save();
        }
        else if (Ctrl && input.WentDown(KeyboardKey.D))
        {
            editor.Duplicate();
            status = $"duplicated: {string.Join(", ", editor.Selection)}";
        }
        else if (input.WentDown(KeyboardKey.Delete) || input.WentDown(KeyboardKey.Backspace))
        {
            editor.Delete();
        }
        else if (input.WentDown(KeyboardKey.R))
        {
            // With the angle snap off the step is 0, so one degree is the least a key press turns.
            editor.Rotate(Shift ? -MathF.Max(editor.AngleStep, 1f) : MathF.Max(editor.AngleStep, 1f));
        }
        else if (input.WentDown(KeyboardKey.Equal) || input.WentDown(KeyboardKey.KpAdd))
        {
            editor.Scale(1.1f);
        }
        else if (input.WentDown(KeyboardKey.Minus) || input.WentDown(KeyboardKey.KpSubtract))
        {
            editor.Scale(1f / 1.1f);
        }
        else if (input.WentDown(KeyboardKey.G))
        {
            // A grid of 0 means off, and any positive value is the snapping step; AngleStep below
            // follows the same rule.
            editor.Grid = editor.Grid > 0f ? 0f : 0.5f;
            status = editor.Grid > 0f ? "grid on: moves snap to 0.5" : "grid off";
        }
        else if (input.WentDown(KeyboardKey.A) && !Ctrl)
        {
            editor.AngleStep = editor.AngleStep > 0f ? 0f : 15f;
            status = editor.AngleStep > 0f ? "angle snap on: turns snap to 15 degrees" : "angle snap off: turns of 1 degree";
        }
        else if (input.WentDown(KeyboardKey.F5))
        {
            StartVerify();
        }
        else if (input.WentDown(KeyboardKey.W))
        {
            WatchSolution();
        }
        else if (input.WentDown(KeyboardKey.F))
        {
            FrameCourse();
        }
        else if (input.WentDown(KeyboardKey.F12))
        {
            ScreenshotRequested = Path.Combine(Environment.CurrentDirectory, "editor.png");
            // With no frames to wait, the loop saves the picture at the end of this same frame,
            // status line included.
            FramesToShot = 0;
            status = "picture saved to " + ScreenshotRequested;
        }
        else if (input.WentDown(KeyboardKey.Escape))
        {
            // Reached only when no field is being typed; there Escape leaves the field and keeps
            // the selection.
            armed = null;
            editor.Selection.Clear();
        }

        // Steps run along the world's axes, not the camera's. Each key is tested by itself, so Up
        // and Right together move the selection diagonally.
        foreach ((KeyboardKey key, Vector3 step) in (ReadOnlySpan<(KeyboardKey, Vector3)>)[(KeyboardKey.Left, -Vector3.UnitX), (KeyboardKey.Right, Vector3.UnitX), (KeyboardKey.Up, Vector3.UnitZ), (KeyboardKey.Down, -Vector3.UnitZ), (KeyboardKey.PageUp, Vector3.UnitY), (KeyboardKey.PageDown, -Vector3.UnitY)])
        {
            if (input.WentDown(key) && editor.Selection.Count > 0)
            {
                // One grid step, or 0.1 units when the grid is off.
                editor.Move(step * MathF.Max(editor.Grid, 0.1f));
            }
        }
    }

    private void Said(bool done, string yes, string no) => status = done ? yes : no;

    private void Save()
    {
        if (editor.Path is null)
        {
            status = "this level has no file yet: start the editor with FILE or --new NAME";
            return;
        }

        // A level the game would refuse is saved all the same; the problem is only reported.
        if (editor.LoadProblem() is { } problem)
        {
            Say("saved, but the game would refuse it: " + problem.Message);
        }

        editor.Save();
        status = $"saved {editor.Path}; verifying";
        StartVerify();
    }

    private void ClickPalette(Vector2 mouse)
    {
        // Inverts the row layout of DrawPalette, which starts at 40 with 30 pixels a row: a click
        // at height 105 gives 65 / 30, cut to 2, the third piece.
        int i = (int)((mouse.Y - 40f) / 30f);
        if (i >= 0 && i < LevelFormat.Pieces.Count)
        {
            string type = LevelFormat.Pieces[i].Type;
            // A second click on the armed kind disarms it.
            armed = armed == type ? null : type;
            status = armed is null ? "placing cancelled" : $"click the course to place a {armed} (Esc cancels)";
        }
    }

    private void ClickView(Vector2 mouse)
    {
        // While a kind is armed every click in the course places and none selects. A click that
        // misses the ground leaves it armed.
        if (armed is not null)
        {
            if (Ground(mouse, 0f) is Vector3 at)
            {
                string path = editor.Place(armed, at);
                status = $"placed a {armed} as {path}: set its fields on the right";
                // Holding Shift keeps the kind armed for the next piece.
                armed = Shift ? armed : null;
            }

            return;
        }

        string? hit = Pick(mouse);
        if (hit is null)
        {
            if (!Shift)
            {
                editor.Selection.Clear();
            }

            editingField = null;
            return;
        }

        if (Shift)
        {
            if (!editor.Selection.Remove(hit))
            {
                editor.Selection.Add(hit);
            }
        }
        else if (!editor.Selection.Contains(hit))
        {
            // Only a piece outside the selection replaces it. Pressing one that is already
            // selected keeps the rest, so a whole group can be dragged by any of its members.
            editor.Selection.Clear();
            editor.Selection.Add(hit);
        }

        editingField = null;
        dragging = true;
        dragFrom = mouse;
        Vector3 p = WorldOf(hit);
        // The drag plane lies at the item's own height, so it stays under the mouse. If the ray
        // misses that plane, the item's position serves as the start.
        dragStartGround = Ground(mouse, p.Y) ?? p;
        dragDelta = Vector3.Zero;
    }

    /// <summary>The piece or point under the mouse: the nearest marker within 22 pixels.</summary>
    private string? Pick(Vector2 mouse)
    {
        // Works on projected markers, not on the pieces' shapes, so a large piece is picked near
        // its position only.
        if (picture is null || Game is null)
        {
            return null;
        }

        string? best = null;
        float bestD = 22f;
        foreach ((string path, Vector3 world) in Markers())
        {
            Vector3 s = Game.mainCam.WorldToScreenPoint(world);
            // A point behind the camera still projects to some pixel; the largest distance keeps
            // it from being chosen.
            float dd = s.Z > 0f ? Vector2.Distance(new Vector2(s.X, s.Y), mouse) : float.MaxValue;
            if (dd < bestD)
            {
                best = path;
                bestD = dd;
            }
        }

        return best;
    }

    /// <summary>
    /// The one list of what can be picked, marked and labelled. The paths are those kept in
    /// editor.Selection; named points carry the prefix "points.", which Commit and the labels cut
    /// off again.
    /// </summary>
    private IEnumerable<(string Path, Vector3 World)> Markers()
    {
        if (picture is null)
        {
            yield break;
        }

        foreach ((string path, LevelNode piece, SceneObject obj) in picture.Pieces())
        {
            if (piece["type"] is { Kind: LevelNodeKind.String } t && t.Text == "floor")
            {
                continue;
            }

            yield return (path, obj.Position);
        }

        foreach ((string name, Vector3 p) in picture.Points())
        {
            yield return ("points." + name, p);
        }
    }

    /// <summary>
    /// Prefers the object in the loaded scene and falls back to the document for an item without a
    /// marker there.
    /// </summary>
    private Vector3 WorldOf(string item)
    {
        foreach ((string path, Vector3 world) in Markers())
        {
            if (path == item)
            {
                return world;
            }
        }

        return editor.PositionOf(item);
    }

    /// <summary>Where the mouse's ray meets the level plane at height <paramref name="y"/>.</summary>
    private Vector3? Ground(Vector2 mouse, float y)
    {
        if (Game is null)
        {
            return null;
        }

        Platform.Rendering.Ray ray = Game.mainCam.ScreenPointToRay(mouse);
        // A ray almost level with the plane would meet it extremely far away or not at all.
        if (MathF.Abs(ray.Direction.Y) < 1e-4f)
        {
            return null;
        }

        // From a camera 10 units up with a ray falling 0.5 per unit, the plane at 0 is met at t =
        // (0 - 10) / -0.5 = 20. A t of 0 or less lies behind the camera and counts as a miss.
        float t = (y - ray.Origin.Y) / ray.Direction.Y;
        return t > 0f ? ray.Origin + (ray.Direction * t) : null;
    }

    // ---- the panel ----

    private string PanelItem => editor.Selection.Count == 1 ? editor.Selection[0] : string.Empty;

    /// <summary>
    /// Rows are found from the mouse height by DrawPanel's own layout: 130 gives (130 - 70) / 24 =
    /// 2.5, so row 2. With no item or several selected PanelItem is empty and the rows are the
    /// level's own fields.
    /// </summary>
    private void ClickPanel(Vector2 mouse, Vector2 screen)
    {
        float x0 = screen.X - PanelWidth;
        IReadOnlyList<FieldSpec> fields = editor.Fields(PanelItem);
        int row = (int)((mouse.Y - 70f) / RowHeight);
        // The suggestions lie below the rows, so a click there is settled first: it takes a name
        // and commits it, or does nothing.
        if (editingField is not null && Suggestions().Count > 0 && mouse.Y > SuggestionTop(fields))
        {
            int pick = (int)((mouse.Y - SuggestionTop(fields)) / 20f);
            List<string> names = Suggestions();
            if (pick >= 0 && pick < names.Count)
            {
                editText = names[pick];
                Commit();
            }

            return;
        }

        if (row >= 0 && row < fields.Count && mouse.X > x0)
        {
            FieldSpec f = fields[row];
            // Lists of pieces and points, and the type of an existing piece, cannot be typed in
            // the panel.
            if (f.Kind is FieldKind.Pieces or FieldKind.Points || (f.Name == "type" && PanelItem.Length > 0))
            {
                status = $"{f.Name} is edited in the course itself";
                return;
            }

            editingField = f.Name;
            string shown = editor.FieldText(PanelItem, f);
            // Text that starts with '(' is taken as a placeholder for an unset value, so typing
            // begins from nothing. DrawPanel greys such text by the same test.
            editText = shown.StartsWith('(') ? string.Empty : shown;
            fieldError = null;
        }
    }

    /// <summary>
    /// Shared by drawing and clicking so that both agree: five fields put the list at 70 + 6 * 24 +
    /// 40 = 254, below the description and the error line.
    /// </summary>
    private float SuggestionTop(IReadOnlyList<FieldSpec> fields) => 70f + ((fields.Count + 1) * RowHeight) + 40f;

    /// <summary>For a reference or material field being typed: the names it may take that match what is typed.</summary>
    private List<string> Suggestions()
    {
        // With no field being edited nothing matches, and the list stays empty.
        FieldSpec? f = editor.Fields(PanelItem).FirstOrDefault(s => s.Name == editingField);
        List<string> all = f?.Kind switch
        {
            FieldKind.Reference => editor.Names(),
            FieldKind.Material => [.. LevelFormat.Materials],
            FieldKind.Bool => ["true", "false"],
            _ => [],
        };
        // Matches anywhere in the name and ignores case. An empty text matches everything, so the
        // first twelve names are offered.
        return [.. all.Where(n => n.Contains(editText, StringComparison.OrdinalIgnoreCase)).Take(12)];
    }

    private void TypeIntoField()
    {
        // Raylib queues typed characters and returns 0 once the queue is empty, so fast typing
        // within one frame is not lost.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c >= 32 && editText.Length < 80)
            {
                // The queue holds Unicode code points, and one of them can need two chars of a
                // string.
                editText += char.ConvertFromUtf32(c);
            }
        }

        if (input.WentDown(KeyboardKey.Backspace) && editText.Length > 0)
        {
            editText = editText[..^1];
        }

        if (input.WentDown(KeyboardKey.Enter) || input.WentDown(KeyboardKey.KpEnter))
        {
            Commit();
        }
        else if (input.WentDown(KeyboardKey.Escape))
        {
            editingField = null;
            fieldError = null;
        }
        else
        {
            // Checked as typed: the panel says what is wrong before Enter.
            FieldSpec? f = editor.Fields(PanelItem).FirstOrDefault(s => s.Name == editingField);
            // Empty text is no error, as committing it restores the default.
            fieldError = f is null || editText.Length == 0 ? null : editor.Parse(f, editText.Trim(), out _);
        }
    }

    /// <summary>
    /// Writes the typed text into the document. On an error the field stays open with its message;
    /// on success it closes, and the changed version leads to a rebuild on a later frame.
    /// </summary>
    private void Commit()
    {
        string item = PanelItem;
        // A named point has a single field, its position, and is stored by SetPoint under the bare
        // name instead of through SetField.
        if (item.StartsWith("points.", StringComparison.Ordinal))
        {
            FieldSpec f = editor.Fields(item)[0];
            fieldError = editor.Parse(f, editText, out LevelNode? v);
            if (fieldError is null && LevelEditor.Vector(v) is Vector3 p)
            {
                editor.SetPoint(item["points.".Length..], p);
                editingField = null;
            }

            return;
        }

        fieldError = editor.SetField(item, editingField!, editText);
        if (fieldError is null)
        {
            status = $"{editingField} set";
            editingField = null;
        }
    }

    // ---- the verifier ----

    private void StartVerify()
    {
        // One run at a time, since a second would clear the folder the first is reading.
        if (verifier is not null)
        {
            status = "the verifier is still running";
            return;
        }

        string dir = Path.Combine(scratch, "verify");
        Directory.CreateDirectory(dir);
        // The verifier takes the level files it finds in this folder, so leftovers of an earlier
        // run are removed and the current text is level 1.
        foreach (string old in Directory.GetFiles(dir))
        {
            File.Delete(old);
        }

        // The text on screen is verified, saved or not. This one copy is both written out and
        // compared later.
        verifiedText = editor.Text;
        File.WriteAllText(Path.Combine(dir, "01-" + Path.GetFileName(editor.Path ?? "new.json")), verifiedText);
        // Standard output carries the JSON report and standard error the reason when there is
        // none; redirecting needs UseShellExecute off.
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        SelfCommand.AddTo(start);
        // Solutions go to a folder beside the level's, so the verifier does not meet them as
        // input.
        foreach (string a in (string[])["verify-levels", "--levels", dir, "--json", "--write-solutions", Path.Combine(scratch, "solutions")])
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            verifier = Process.Start(start);
            verifyClock = Stopwatch.StartNew();
            // The old report goes only once a new run has begun. After a failed start DrawReport
            // shows the error ahead of it.
            report = null;
            reportError = null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            reportError = "the verifier could not be started: " + ex.Message;
        }
    }

    /// <summary>
    /// The pending read of the verifier's output, null between runs.
    /// </summary>
    private Task<string>? verifierOutput;

    /// <summary>
    /// Called once per frame, in play as well, and never waits: it returns at once until the
    /// process has ended and its output is complete.
    /// </summary>
    private void PollVerifier()
    {
        if (verifier is null)
        {
            return;
        }

        // Reading starts while the process still runs. A child whose output pipe is full would
        // block and never exit.
        verifierOutput ??= verifier.StandardOutput.ReadToEndAsync();
        if (!verifier.HasExited || !verifierOutput.IsCompleted)
        {
            return;
        }

        expectedVerify = verifyClock.Elapsed.TotalSeconds;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(verifierOutput.Result);
            // The folder held one file, so the report has one level. A level that is not won is
            // still reported as JSON, which is why the exit status is not consulted.
            report = LevelReport.ReadJson(doc.RootElement.GetProperty("levels")[0]);
            status = report.Won ? "verified: won" : "verified: not won";
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException)
        {
            // A run refused for its arguments prints no JSON, so parsing fails and its standard
            // error tells why.
            reportError = "the verifier said: " + verifier.StandardError.ReadToEnd().Trim();
        }

        verifier.Dispose();
        verifier = null;
        verifierOutput = null;
    }

    private void WatchSolution()
    {
        // Needs the report of a finished, won run whose script is still on disk. Starting another
        // verification clears the report.
        if (report?.SolutionPath is not { } script || !File.Exists(script))
        {
            status = "no winning play to watch yet: F5 verifies the level";
            return;
        }

        var start = new ProcessStartInfo { UseShellExecute = false };
        SelfCommand.AddTo(start);
        // Plays the verifier's copy of the level, the one the script was made for, not the text on
        // screen. A new data folder for each watch keeps the player's progress out of it.
        foreach (string a in (string[])["play", "--levels", Path.Combine(scratch, "verify"), "--level", "1", "--script", script, "--data-dir", Path.Combine(scratch, "watch-" + Guid.NewGuid().ToString("N")), "--exit-at-end"])
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            // Disposing lets go of the handle only; the play goes on in its own process and is not
            // tracked here.
            Process.Start(start)?.Dispose();
            status = "the winning play opens in a window of its own";
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            status = "the play could not be started: " + ex.Message;
        }
    }

    // ---- drawing ----

    private void Say(string text)
    {
        log.Add(text);
        if (log.Count > 4)
        {
            log.RemoveAt(0);
        }

        status = text;
    }

    /// <summary>
    /// Each label on screen is given a key of its own, rows by appending their index. The box is
    /// 1.3 times the font size high.
    /// </summary>
    private void Text(string key, string text, float x, float y, float size, Color color, float width = 600f) =>
        ui!.Texts.Draw(key, text, new Rectangle(x, y, width, size * 1.3f), size, color, 0f, false);

    /// <summary>
    /// Drawn from back to front: frusta and markers, then the panels that cover them, then the
    /// help. The panels do not depend on a loaded course.
    /// </summary>
    private void DrawOverlay(Vector2 screen)
    {
        if (picture is not null && Game is not null)
        {
            DrawFrustum(startView.Position, startView.Rotation, "start view", new Color(120, 255, 150, 255));
            LevelController level = Levels!.level[0];
            DrawFrustum(level.camWinPosition.Position, level.camWinPosition.Rotation, "final view", new Color(255, 140, 200, 255));
            DrawMarkers();
        }

        DrawPalette(screen);
        DrawPanel(screen);
        DrawStatus(screen);
        if (help)
        {
            DrawHelp(screen);
        }
    }

    private void DrawMarkers()
    {
        Camera cam = Game!.mainCam;
        foreach ((string path, Vector3 world) in Markers())
        {
            bool selected = editor.Selection.Contains(path);
            // A dragged item is shown at its future place although its object in the scene has not
            // moved yet.
            Vector3 w = world + (selected ? dragDelta : Vector3.Zero);
            Vector3 s = cam.WorldToScreenPoint(w);
            if (s.Z <= 0f)
            {
                continue;
            }

            var at = new Vector2(s.X, s.Y);
            bool point = path.StartsWith("points.", StringComparison.Ordinal);
            Color c = selected ? Accent : point ? Marker : new Color(255, 255, 255, 200);
            if (point)
            {
                Raylib.DrawLineEx(at - new Vector2(7f, 7f), at + new Vector2(7f, 7f), selected ? 3f : 2f, c);
                Raylib.DrawLineEx(at + new Vector2(-7f, 7f), at + new Vector2(7f, -7f), selected ? 3f : 2f, c);
            }
            else
            {
                Raylib.DrawCircleLinesV(at, selected ? 9f : 6f, c);
                Raylib.DrawCircleV(at, 3f, c);
            }

            // Points are always labelled, pieces only when selected, which keeps a crowded course
            // readable.
            if (selected || point)
            {
                string label = point ? path["points.".Length..] : Label(path);
                Text("marker:" + path, label, at.X + 10f, at.Y - 8f, 15f, c, 300f);
            }
        }
    }

    /// <summary>
    /// A named piece reads "name (type)", one without a name shows its type alone, and an unknown
    /// type becomes "?".
    /// </summary>
    private string Label(string path)
    {
        string type = editor.TypeOf(path) ?? "?";
        return editor.Doc.Find(path, out _)?["name"] is { Kind: LevelNodeKind.String } n ? $"{n.Text} ({type})" : type;
    }

    /// <summary>A camera's view as a pyramid 5 units deep, for a portrait phone screen (9:16), drawn through the editor's camera.</summary>
    private void DrawFrustum(Vector3 eye, Quaternion rotation, string label, Color color)
    {
        Camera cam = Game!.mainCam;
        LevelController level = Levels!.level[0];
        float fov = level.fov * MathF.PI / 180f;
        const float depth = 5f;
        // The field of view is the full vertical angle, so half of it gives half the height: 60
        // degrees at depth 5 gives 2.89, and 9/16 of that, 1.62, is half the width.
        float halfH = depth * MathF.Tan(fov / 2f);
        float halfW = halfH * 9f / 16f;
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        Vector3 right = Vector3.Transform(Vector3.UnitX, rotation);
        Vector3 centre = eye + (forward * depth);
        // The corners go round the rectangle, so each one and the next share an edge; another
        // order would draw the far face crossed.
        Vector3[] corners = [centre + (up * halfH) + (right * halfW), centre + (up * halfH) - (right * halfW), centre - (up * halfH) - (right * halfW), centre - (up * halfH) + (right * halfW)];
        Vector3 apex = cam.WorldToScreenPoint(eye);
        // A point behind the editor's camera has no usable place on the screen, so the pyramid is
        // left out whole if its tip or any corner lies there.
        if (apex.Z <= 0f)
        {
            return;
        }

        var a = new Vector2(apex.X, apex.Y);
        var projected = new Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            Vector3 p = cam.WorldToScreenPoint(corners[i]);
            if (p.Z <= 0f)
            {
                return;
            }

            projected[i] = new Vector2(p.X, p.Y);
        }

        for (int i = 0; i < 4; i++)
        {
            Raylib.DrawLineEx(a, projected[i], 1.5f, color);
            Raylib.DrawLineEx(projected[i], projected[(i + 1) % 4], 2f, color);
        }

        Text("frustum:" + label, label, a.X + 8f, a.Y - 22f, 16f, color, 200f);
    }

    private void DrawPalette(Vector2 screen)
    {
        Raylib.DrawRectangle(0, 0, PaletteWidth, (int)screen.Y - StatusHeight, PanelBack);
        Text("palette:title", "Pieces", 12f, 10f, 20f, Color.White);
        for (int i = 0; i < LevelFormat.Pieces.Count; i++)
        {
            string type = LevelFormat.Pieces[i].Type;
            float y = 40f + (i * 30f);
            if (armed == type)
            {
                Raylib.DrawRectangle(4, (int)y, PaletteWidth - 8, 28, new Color(255, 205, 70, 70));
            }

            // True only when a thumbnail was drawn; without thumbnails, or without one for this
            // type, the plain icon takes its place.
            if (thumbs?.Draw(type, new Vector2(24f, y + 14f)) != true)
            {
                PieceIcons.Draw(type, new Vector2(24f, y + 14f));
            }
            Text("palette:" + type, type, 46f, y + 4f, 17f, Color.White, PaletteWidth - 50f);
        }
    }

    private void DrawPanel(Vector2 screen)
    {
        float x0 = screen.X - PanelWidth;
        Raylib.DrawRectangle((int)x0, 0, PanelWidth, (int)screen.Y - StatusHeight, PanelBack);
        string item = PanelItem;
        // The title tells three cases apart: no single item (a count or the level's name), a named
        // point, and a piece with its path.
        string title = item.Length == 0
            ? (editor.Selection.Count > 1 ? $"{editor.Selection.Count} selected (move, turn, scale, duplicate, delete together)" : "Level " + (editor.Doc.Root["name"] is { Kind: LevelNodeKind.String } n ? n.Text : string.Empty))
            : item.StartsWith("points.", StringComparison.Ordinal) ? "point " + item["points.".Length..] : Label(item) + "  " + item;
        Text("panel:title", title, x0 + 12f, 12f, 18f, Accent, PanelWidth - 24f);
        Text("panel:file", (editor.Dirty ? "* " : string.Empty) + (editor.Path ?? "(not saved yet)"), x0 + 12f, 38f, 13f, new Color(190, 200, 220, 255), PanelWidth - 24f);
        IReadOnlyList<FieldSpec> fields = editor.Fields(item);
        Vector2 mouse = Raylib.GetMousePosition();
        for (int i = 0; i < fields.Count; i++)
        {
            FieldSpec f = fields[i];
            float y = 70f + (i * RowHeight);
            bool editing = editingField == f.Name;
            if (editing)
            {
                Raylib.DrawRectangle((int)x0 + 4, (int)y, PanelWidth - 8, RowHeight - 2, new Color(255, 205, 70, 60));
            }
            else if (mouse.X > x0 && mouse.Y >= y && mouse.Y < y + RowHeight)
            {
                Raylib.DrawRectangle((int)x0 + 4, (int)y, PanelWidth - 8, RowHeight - 2, new Color(255, 255, 255, 20));
            }

            // Twice the time in seconds, cut to a whole number, is even and odd by turns, so the
            // cursor shows for half a second and hides for half a second.
            string value = editing ? editText + ((int)(Raylib.GetTime() * 2) % 2 == 0 ? "|" : " ") : editor.FieldText(item, f);
            Text("panel:name:" + i, f.Name, x0 + 12f, y + 3f, 15f, f.Required ? Color.White : new Color(200, 210, 230, 255), 130f);
            Text("panel:value:" + i, value, x0 + 145f, y + 3f, 15f, value.StartsWith('(') ? new Color(150, 160, 180, 255) : Accent, 130f);
            Text("panel:unit:" + i, Units(f), x0 + 280f, y + 5f, 12f, new Color(150, 160, 180, 255), 75f);
        }

        float below = 70f + (fields.Count * RowHeight) + 6f;
        // The name must also belong to the item now shown. Otherwise the verifier's report takes
        // this space.
        if (editingField is { } editingName && fields.FirstOrDefault(s => s.Name == editingName) is { } field)
        {
            Text("panel:about", field.Description, x0 + 12f, below, 13f, new Color(200, 210, 230, 255), PanelWidth - 24f);
            Text("panel:error", fieldError ?? "Enter sets it, Esc leaves it; empty restores the default", x0 + 12f, below + 20f, 14f, fieldError is null ? new Color(150, 220, 150, 255) : new Color(255, 110, 100, 255), PanelWidth - 24f);
            List<string> names = Suggestions();
            for (int i = 0; i < names.Count; i++)
            {
                Text("panel:suggest:" + i, "-> " + names[i], x0 + 24f, SuggestionTop(fields) + (i * 20f), 15f, Marker, PanelWidth - 40f);
            }
        }
        else
        {
            // The report keeps to the lowest 330 pixels unless the fields reach further: ten
            // fields end at 316, so in a window 800 high it starts at 470.
            DrawReport(x0, MathF.Max(below + 10f, screen.Y - 330f));
        }
    }

    /// <summary>
    /// Short hints beside a value: a range of 0 to 90 degrees reads "deg 0..90", and a lower limit
    /// alone reads "&gt;=0", or "&gt;0" when the limit itself is excluded. An upper limit alone
    /// shows no range.
    /// </summary>
    private static string Units(FieldSpec f)
    {
        string range = f.Min is double lo && f.Max is double hi ? string.Create(CultureInfo.InvariantCulture, $"{lo}..{hi}") : f.Min is double m ? (f.MinExclusive ? ">" : ">=") + m.ToString(CultureInfo.InvariantCulture) : string.Empty;
        string unit = f.Unit switch
        {
            "world units" => "u",
            "degrees" => "deg",
            "seconds" => "s",
            null => string.Empty,
            string u => u,
        };
        return (unit + " " + range).Trim();
    }

    /// <summary>
    /// Shows one state, the first that holds: running, failed, not run yet, or the finished report.
    /// </summary>
    private void DrawReport(float x0, float y)
    {
        Text("report:title", "Verifier (F5; saving runs it too)", x0 + 12f, y, 16f, Color.White, PanelWidth - 24f);
        y += 24f;
        if (verifier is not null)
        {
            // Only an estimate, so it stops at 95 percent until the run has really ended: 3 of 6
            // expected seconds fill half the bar, 9 seconds fill 0.95. The floor of 1 avoids
            // dividing by a tiny expectation.
            float share = (float)Math.Min(0.95, verifyClock.Elapsed.TotalSeconds / Math.Max(1, expectedVerify));
            Raylib.DrawRectangle((int)x0 + 12, (int)y, PanelWidth - 24, 12, new Color(60, 70, 90, 255));
            Raylib.DrawRectangle((int)x0 + 12, (int)y, (int)((PanelWidth - 24) * share), 12, Accent);
            Text("report:running", string.Create(CultureInfo.InvariantCulture, $"playing every grid shot... {verifyClock.Elapsed.TotalSeconds:0.0} s"), x0 + 12f, y + 16f, 14f, new Color(200, 210, 230, 255), PanelWidth - 24f);
            return;
        }

        if (reportError is not null)
        {
            Text("report:error", reportError, x0 + 12f, y, 14f, new Color(255, 110, 100, 255), PanelWidth - 24f);
            return;
        }

        if (report is null)
        {
            Text("report:none", "not run yet", x0 + 12f, y, 14f, new Color(150, 160, 180, 255), PanelWidth - 24f);
            return;
        }

        // Compares the texts, not the versions, so undoing back to the verified text makes the
        // report current again.
        bool stale = verifiedText != editor.Text;
        Text("report:verdict", (report.Won ? "WON" : "NOT WON") + string.Create(CultureInfo.InvariantCulture, $"   difficulty: {report.GridScored}/{report.GridShots} grid shots score ({report.Difficulty:P0})") + (stale ? "  (before the last edits)" : string.Empty), x0 + 12f, y, 15f, report.Won ? new Color(130, 230, 130, 255) : new Color(255, 110, 100, 255), PanelWidth - 24f);
        y += 22f;
        var lines = new List<string> { "winning drags: " + report.DragsText + (report.SolutionPath is null ? string.Empty : "   (W watches)") };
        foreach (ViewFigures v in report.Views)
        {
            lines.Add($"band widths, {v.View} view (force: px): " + string.Join("  ", v.Bands.Select(b => string.Create(CultureInfo.InvariantCulture, $"{b.Text.Replace("Force:", string.Empty, StringComparison.Ordinal).Trim()}: {b.Pixels:0}"))));
        }

        lines.AddRange(report.ExplainLines().SelectMany(l => l.Split("; ")));
        // The leading '!' also marks the line for the warning colour in the loop below.
        lines.AddRange(report.Notices.Concat(report.Problems).Select(p => "! " + p));
        // Fifteen rows of 19 pixels, under 46 pixels of headings, about fill the 330 DrawPanel
        // sets aside; further lines are not shown.
        for (int i = 0; i < lines.Count && i < 15; i++)
        {
            Text("report:line:" + i, lines[i], x0 + 12f, y + (i * 19f), 13f, lines[i].StartsWith('!') ? new Color(255, 170, 120, 255) : new Color(210, 220, 235, 255), PanelWidth - 24f);
        }
    }

    private void DrawStatus(Vector2 screen)
    {
        Raylib.DrawRectangle(0, (int)screen.Y - StatusHeight, (int)screen.X, StatusHeight, new Color(12, 16, 26, 255));
        string snap = string.Create(CultureInfo.InvariantCulture, $"grid {(editor.Grid > 0 ? editor.Grid.ToString(CultureInfo.InvariantCulture) : "off")} | angle {(editor.AngleStep > 0 ? editor.AngleStep + " deg" : "off")} | {(editor.CanUndo ? "Ctrl+Z undoes" : "nothing to undo")} | F1 keys | Tab plays");
        // The snap text has the left 520 pixels, and the status message starts at 540, clear of
        // it.
        Text("status:snap", snap, 10f, screen.Y - StatusHeight + 6f, 14f, new Color(170, 180, 200, 255), 520f);
        Text("status:text", status, 540f, screen.Y - StatusHeight + 6f, 14f, Color.White, screen.X - 550f);
    }

    private void DrawHelp(Vector2 screen)
    {
        // Written by hand, so a change to Keys or to the mouse handling needs a change here too.
        // The box grows with the number of lines.
        string[] lines =
        [
            "Mouse: left click selects (Shift adds), left drag moves on the grid (Shift lifts),",
            "  right drag orbits, middle drag or Shift+right pans, wheel zooms, Ctrl+wheel scales, Shift+wheel turns",
            "Palette: click a kind, then click the course to place it (Shift keeps placing)",
            "Arrows / PageUp / PageDown: move a grid step   R / Shift+R: turn 15 degrees   + / -: scale",
            "Ctrl+D duplicate   Delete removes   Ctrl+Z undo   Ctrl+Y or Ctrl+Shift+Z redo",
            "G grid on/off   A angle snap on/off   F frames the course   Esc clears the selection",
            "Panel: click a field, type, Enter; names and materials are offered as you type",
            "Ctrl+S saves (stable form) and verifies   F5 verifies   W watches the winning play   Tab plays   F12 picture",
        ];
        float w = 900f;
        float x = (screen.X - w) / 2f;
        float y = 80f;
        Raylib.DrawRectangle((int)x, (int)y, (int)w, (lines.Length * 24) + 24, new Color(10, 14, 24, 240));
        for (int i = 0; i < lines.Length; i++)
        {
            Text("help:" + i, lines[i], x + 16f, y + 12f + (i * 24f), 15f, Color.White, w - 32f);
        }
    }

    /// <summary>
    /// Covers the strip where the status bar stands in editing, as play does not draw the overlay.
    /// </summary>
    private void Banner(Vector2 screen, string text)
    {
        Raylib.DrawRectangle(0, (int)screen.Y - StatusHeight, (int)screen.X, StatusHeight, new Color(12, 16, 26, 220));
        Text("banner", text, 10f, screen.Y - StatusHeight + 6f, 15f, Accent, screen.X - 20f);
    }

    /// <summary>
    /// The order matters: the verifier is stopped first because it works in the scratch folder,
    /// everything drawn with goes before the window takes its OpenGL context away, and the folder
    /// is deleted last.
    /// </summary>
    public void Dispose()
    {
        if (verifier is { HasExited: false })
        {
            verifier.Kill(entireProcessTree: true);
        }

        verifier?.Dispose();
        thumbs?.Dispose();
        engine?.Dispose();
        scene?.Dispose();
        fonts?.Dispose();
        // False when Run was never called or could not open the window; there is then nothing to
        // close.
        if (Raylib.IsWindowReady())
        {
            Raylib.CloseWindow();
        }

        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A scratch folder left in the temporary folder harms nothing.
        }
    }
}
