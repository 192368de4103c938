/*
 * Draws one level into a PNG through a hidden raylib window. Build's action settles the arguments,
 * the level file and the display first, so a bad request ends before a window is opened. Render
 * then loads the level into the gameplay scene, ticks it until it has settled, poses the camera,
 * draws and exports the screen. The exit status is 0 for a written picture, 1 for a picture that
 * cannot be written or another I/O failure, 2 for a bad argument or a refused level, and 3 when no
 * window can be had.
 */
using System.CommandLine;
using System.Globalization;
using System.Numerics;
using Pullshot.Desktop.Hosting;
using Pullshot.Desktop.Rendering;
using Pullshot.Desktop.UI;
using Pullshot.Game;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Scenes;
using Pullshot.Game.Tools;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;
using Raylib_cs;

namespace Pullshot.Desktop.Cli;

/// <summary>
/// The <c>render-level</c> verb: a picture of one level file, drawn by the game's own renderer in the
/// real gameplay scene. The start view is the follow camera before the first shot, the final view the
/// camera switch's <c>camWinPosition</c>, both without the title card; the top view is a plan from
/// above, each piece, named point and force band's landing spot labelled.
/// </summary>
internal static class RenderLevelCommand
{
    private const string Verb = "pullshot render-level";

    public static Command Build()
    {
        var file = new Argument<string>("FILE") { Description = "The level file to draw" };
        var view = new Option<string>("--view") { HelpName = "start|final|top", Description = "start, final or top", DefaultValueFactory = _ => "start" };
        Option<string?> output = OptionValues.Path("--out", "The PNG file to write", "a PNG file");
        output.Required = true;
        var size = new Option<string?>("--size") { HelpName = "WxH", Description = "Picture size as WIDTHxHEIGHT (default 1280x720)" };
        var command = new Command("render-level", "Draw a level file from its start view, its final view or from above (labelled) into a PNG");
        command.Arguments.Add(file);
        command.Options.Add(view);
        command.Options.Add(output);
        command.Options.Add(size);
        command.SetAction(result =>
        {
            string path = result.GetValue(file)!;
            string which = result.GetValue(view) ?? "start";
            // The match is exact, so 'Top' is refused. Render relies on this: it compares with
            // "top" and draws the game's UI for everything else.
            if (which is not ("start" or "final" or "top"))
            {
                Console.Error.WriteLine($"{Verb}: --view wants start, final or top, not '{which}'");
                return 2;
            }

            (int w, int h) = (1280, 720);
            // Without --size both patterns see null and 1280x720 stands. A text such as 640x360
            // passes the first test and is parsed again in the second branch, which takes it over
            // as (640, 360).
            if (result.GetValue(size) is { } text && !AppCommand.TryParseSize(text, out (int, int) parsed))
            {
                Console.Error.WriteLine($"{Verb}: --size wants WIDTHxHEIGHT with both from 160 to 16384, not '{text}'");
                return 2;
            }
            else if (result.GetValue(size) is { } ok && AppCommand.TryParseSize(ok, out (int, int) s))
            {
                (w, h) = s;
            }

            if (!File.Exists(path))
            {
                Console.Error.WriteLine($"{Verb}: level file '{Path.GetFullPath(path)}' does not exist");
                return 2;
            }

            // Every notice is printed up to the first refusal, which ends the run; mere warnings
            // let the drawing go on.
            foreach (LevelNotice n in LevelCheck.Check(path))
            {
                Console.Error.WriteLine(n.ToString());
                if (n.Refused)
                {
                    return 2;
                }
            }

            // Asked after the file checks, so a bad level is reported with status 2 even where
            // there is no display.
            string? problem = DisplayProbe.Problem();
            if (problem is not null)
            {
                Console.Error.WriteLine("error: " + problem);
                Console.Error.WriteLine(DisplayProbe.HeadlessHint);
                return 3;
            }

            return Render(Path.GetFullPath(path), which, result.GetValue(output)!, w, h);
        });
        return command;
    }

    private static int Render(string path, string view, string output, int w, int h)
    {
        // The landing spots come from straight shots played headless before the window opens.
        List<(int Band, Vector3 Aim, float RestZ)> zones = view == "top" ? LevelPicture.LandingSpots(path) : [];
        using var engine = new Engine(new EngineOptions { CaptureLog = false });
        // Settings held in memory keep the player's stored ones out of the picture. They are in
        // place before the scene loads.
        engine.Settings = StoredSettings.InMemory();
        engine.Settings.SetInt(GameKeys.TutorialKey, 1);
        GameplayScene.Register(engine, new GameplaySceneOptions { LevelFiles = [path] });
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads the flags when the window is created, so they must be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(w, h, "pullshot render-level");
        // InitWindow reports failure only through this question, not by an exception.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: The window could not be opened (no usable OpenGL 3.3 display).");
            return 3;
        }

        try
        {
            // The renderer and fonts are declared inside the try, so they are disposed while the
            // OpenGL context still exists; the finally block closes the window after them.
            using var scene = new SceneRenderer();
            using var fonts = new FontSet(FontSet.Prepare());
            var ui = new UiRenderer(fonts);
            engine.Screen.Size = new Vector2(w, h);
            engine.Scenes.LoadNow(GameInfo.GameplayScene);
            // Forty fixed steps make about 0.67 seconds of game time, whatever the speed of the
            // machine.
            for (int i = 0; i < 40; i++)
            {
                engine.Tick(1f / 60f);
            }

            var picture = new LevelPicture(engine, LevelDocument.Parse(File.ReadAllText(path)));
            picture.Pose(view, zones);
            // The screen is read back after EndDrawing has swapped the buffers, so the same
            // picture is drawn twice to fill both buffers of a double-buffered window.
            for (int frame = 0; frame < 2; frame++)
            {
                engine.Tick(1f / 60f);
                // A tick runs the scene, which may move the camera again, so the pose is set after
                // it and before Collect reads the engine.
                picture.Pose(view, zones);
                scene.Collect(engine);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                scene.Draw(new Vector2(w, h));
                if (view == "top")
                {
                    picture.DrawPlan(ui.Texts, zones);
                }
                else
                {
                    ui.Draw(engine);
                }

                Raylib.EndDrawing();
            }

            string full = Path.GetFullPath(output);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The image is a copy in memory owned by this method, so it is unloaded before the
            // result of the export is acted on.
            Image image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                Console.Error.WriteLine($"{Verb}: '{full}' cannot be written");
                return 1;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{view} view of {Path.GetFileName(path)}: {full} ({w}x{h})"));
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"{Verb}: {ex.Message}");
            return 1;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }
}
