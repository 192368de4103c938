using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Presentation;
using Pullshot.Game.Shot;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Scenes;

/// <summary>What the gameplay scene is built from; the defaults are the shipped game.</summary>
public sealed class GameplaySceneOptions
{
    /// <summary>Level files in catalogue order; the shipped levels when null.</summary>
    public IReadOnlyList<string>? LevelFiles { get; init; }

    /// <summary>Makes the marble templates; <see cref="MarbleTemplates.Create"/> when null.</summary>
    public Func<GameLook, SceneObject[]>? Marbles { get; init; }

    /// <summary>The kinds of piece level files may use; <see cref="CoursePieces.Standard"/> when null.</summary>
    public CoursePieces? Pieces { get; init; }
}

/// <summary>
/// Builds the gameplay scene in code: managers, camera, lines, aim target, hands, marble kinds, the
/// level catalogue from the level files, and the HUD. A level file that cannot be used turns the
/// scene into a message naming the file and the field, and nothing stored is touched.
/// </summary>
public static class GameplayScene
{
    /// <summary>The follow camera's damping, per second, as the scene sets it.</summary>
    public const float RotationDamping = 3f;
    public const float HeightDamping = 2f;

    /// <summary>Aim-target travel sideways per unit of finger travel.</summary>
    public const float TouchSpeed = 2.2f;

    /// <summary>Registers "Gameplay" (also known as "GamePlay").</summary>
    public static void Register(Engine engine, GameplaySceneOptions? options = null)
    {
        GameplaySceneOptions o = options ?? new GameplaySceneOptions();
        engine.Scenes.Register(GameInfo.GameplayScene, scene => Build(scene, o), GameInfo.GameplaySceneAlias);
    }

    public static void Build(Scene scene, GameplaySceneOptions options)
    {
        var look = new GameLook();
        SceneObject[] marbles = (options.Marbles ?? MarbleTemplates.Create)(look);
        var problems = new List<string>();
        if (marbles.Length == 0)
        {
            problems.Add("the game has no marble kinds");
        }

        IReadOnlyList<string> files = options.LevelFiles ?? LevelFiles.Shipped();
        if (files.Count == 0)
        {
            problems.Add("no level files were found in '" + Path.Combine(AppContext.BaseDirectory, "Levels") + "'");
        }

        var levels = new List<LevelController>();
        CoursePieces pieces = options.Pieces ?? CoursePieces.Standard();
        foreach (string file in files)
        {
            try
            {
                LevelController level = LevelFiles.Build(scene, file, look, pieces);
                Scenery.AddTo(level, look, WorldTheme.ForFile(file, levels.Count));
                levels.Add(level);
            }
            catch (LevelDataException ex)
            {
                problems.Add(ex.Message);
            }
        }

        if (problems.Count > 0)
        {
            foreach (string p in problems)
            {
                scene.Engine.Log.Error(p);
            }

            BuildMessage(scene, problems);
            return;
        }

        SceneObject managers = new("GameManagers");
        managers.AddComponent<GameKeys>();
        LevelManager catalogue = managers.AddComponent<LevelManager>();
        catalogue.level = [.. levels];
        GameController gc = managers.AddComponent<GameController>();
        managers.AddComponent<My_Vibration>();
        managers.AddComponent<MarbleSounds>();
        managers.AddComponent<SceneMusic>();
        InputController aim = managers.AddComponent<InputController>();
        aim.touchSpeed = TouchSpeed;

        Camera camera = BuildCamera(scene, gc);
        // The aim shows the arc's own points, one guide; the launchers' throws read as paths through the air.
        gc.lineObj = Line(scene, "AimLine", 0.07f, new Vector4(1f, 1f, 1f, 0.9f), PolylineLook.Beads);
        gc.lineObj2 = Line(scene, "RelayLine", 0.09f, new Vector4(1f, 0.8f, 0.25f, 0.95f), PolylineLook.Trajectory);
        aim.TargetObject = AimTarget(scene);

        var handsParent = new SceneObject("Player");
        Hands.Rig rig = Hands.Build(handsParent, look);
        gc.playerHands = rig.Root;
        gc.leftHandAnim = rig.Left;
        gc.rightHandAnim = rig.Right;
        gc.rightHandObj = rig.Right.Object;
        scene.Add(handsParent);

        gc.marblePrefab = marbles;
        Vector4[] colours = MarbleColours(marbles);
        Hud.Build(scene, marbles, colours, camera);

        scene.Add(managers);
        // Placed again at the current level's spawn when the catalogue has picked it.
        TutorialArrow.Build(scene, levels[0].ballPos.Position);
    }

    private static Camera BuildCamera(Scene scene, GameController gc)
    {
        var o = new SceneObject("Main Camera");
        o.Position = new Vector3(0f, 3f, -2f);
        Camera cam = o.AddComponent<Camera>();
        cam.IsMain = true;
        SmoothFollow follow = o.AddComponent<SmoothFollow>();
        follow.rotationDamping = RotationDamping;
        follow.heightDamping = HeightDamping;
        CameraShake shake = o.AddComponent<CameraShake>();
        shake.Enabled = false;
        scene.Add(o);
        gc.mainCam = cam;
        gc.camSmoothFollowObj = follow;
        return cam;
    }

    private static Polyline Line(Scene scene, string name, float width, Vector4 colour, PolylineLook look)
    {
        var o = new SceneObject(name);
        Polyline line = o.AddComponent<Polyline>();
        line.Width = width;
        line.Color = colour;
        // Seen from behind, a plain ribbon gives no sense of where an arc comes down.
        line.Look = look;
        scene.Add(o);
        return line;
    }

    private static SceneObject AimTarget(Scene scene)
    {
        var o = new SceneObject("AimTarget");
        var ring = new SceneObject("Marker");
        ring.SetParent(o, false);
        ring.LocalPosition = new Vector3(0f, 0.03f, 0f);
        MeshRenderer r = ring.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cylinder(0.8f, 0.04f);
        r.Material = new Material("aim", new Vector4(1f, 0.35f, 0.35f, 0.8f)) { Emission = new Vector3(0.3f, 0.05f, 0.05f) };
        r.CastsShadow = false;
        scene.Add(o);
        return o;
    }

    /// <summary>Each kind's colour, read from its look, for the HUD slots and unlock pictures.</summary>
    private static Vector4[] MarbleColours(SceneObject[] marbles)
    {
        var colours = new Vector4[Math.Max(1, marbles.Length)];
        for (int i = 0; i < colours.Length; i++)
        {
            colours[i] = i < marbles.Length && marbles[i].GetComponentInChildren<MeshRenderer>(true)?.Material is { } m ? m.Color : new Vector4(0.3f, 0.6f, 1f, 1f);
        }

        return colours;
    }

    private static void BuildMessage(Scene scene, List<string> problems)
    {
        var root = new SceneObject("LevelDataProblem");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = UiKit.Reference;
        UiKit.Cover(root, "Backdrop", UiKit.Rgb(40, 44, 72));
        UiKit.Text(root, "Title", "The game cannot start", new Vector2(0.5f, 0.5f), new Vector2(0f, 400f), 80f, UiKit.Sun, new Vector2(1000f, 120f));
        float y = 200f;
        foreach (string p in problems)
        {
            UIText t = UiKit.Text(root, "Problem", p, new Vector2(0.5f, 0.5f), new Vector2(0f, y), 34f, UiKit.White, new Vector2(1000f, 60f));
            t.Outline = false;
            y -= 80f;
        }

        scene.Add(root);
    }
}
