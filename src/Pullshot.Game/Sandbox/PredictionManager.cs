using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Sandbox;

/// <summary>
/// Trajectory prediction in a second scene, "Prediction", whose physics world holds invisible copies
/// of the course's obstacles. To step that world at will it takes over the main world's stepping:
/// automatic simulation goes off for good, and every fixed step advances the main world by hand.
/// </summary>
[StartOrder(-40)]
public sealed class PredictionManager : Component
{
    public const string PredictionSceneName = "Prediction";

    /// <summary>The one of the engine running now (each engine has its own; let go when destroyed).</summary>
    public static PredictionManager instance
    {
        get => Singleton<PredictionManager>.Current!;
        set => Singleton<PredictionManager>.Set(value);
    }

    public SceneObject? obstacles;
    public int maxIterations;
    public Scene? currentScene;
    public Scene? predictionScene;
    public PhysicsWorld? currentPhysicsScene;
    public PhysicsWorld? predictionPhysicsScene;
    public List<SceneObject> dummyObstacles = [];
    public Polyline lineRenderer = null!;

    private readonly List<Renderer> rendererScratch = [];
    private PredictionProbe? probe;

    /// <summary>Where the subject's copy waits between predictions, far from every copied obstacle.</summary>
    internal static readonly Vector3 ParkingSpot = new(0f, -10000f, 0f);

    protected override void OnCreate() => instance = this;

    protected override void OnStart()
    {
        Engine.AutoSimulatePhysics = false;
        currentScene = Engine.ActiveScene;
        currentPhysicsScene = currentScene?.Physics;
        predictionScene = Engine.Scenes.CreateScene(PredictionSceneName);
        predictionPhysicsScene = predictionScene.Physics;
        predictionPhysicsScene.Gravity = currentPhysicsScene?.Gravity ?? predictionPhysicsScene.Gravity;
        lineRenderer = Object.GetComponent<Polyline>()!;

        // A catalogue left over from an earlier scene is not this scene's: only a live one counts.
        if (LevelManager.instance is { IsDestroyed: false } levels
            && levels.level is { } records
            && levels.levelIndex >= 0 && levels.levelIndex < records.Length
            && records[levels.levelIndex] is { IsDestroyed: false } record
            && record.obstacles is not null)
        {
            obstacles = record.obstacles;
        }
    }

    protected override void OnFixedUpdate()
    {
        if (IsValid(currentPhysicsScene))
        {
            currentPhysicsScene!.Simulate(Time.FixedDeltaTime);
        }
    }

    protected override void OnDestroy() => killAllObstacles();

    public void copyAllObstacles()
    {
        SceneObject root = obstacles!;
        for (int i = 0; i < root.ChildCount; i++)
        {
            SceneObject child = root.GetChild(i);
            if (child.GetComponent<Collider>() is null)
            {
                continue;
            }

            SceneObject copy = Templates.Clone(child);
            copy.SetLocalPose(child.Position, child.Rotation);

            // The copy is a root now, so it keeps its place only if it also keeps its world size.
            copy.LocalScale = child.LossyScale;
            Engine.ActiveScene!.Add(copy);
            rendererScratch.Clear();
            copy.GetComponents(rendererScratch);
            for (int r = 0; r < rendererScratch.Count; r++)
            {
                rendererScratch[r].Enabled = false;
            }

            rendererScratch.Clear();
            Engine.Scenes.MoveObjectToScene(copy, predictionScene!);
            dummyObstacles.Add(copy);
        }
    }

    /// <summary>Predicts from the subject's current velocity.</summary>
    public void predict(SceneObject subject, Vector3 currentPosition)
    {
        Vector3 velocity = subject.GetComponent<RigidBody>()?.Velocity ?? Vector3.Zero;
        predict(subject, currentPosition, velocity);
    }

    /// <summary>
    /// Puts an invisible copy of the subject's body at <paramref name="currentPosition"/> with
    /// <paramref name="velocity"/> in the prediction world, steps that world <see cref="maxIterations"/>
    /// times and draws where the copy was after each step. The main world does not move.
    /// </summary>
    public void predict(SceneObject subject, Vector3 currentPosition, Vector3 velocity)
    {
        if (!IsValid(currentPhysicsScene) || !IsValid(predictionPhysicsScene))
        {
            return;
        }

        lineRenderer.PointCount = 0;
        lineRenderer.PointCount = Math.Max(0, maxIterations);
        if (maxIterations <= 0)
        {
            return;
        }

        probe ??= new PredictionProbe(predictionScene!);
        probe.Place(subject, currentPosition, velocity);
        float dt = Time.FixedDeltaTime;
        for (int i = 0; i < maxIterations; i++)
        {
            predictionPhysicsScene!.Simulate(dt);
            lineRenderer.SetPoint(i, probe.Position);
        }

        probe.Park();
    }

    private void killAllObstacles()
    {
        for (int i = 0; i < dummyObstacles.Count; i++)
        {
            Destroy(dummyObstacles[i]);
        }

        dummyObstacles.Clear();
    }

    private static bool IsValid(PhysicsWorld? world) => world is not null && world.Scene.IsLoaded;
}
