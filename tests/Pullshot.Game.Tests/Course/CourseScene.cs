using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Presentation;
using Pullshot.Game.Shot;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tests.Course;

/// <summary>
/// A hand-wired scene for course objects: the level flow controller, HUD, catalogue and one level
/// record, vibration, a main camera with its shake. The flow components are switched off so that
/// only their fields and operations take part; course pieces are built into the level on demand.
/// </summary>
internal sealed class CourseScene : IDisposable
{
    public CourseScene(int goalTarget = 1, bool physics = false)
    {
        Host = new HeadlessHost(new EngineOptions { CaptureLog = true });
        Engine.AutoSimulatePhysics = physics;
        Host.Engine.Scenes.Register("CourseTest", scene => Build(scene, goalTarget));
        Host.Engine.Scenes.LoadNow("CourseTest");
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Scene Scene => Engine.ActiveScene!;

    public GameController Game => Singleton<GameController>.In(Engine)!;

    public UIManager Ui => Singleton<UIManager>.In(Engine)!;

    public LevelController Level { get; private set; } = null!;

    public SceneObject LevelRoot => Level.Object;

    public CameraShake Shake { get; private set; } = null!;

    public GameLook Look { get; } = new();

    /// <summary>The first marble's shot controller, the one whose force gate copies are pushed with.</summary>
    public PlayerController FirstShot { get; private set; } = null!;

    public string GoalText => Ui.goalPoints.Text;

    private void Build(Scene scene, int goalTarget)
    {
        SceneObject cam = scene.CreateObject("Main Camera");
        cam.LocalPosition = new Vector3(0f, 4f, -6f);
        Camera camera = cam.AddComponent<Camera>();
        scene.MainCamera = camera;
        Shake = cam.AddComponent<CameraShake>();
        Shake.Enabled = false;

        SceneObject systems = scene.CreateObject("Systems");
        systems.AddComponent<My_Vibration>();
        GameController game = systems.AddComponent<GameController>();
        game.Enabled = false;
        game.mainCam = camera;
        game.lineObj = scene.CreateObject("Aim Line", systems).AddComponent<Polyline>();
        game.lineObj2 = scene.CreateObject("Relay Line", systems).AddComponent<Polyline>();

        UIManager ui = systems.AddComponent<UIManager>();
        ui.Enabled = false;
        ui.goalPoints = Text(scene, systems, "Goal Points", true);
        ui.appreciationText = Text(scene, systems, "Appreciation", false);
        ui.unlockMsgBox = Text(scene, systems, "Unlock", false);
        ui.targetGoalsTextBox = Text(scene, systems, "Target", true);
        ui.forceAmountNeededToGoal = Text(scene, systems, "Force Needed", true);
        ui.forceTextInfo = Text(scene, systems, "Force", true);
        ui.perfectImage = Panel(scene, systems, "Perfect");
        ui.levelWinPanel = Panel(scene, systems, "Win Panel");
        ui.levelFailPanel = Panel(scene, systems, "Fail Panel");
        ui.progressBar = scene.CreateObject("Progress", systems).AddComponent<UIImage>();
        ui.progressBar.FillAmount = 0f;

        LevelManager catalogue = systems.AddComponent<LevelManager>();
        catalogue.Enabled = false;

        SceneObject levelObj = scene.CreateObject("0");
        SceneObject goalPoint = scene.CreateObject("Goal Point", levelObj);
        goalPoint.LocalPosition = new Vector3(0f, 0f, 12f);
        SceneObject hitParent = scene.CreateObject("Hit Parent", levelObj);
        SceneObject hit = scene.CreateObject("Hit Point", hitParent);
        Level = levelObj.AddComponent(new LevelController
        {
            goalTarget = goalTarget,
            goalPoint = goalPoint,
            hitPoint = hit.AddComponent<DetectTarget>(),
            ballPos = scene.CreateObject("Ball Pos", levelObj),
            firsTarget = scene.CreateObject("First Target", levelObj),
            camPos = scene.CreateObject("Cam Pos", levelObj),
            camWinPosition = scene.CreateObject("Cam Win", levelObj),
            playerPos = scene.CreateObject("Player Pos", levelObj),
        });
        Level.Enabled = false;
        catalogue.level = [Level];
        catalogue.levelIndex = 0;

        // The first marble's controller stays readable in the list after its marble is gone.
        SceneObject first = scene.CreateObject("First Marble");
        FirstShot = first.AddComponent(new PlayerController { force = 2f });
        FirstShot.Enabled = false;
        game.playerList.Add(FirstShot);
    }

    private static UIText Text(Scene scene, SceneObject parent, string name, bool active)
    {
        SceneObject o = scene.CreateObject(name, parent);
        UIText t = o.AddComponent<UIText>();
        o.SetActive(active);
        return t;
    }

    private static SceneObject Panel(Scene scene, SceneObject parent, string name)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.AddComponent<UIImage>();
        o.SetActive(false);
        return o;
    }

    /// <summary>A shot marble (or a copy, by tag) with a body, a sphere collider and its body record.</summary>
    public SceneObject Marble(Vector3 position, string tag = "Player", bool withInfo = true, bool withShot = false, bool kinematic = false)
    {
        SceneObject m = Scene.CreateObject(tag + " marble");
        m.Tag = tag;
        m.LocalPosition = position;
        m.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere(MarbleTemplates.Diameter), Material = Look.Accent });
        m.AddComponent(new RigidBody { Mass = 1f, IsKinematic = kinematic, UseGravity = !kinematic });
        m.AddComponent<SphereCollider>().Radius = MarbleTemplates.Diameter / 2f;
        if (withInfo)
        {
            SceneObject fx = Scene.CreateObject("Hit Burst", m);
            fx.SetActive(false);
            m.AddComponent(new MarbleInfo { effect = fx.AddComponent<ParticleEffect>() });
        }

        if (withShot)
        {
            PlayerController shot = m.AddComponent<PlayerController>();
            shot.Enabled = false;
        }

        return m;
    }

    /// <summary>Builds one course piece from JSON text into the level, as a level file would.</summary>
    public SceneObject Piece(string json, PieceContext? context = null)
    {
        context ??= Context();
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var data = new PieceData("test.json", "pieces[0]", doc.RootElement.Clone());
        Assert.True(context.Pieces.TryGet(data.Type, out PieceBuilder builder), $"piece type '{data.Type}' is in the catalogue");
        SceneObject obj = builder(context, data);
        if (data.Name is { } name)
        {
            context.Name(name, obj);
        }

        return obj;
    }

    public PieceContext Context() => new(Scene, LevelRoot, Level, Look, CoursePieces.Standard());

    /// <summary>A real entry of <paramref name="body"/> into the trigger volume of <paramref name="trigger"/>'s object; see <see cref="Triggers.Enter"/>.</summary>
    public static void Enter(Component trigger, SceneObject body) => Triggers.Enter(trigger, body);

    public static void Exit(Component trigger, SceneObject body) => Triggers.Exit(trigger, body);

    /// <summary>A real contact of <paramref name="other"/> with <paramref name="receiver"/>'s body; see <see cref="Triggers.Touch"/>.</summary>
    public static void Collide(Component receiver, SceneObject other) => Triggers.Touch(receiver, other);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>A component that threw during the test fails it, with the logged error.</summary>
    public void Dispose()
    {
        Host.Dispose();
        Support.GameplayFixture.AssertNoFaults(Host.Engine);
    }
}
