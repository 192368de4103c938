/*
 * Builds a headless game for prediction tests: the constructor creates the host, registers two
 * scenes, loads the one under Name and runs one frame. The scene callback fills Obstacles and
 * Manager during that load, so both are set once the constructor returns. Scene and Prediction are
 * looked up through the engine at each read and follow its current state. Disposing the object
 * disposes the host.
 */
using System.Numerics;
using Pullshot.Game.Sandbox;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Sandbox;

/// <summary>
/// A small scene with a prediction manager and an obstacles root; <paramref name="build"/> adds what
/// a test needs before the first frame. One frame runs so that the start steps have run.
/// </summary>
internal sealed class PredictionScene : IDisposable
{
    public const string Name = "PredictionTest";

    public PredictionScene(Action<PredictionScene, Scene>? build = null, int maxIterations = 50, ulong seed = 1)
    {
        Host = new HeadlessHost(new EngineOptions { Seed = seed }, frameTime: 0.02f);
        Host.Engine.Scenes.Register(Name, scene =>
        {
            Obstacles = scene.CreateObject("Obstacles");
            SceneObject m = scene.CreateObject("Prediction Manager");
            m.AddComponent<Polyline>();
            Manager = m.AddComponent<PredictionManager>();
            Manager.maxIterations = maxIterations;
            Manager.obstacles = Obstacles;
            // Runs last, so the callback can already use Manager and Obstacles, and what it adds
            // exists before the first frame.
            build?.Invoke(this, scene);
        });
        // Only registered here: Plain stays null until a test loads this scene.
        Host.Engine.Scenes.Register("Plain", scene => Plain = scene.CreateObject("Ball"));
        Host.Engine.Scenes.LoadNow(Name);
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Scene Scene => Engine.ActiveScene!;

    /// <summary>
    /// The lookup goes by name; the ! hides a null from callers if the engine finds no such scene.
    /// </summary>
    public Scene Prediction => Engine.Scenes.GetScene(PredictionManager.PredictionSceneName)!;

    public PredictionManager Manager { get; private set; } = null!;

    public SceneObject Obstacles { get; private set; } = null!;

    public SceneObject? Plain { get; private set; }

    public static SceneObject Box(Scene scene, SceneObject? parent, string name, Vector3 position, Vector3 size)
    {
        SceneObject o = scene.CreateObject(name, parent);
        o.Position = position;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    public static RigidBody Ball(Scene scene, string name, Vector3 position, float radius = 0.15f)
    {
        SceneObject o = scene.CreateObject(name);
        o.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.Mass = 3f;
        rb.Drag = 0.1f;
        return rb;
    }

    public void Dispose() => Host.Dispose();
}
