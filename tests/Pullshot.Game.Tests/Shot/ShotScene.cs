using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Look;
using Pullshot.Game.Presentation;
using Pullshot.Game.Shot;
using Pullshot.Platform.Animation;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Tests.Shot;

/// <summary>
/// A small hand-wired play scene for the shot: level flow controller, HUD, one level record, the
/// lateral aim control, a camera pitched down like the game's, the hands and one marble at the
/// spawn point. Pointer helpers turn wanted world Z and X of the depth-10 point into screen pixels.
/// </summary>
internal sealed class ShotScene : IDisposable
{
    public const float SpawnZ = 1.19f;
    public const float ScreenX = 360f;

    public static readonly string[] HandClips =
        ["Idle", "Take 001", "Take 002", "Take 0008", "Take 0009", "Take 00202", "Take 00203"];

    public ShotScene(float frameTime = 1f / 60f, Action<LevelController>? configure = null, float fixedStep = 0.02f)
    {
        Host = new HeadlessHost(new EngineOptions { CaptureLog = true, FixedDeltaTime = fixedStep }, frameTime);
        Host.Engine.Scenes.Register("ShotTest", scene => Build(scene, configure));
        Host.Engine.Scenes.LoadNow("ShotTest");
        // The level flow controller spawns the first marble in its start step, on the first frame.
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public GameController Game => Singleton<GameController>.In(Engine)!;

    public UIManager Ui => Singleton<UIManager>.In(Engine)!;

    public LevelController Level { get; private set; } = null!;

    public InputController Aim => Singleton<InputController>.In(Engine)!;

    public SceneObject Target => Aim.TargetObject;

    public PlayerController Player
    {
        get
        {
            if (Game.playerList.Count == 0)
            {
                Host.RunFrames(1); // the first marble comes with the first frame's start steps
            }

            return Game.playerList[^1];
        }
    }

    public SceneObject Marble => Player.Object;

    public float MarbleZ => Marble.LocalPosition.Z;

    /// <summary>The pointer's current screen position as the script left it.</summary>
    public Vector2 Pointer { get; private set; } = new(ScreenX, 640f);

    private void Build(Scene scene, Action<LevelController>? configure)
    {
        SceneObject cameraObj = scene.CreateObject("Main Camera");
        cameraObj.SetLocalPose(new Vector3(0f, 3f, -3f), Pullshot.Platform.Mathematics.Rotations.FromEuler(30f, 0f, 0f));
        Camera cam = cameraObj.AddComponent<Camera>();
        scene.MainCamera = cam;

        SceneObject levelObj = scene.CreateObject("Level 1");
        SceneObject firsTarget = scene.CreateObject("First Target", levelObj);
        firsTarget.LocalPosition = new Vector3(0f, 0f, 5f);
        SceneObject hitParent = scene.CreateObject("Hit Parent", levelObj);
        hitParent.LocalPosition = new Vector3(1f, 0f, 2f);
        SceneObject hit = scene.CreateObject("Hit Point", hitParent);
        SceneObject ballPos = scene.CreateObject("Ball Pos", levelObj);
        ballPos.LocalPosition = new Vector3(0f, 1f, SpawnZ);
        SceneObject goalPoint = scene.CreateObject("Goal Point", levelObj);
        goalPoint.LocalPosition = new Vector3(0f, 0f, 12f);
        SceneObject camPos = scene.CreateObject("Cam Pos", levelObj);
        Level = levelObj.AddComponent(new LevelController
        {
            firsTarget = firsTarget,
            ballPos = ballPos,
            goalPoint = goalPoint,
            camPos = camPos,
            playerPos = camPos,
            camWinPosition = camPos,
            endTargetLimit = 20,
            targetSpeed = 10f,
            bouncingHeight = 3,
            goalTarget = 1,
            fov = 60,
        });
        Level.hitPoint = hit.AddComponent<DetectTarget>();
        configure?.Invoke(Level);

        SceneObject managers = scene.CreateObject("Managers");
        managers.AddComponent<GameKeys>();
        managers.AddComponent(new LevelManager { level = [Level] });

        SceneObject canvas = scene.CreateObject("Canvas");
        var balls = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            balls.Add(scene.CreateObject("Slot " + i, canvas));
        }

        managers.AddComponent(new UIManager
        {
            needle = scene.CreateObject("Needle", canvas).AddComponent<UIElement>(),
            forceTextInfo = scene.CreateObject("Force Text", canvas).AddComponent<UIText>(),
            forceThresholdImage = scene.CreateObject("Threshold", canvas).AddComponent<UIImage>(),
            goalPoints = scene.CreateObject("Goal Text", canvas).AddComponent<UIText>(),
            balls = balls,
            level = scene.CreateObject("Level Text", canvas).AddComponent<UIText>(),
            targetGoalsTextBox = scene.CreateObject("Target Text", canvas).AddComponent<UIText>(),
            forceAmountNeededToGoal = scene.CreateObject("Target Force Text", canvas).AddComponent<UIText>(),
            sideBarMiddleImage = scene.CreateObject("Side Bar Middle", canvas).AddComponent<UIElement>(),
            startScreen = scene.CreateObject("Start Screen", canvas),
            levelFailPanel = scene.CreateObject("Fail Panel", canvas),
            levelWinPanel = scene.CreateObject("Win Panel", canvas),
        });

        SceneObject rightHand = scene.CreateObject("Right Hand");
        rightHand.LocalPosition = new Vector3(0.5f, 1.4f, 1.696142f);
        SceneObject leftHand = scene.CreateObject("Left Hand");
        leftHand.LocalPosition = new Vector3(-2.05f, 1.52f, 0.54f);
        AnimationPlayer rightAnim = rightHand.AddComponent<AnimationPlayer>();
        AnimationPlayer leftAnim = leftHand.AddComponent<AnimationPlayer>();
        foreach (string clip in HandClips)
        {
            rightAnim.AddClip(new AnimationClip(clip));
            leftAnim.AddClip(new AnimationClip(clip));
        }

        managers.AddComponent(new GameController
        {
            lineObj = scene.CreateObject("Aim Line").AddComponent<Polyline>(),
            lineObj2 = scene.CreateObject("Relay Line").AddComponent<Polyline>(),
            mainCam = cam,
            camSmoothFollowObj = cameraObj.AddComponent(new SmoothFollow { Enabled = false }),
            marblePrefab = MarbleTemplates.Create(new GameLook()),
            rightHandAnim = rightAnim,
            leftHandAnim = leftAnim,
            rightHandObj = rightHand,
            playerHands = rightHand,
        });

        managers.AddComponent(new InputController
        {
            TargetObject = scene.CreateObject("Aim Target", levelObj),
            touchSpeed = 1f,
        });
    }

    // ---- Time ---------------------------------------------------------------------------------

    /// <summary>Runs until the marble accepts input (1 s after it was created).</summary>
    public void WaitForInput() => Host.RunUntil(() => Game.beginBallMovement, 200, "input enabled");

    // ---- Pointer ------------------------------------------------------------------------------

    public Vector3 WorldPoint(Vector2 screen) => Game.mainCam.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, 10f));

    /// <summary>The screen y at which the depth-10 point has world Z <paramref name="z"/> (at the script's x).</summary>
    public float ScreenYForWorldZ(float z, float x = ScreenX)
    {
        float z0 = WorldPoint(new Vector2(x, 0f)).Z;
        float z1 = WorldPoint(new Vector2(x, 1000f)).Z;
        return (z - z0) / (z1 - z0) * 1000f;
    }

    public float ScreenXForWorldX(float worldX, float y)
    {
        float x0 = WorldPoint(new Vector2(0f, y)).X;
        float x1 = WorldPoint(new Vector2(1000f, y)).X;
        return (worldX - x0) / (x1 - x0) * 1000f;
    }

    public float PointerWorldZ => WorldPoint(Pointer).Z;

    public void Press(Vector2 at)
    {
        Pointer = at;
        Host.Press(at);
        Host.RunFrames(1);
    }

    /// <summary>Presses in the middle of the screen, one frame.</summary>
    public void Press() => Press(new Vector2(ScreenX, 640f));

    public void MoveTo(Vector2 at)
    {
        Pointer = at;
        Host.Move(at);
        Host.RunFrames(1);
    }

    public void Release()
    {
        Host.Release(Pointer);
        Host.RunFrames(1);
    }

    /// <summary>Moves the pointer, in one frame, so that its depth-10 point's Z changes by <paramref name="dz"/>.</summary>
    public void DragWorldZ(float dz) => MoveTo(new Vector2(Pointer.X, ScreenYForWorldZ(PointerWorldZ + dz, Pointer.X)));

    /// <summary>One frame of drag that takes the marble's local Z to <paramref name="z"/> (a step shorter than 1).</summary>
    public void DragMarbleTo(float z) => DragWorldZ(z - MarbleZ);

    /// <summary>A component that threw during the test fails it, with the logged error.</summary>
    public void Dispose()
    {
        Host.Dispose();
        Support.GameplayFixture.AssertNoFaults(Engine);
    }
}
