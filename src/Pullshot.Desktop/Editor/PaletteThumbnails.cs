/*
 * Renders each palette kind once, up front, and then only blits the results. Make goes through
 * LevelFormat.Pieces, and for each kind MakeOne writes a one-piece level file, loads it into a
 * throwaway engine, aims the camera, draws a frame and reads the screen back. Shots with enough
 * contrast become textures keyed by kind; Draw looks them up and answers false for a missing one,
 * so the caller can fall back. The raylib window must be open before Make, and Dispose must run
 * while it still is, because the textures live on the graphics device.
 */
using System.Numerics;
using Pullshot.Desktop.Rendering;
using Pullshot.Game;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Scenes;
using Pullshot.Game.Tools;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;
using Raylib_cs;

namespace Pullshot.Desktop.Editor;

/// <summary>
/// A picture of each piece kind for the palette, drawn by the game's renderer: the kind alone, as
/// the editor places it, in a scene of its own, seen from above and in front. A kind that cannot be
/// drawn keeps its drawn icon (<see cref="PieceIcons"/>).
/// </summary>
internal sealed class PaletteThumbnails : IDisposable
{
    public const int Size = 26;

    /// <summary>
    /// Both the piece's place in the level and the base of the camera's focus, so moving it moves
    /// the two together.
    /// </summary>
    private static readonly Vector3 At = new(0f, 0f, 40f);

    private readonly Dictionary<string, Texture2D> pictures = [];

    public static PaletteThumbnails Make(SceneRenderer scene, string scratch)
    {
        var made = new PaletteThumbnails();
        string dir = Path.Combine(scratch, "thumbs");
        Directory.CreateDirectory(dir);
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        foreach (PieceKind kind in LevelFormat.Pieces)
        {
            // Caught per kind, so one that fails to load or write leaves no entry and the loop
            // goes on to the next.
            try
            {
                made.MakeOne(scene, kind.Type, Path.Combine(dir, "01-" + kind.Type + ".json"), screen);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or ArgumentException or LevelDataException)
            {
                // The icon stays.
            }
        }

        return made;
    }

    private void MakeOne(SceneRenderer scene, string type, string file, Vector2 screen)
    {
        LevelEditor level = LevelEditor.New(type, file, fromShipped: false);
        // Whatever pieces the new level starts with are selected and deleted, leaving only the one
        // placed next in the shot.
        foreach ((string path, _) in level.AllPieces().AsEnumerable().Reverse())
        {
            level.Selection.Add(path);
        }

        level.Delete();
        level.Place(type, At);
        File.WriteAllText(file, level.Text);

        using var engine = new Engine(new EngineOptions { CaptureLog = false });
        // Settings held in memory keep the tutorial value set here out of the player's stored
        // ones.
        engine.Settings = StoredSettings.InMemory();
        engine.Settings.SetInt(GameKeys.TutorialKey, 1);
        engine.Screen.Size = screen;
        GameplayScene.Register(engine, new GameplaySceneOptions { LevelFiles = [file] });
        engine.Scenes.LoadNow(GameInfo.GameplayScene);
        GameController? game = Singleton<GameController>.In(engine);
        if (game is null)
        {
            return;
        }

        // One tick runs the loaded scene before the camera is aimed; with following switched off
        // and no later tick, the pose set below is the one drawn.
        engine.Tick(1f / 60f);
        game.camSmoothFollowObj.Enabled = false;
        SceneObject cam = game.mainCam.Object;
        Quaternion look = Quaternion.CreateFromYawPitchRoll(0.6f, 0.5f, 0f);
        float distance = type is "floor" ? 40f : type is "lane" or "ramp" ? 9f : 5.5f;
        Vector3 focus = At + new Vector3(0f, type is "cannon" ? -0.4f : 0.6f, type is "lane" or "ramp" ? 1.5f : 0f);
        // Backs the camera away from the focus along its own view direction, so the focus stays
        // centred at any distance. A lane is viewed from 9 units around (0, 0.6, 41.5).
        cam.Position = focus - (Vector3.Transform(Vector3.UnitZ, look) * distance);
        cam.Rotation = look;
        game.mainCam.FieldOfView = 30f;

        scene.Collect(engine);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        scene.Draw(screen);
        Raylib.EndDrawing();
        Image shot = Raylib.LoadImageFromScreen();
        // Cuts a centred square half the shorter side wide: a 1280x720 window gives side 360 from
        // (460, 180). Being square, it shrinks to the thumbnail without distortion.
        int side = (int)MathF.Min(screen.X, screen.Y) / 2;
        Raylib.ImageCrop(ref shot, new Rectangle((screen.X - side) / 2f, (screen.Y - side) / 2f, side, side));
        Raylib.ImageResize(ref shot, Size, Size);

        // A kind with nothing to see (a trigger, a group) keeps its drawn icon.
        if (Spread(shot) >= 55)
        {
            pictures[type] = Raylib.LoadTextureFromImage(shot);
        }

        Raylib.UnloadImage(shot);
    }

    /// <summary>The range of brightness over the picture's pixels.</summary>
    private static unsafe int Spread(Image image)
    {
        // Sums the three channels per pixel and divides the range by three at the end. Sums from 0
        // to 165 give 55, just enough to be kept; 164 gives 54 and is dropped.
        Color* colors = Raylib.LoadImageColors(image);
        int lo = int.MaxValue;
        int hi = int.MinValue;
        for (int i = 0; i < image.Width * image.Height; i++)
        {
            int b = colors[i].R + colors[i].G + colors[i].B;
            lo = Math.Min(lo, b);
            hi = Math.Max(hi, b);
        }

        Raylib.UnloadImageColors(colors);
        return (hi - lo) / 3;
    }

    /// <summary>Draws the kind's picture centred on <paramref name="centre"/>; false when it has none.</summary>
    public bool Draw(string type, Vector2 centre)
    {
        if (!pictures.TryGetValue(type, out Texture2D t))
        {
            return false;
        }

        // Half of 26 is 13, so a centre of (100, 50) puts the corner at (87, 37); the faint
        // outline shares that square.
        Raylib.DrawTexture(t, (int)(centre.X - (Size / 2f)), (int)(centre.Y - (Size / 2f)), Color.White);
        Raylib.DrawRectangleLines((int)(centre.X - (Size / 2f)), (int)(centre.Y - (Size / 2f)), Size, Size, new Color(255, 255, 255, 60));
        return true;
    }

    public void Dispose()
    {
        // Textures are not garbage collected, so each is unloaded here; clearing the map
        // afterwards stops Draw from using a dead one.
        foreach (Texture2D t in pictures.Values)
        {
            Raylib.UnloadTexture(t);
        }

        pictures.Clear();
    }
}
