using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Physics;

/// <summary>A scene's physics world. (Placeholder until the rigid-body simulation lands.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
    }

    public Scene Scene { get; }

    /// <summary>Whether the engine steps this world with each fixed step (the extra scenes' worlds step only when asked).</summary>
    public bool AutoSimulate { get; set; }

    /// <summary>Advances the world by <paramref name="dt"/> seconds: push moved transforms, step, pull poses, notify.</summary>
    public void Simulate(float dt)
    {
        _ = dt;
    }

    public void Dispose()
    {
    }
}
