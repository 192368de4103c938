/*
 * Builds the sandbox scene in code and registers it under its scene name. Build makes the camera,
 * the field and the marble first, because the prediction manager, the Dummy that runs the sandbox
 * and the shot control are then given references to them. One obstacles object is shared:
 * BuildField puts the ground and walls under it, the manager gets it as its obstacles, and the
 * Dummy gets it as its obstacles root. The HUD comes last, and its score text is handed to
 * SandboxScore, which rewrites it as collectables are reached.
 */
using System.Numerics;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Presentation;
using Pullshot.Game.Sandbox;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;
using static Pullshot.Game.Look.UiKit;

namespace Pullshot.Game.Scenes;

/// <summary>How the sandbox scene is built.</summary>
public sealed class SandboxSceneOptions
{
    /// <summary>Show the sandbox's three boxes as wire boxes.</summary>
    public bool Guides { get; init; }
}

/// <summary>
/// Builds "Sandbox": a walled field whose obstacles root is both where the sandbox scatters its
/// obstacles and what the prediction manager copies (the ground and walls included, so a predicted
/// path rolls and bounces as the real one does), a marble shot by the slingshot control with its
/// predicted path drawn while aiming, collectables that score, and a score line.
/// </summary>
public static class SandboxScene
{
    /// <summary>
    /// Used twice, as the Dummy's target and in the HUD's first score line, so both start from the
    /// same number.
    /// </summary>
    public const int MaxScore = 5;
    public const int MaxObstacles = 9;
    public const int PredictionSteps = 90;

    /// <summary>The field: its centre and its size on the ground.</summary>
    public static readonly Vector3 FieldCentre = new(0f, 0f, 4f);
    /// <summary>
    /// Y here is the extent along world Z. Around FieldCentre the field spans x -4 to 4 and z -3 to
    /// 11, and the three volumes below must stay inside that.
    /// </summary>
    public static readonly Vector2 FieldSize = new(8f, 14f);

    /// <summary>
    /// The sandbox's object: all three boxes are centred here. Its height keeps every turned obstacle
    /// clear of the ground (a spot touching the ground counts as taken), while the collectables stay
    /// low enough for a rolling or low-flying marble to reach.
    /// </summary>
    public static readonly Vector3 SandboxPosition = new(0f, 0.7f, 4f);
    /// <summary>
    /// Zero height puts every spot at the sandbox's own height, 0.7. The ground's top is at 0 and
    /// the marble's radius is 0.2, so a placed marble drops 0.5 before it rolls or settles.
    /// </summary>
    public static readonly Vector3 PlayerVolume = new(6f, 0f, 11f);
    /// <summary>
    /// Centres lie between y 0.3 and 1.1. In x they stop 0.5 short of the walls and in z 0.75
    /// short, more than CollectableRadius, so no trigger pokes through a wall.
    /// </summary>
    public static readonly Vector3 CollectablesVolume = new(7f, 0.8f, 12.5f);
    /// <summary>
    /// A thin layer: obstacle centres lie between y 0.6 and 0.8.
    /// </summary>
    public static readonly Vector3 ObstaclesVolume = new(7f, 0.2f, 12.5f);

    /// <summary>A little larger than the game's marbles, so it reads from the high camera.</summary>
    public const float MarbleRadius = 0.2f;
    /// <summary>
    /// Trigger radius. With the marble's 0.2, contact begins when the centres are 0.55 apart: a
    /// marble rolling at height 0.2 can reach centres up to 0.75, and higher ones need a shot
    /// through the air.
    /// </summary>
    public const float CollectableRadius = 0.35f;

    public static void Register(Engine engine, SandboxSceneOptions? options = null)
    {
        SandboxSceneOptions o = options ?? new SandboxSceneOptions();
        // The options are captured here once, so each build of the scene uses the same ones.
        engine.Scenes.Register(GameInfo.SandboxScene, scene => Build(scene, o));
    }

    public static void Build(Scene scene, SandboxSceneOptions options)
    {
        var look = new GameLook();
        Camera camera = BuildCamera(scene);

        SceneObject obstacles = scene.CreateObject("Obstacles");
        BuildField(scene, obstacles, look);
        SceneObject marble = Marble(scene);

        SceneObject predictor = scene.CreateObject("Prediction Manager");
        // Nothing here hands this line to the manager; it only sits on the same object and is
        // added first, so keep the two together.
        Polyline path = predictor.AddComponent<Polyline>();
        path.Width = 0.12f;
        path.Color = new Vector4(0.3f, 0.95f, 1f, 0.95f);
        PredictionManager manager = predictor.AddComponent<PredictionManager>();
        manager.maxIterations = PredictionSteps;
        manager.obstacles = obstacles;

        scene.CreateObject("Music").AddComponent<SceneMusic>().music = Cues.CalmMusic;
        SceneObject sandboxObject = scene.CreateObject("Sandbox");
        sandboxObject.Position = SandboxPosition;
        Dummy sandbox = sandboxObject.AddComponent<Dummy>();
        sandbox.maxScore = MaxScore;
        sandbox.maxObstacles = MaxObstacles;
        sandbox.player = marble;
        // The collectable and obstacle templates are made with new SceneObject, not
        // scene.CreateObject, so they are patterns for the sandbox and not pieces standing on the
        // field.
        sandbox.collectablePrefab = CollectableTemplate(look);
        sandbox.obstaclesRoot = obstacles;
        sandbox.obstacles = ObstacleTemplates(look);
        sandbox.playerVolume = PlayerVolume;
        sandbox.collectablesVolume = CollectablesVolume;
        sandbox.obstaclesVolume = ObstaclesVolume;
        if (options.Guides)
        {
            // SandboxGuides reads the volumes once, in its OnStart, so they have to be set by
            // then; later changes would not move the wire boxes.
            sandboxObject.AddComponent<SandboxGuides>().Sandbox = sandbox;
        }

        SceneObject control = scene.CreateObject("Shot Control");
        SandboxShot shot = control.AddComponent<SandboxShot>();
        shot.Marble = marble;
        shot.Camera = camera;
        shot.Sandbox = sandbox;
        SandboxScore score = control.AddComponent<SandboxScore>();
        score.Sandbox = sandbox;
        score.ScoreText = BuildHud(scene);
    }

    private static Camera BuildCamera(Scene scene)
    {
        SceneObject o = scene.CreateObject("Main Camera");
        o.Position = new Vector3(0f, 14f, -2.5f);
        // LaunchFor in SandboxShot flattens this camera's axes onto the ground to turn a pull into
        // a direction. With x at 0 for both eye and target, a pull straight down the screen shoots
        // straight along +Z, up the field.
        o.LookAt(new Vector3(0f, 0f, 4.2f));
        Camera cam = o.AddComponent<Camera>();
        cam.IsMain = true;
        cam.FieldOfView = 62f;
        return cam;
    }

    private static void BuildField(Scene scene, SceneObject obstacles, GameLook look)
    {
        Vector3 c = FieldCentre;
        float hx = FieldSize.X / 2f;
        float hz = FieldSize.Y / 2f;
        // The slab's centre is half its thickness below zero, which puts its top at y 0. It
        // reaches 0.4 past the field on each side, under the 0.2 thick walls, and the scenery
        // below is given the same outer edge. It gets no wall tag.
        Solid(scene, obstacles, "Ground", c + new Vector3(0f, -0.25f, 0f), new Vector3(FieldSize.X + 0.8f, 0.5f, FieldSize.Y + 0.8f), look.Ground, tag: null);

        // The same world as round the courses, so the field does not float in the sky.
        Scenery.Build(scene.CreateObject("Scenery"), look, c, new Vector2(hx + 0.4f, hz + 0.4f));
        const float wallHeight = 0.5f;
        const float wall = 0.2f;
        // Walls stand outside the field, so the inner face is exactly on its edge: the centre at x
        // -4.1 with thickness 0.2 gives a face at -4. The side walls are longer by two thicknesses
        // and close the corners; the near and far walls fit between them.
        Solid(scene, obstacles, "Wall Left", c + new Vector3(-hx - (wall / 2f), wallHeight / 2f, 0f), new Vector3(wall, wallHeight, FieldSize.Y + (2f * wall)), look.Wall, BasicPieces.WallTag);
        Solid(scene, obstacles, "Wall Right", c + new Vector3(hx + (wall / 2f), wallHeight / 2f, 0f), new Vector3(wall, wallHeight, FieldSize.Y + (2f * wall)), look.Wall, BasicPieces.WallTag);
        Solid(scene, obstacles, "Wall Near", c + new Vector3(0f, wallHeight / 2f, -hz - (wall / 2f)), new Vector3(FieldSize.X, wallHeight, wall), look.Wall, BasicPieces.WallTag);
        Solid(scene, obstacles, "Wall Far", c + new Vector3(0f, wallHeight / 2f, hz + (wall / 2f)), new Vector3(FieldSize.X, wallHeight, wall), look.Wall, BasicPieces.WallTag);
    }

    private static void Solid(Scene scene, SceneObject parent, string name, Vector3 position, Vector3 size, Material material, string? tag)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.Position = position;
        if (tag is not null)
        {
            o.Tag = tag;
        }

        o.AddComponent<BoxCollider>().Size = size;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.Material = material;
        r.CastsShadow = false;
    }

    private static SceneObject Marble(Scene scene)
    {
        SceneObject o = scene.CreateObject("Marble");
        o.Tag = Collectable.PlayerTag;
        SphereCollider collider = o.AddComponent<SphereCollider>();
        collider.Radius = MarbleRadius;
        collider.Friction = MarbleTemplates.Friction;
        collider.Restitution = MarbleTemplates.Bounce;
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.Mass = MarbleTemplates.Mass;
        rb.Drag = 0.15f;
        rb.AngularDrag = 1.2f;
        rb.MaxAngularVelocity = 40f;
        // Held still while the scene is set up; SandboxShot.OnStart turns this off and lets the
        // marble fall.
        rb.IsKinematic = true;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        // The mesh takes a diameter while the collider takes a radius, hence the doubling.
        r.Mesh = Mesh.Sphere(MarbleRadius * 2f);
        r.Material = new Material("sandbox marble", new Vector4(0.9f, 0.15f, 0.25f, 1f)) { Gloss = 0.8f };
        return o;
    }

    private static SceneObject CollectableTemplate(GameLook look)
    {
        var o = new SceneObject("Collectable");
        SphereCollider trigger = o.AddComponent<SphereCollider>();
        trigger.Radius = CollectableRadius;
        trigger.IsTrigger = true;
        o.AddComponent<Collectable>();
        // The disc is a child so that its tilt leaves the root's rotation, trigger and Collectable
        // alone.
        var gem = new SceneObject("Gem");
        gem.SetParent(o, false);

        // Tipped back so the high camera sees its face as it turns.
        gem.LocalEulerAngles = new Vector3(55f, 0f, 0f);
        MeshRenderer r = gem.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Disc(0.6f, 0.12f);
        r.Material = look.Gold;
        return o;
    }

    private static List<SceneObject> ObstacleTemplates(GameLook look) =>
    [
        Obstacle("Beam", new Vector3(1.2f, 0.35f, 0.35f), look.Wall),
        Obstacle("Crate", new Vector3(0.7f, 0.7f, 0.7f), look.Accent),
        Obstacle("Plank", new Vector3(1.2f, 0.12f, 0.5f), look.Track),
    ];

    private static SceneObject Obstacle(string name, Vector3 size, Material material)
    {
        var o = new SceneObject(name) { Tag = BasicPieces.WallTag };
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.Size = size;
        // Set only on scattered obstacles; the ground and walls made by Solid keep the collider's
        // default.
        box.Restitution = 0.3f;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size);
        r.Material = material;
        return o;
    }

    private static UIText BuildHud(Scene scene)
    {
        SceneObject root = scene.CreateObject("HUD");
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = Reference;
        // Anchors are fractions of the canvas with y 1 at the top, so offsets are negative below
        // the top edge and positive above the bottom one.
        var top = new Vector2(0.5f, 1f);
        var bottom = new Vector2(0.5f, 0f);
        UIImage pill = Panel(root, "ScorePill", top, new Vector2(0f, -110f), new Vector2(520f, 110f), Mint, 55f);
        // Reads "Score: 0 / 5" until SandboxScore.OnStart writes the same format from the Dummy's
        // own target.
        UIText score = Text(pill.Object, "ScoreText", SandboxScore.ScoreLine(0, MaxScore), new Vector2(0.5f, 0.5f), Vector2.Zero, 60f, White, new Vector2(520f, 100f));
        Text(root, "Hint", "Pull back and release to shoot", bottom, new Vector2(0f, 150f), 44f, White, new Vector2(1000f, 60f));
        Text(root, "KeyHint", "M: one more collectable", bottom, new Vector2(0f, 90f), 36f, White, new Vector2(1000f, 52f));
        return score;
    }
}
