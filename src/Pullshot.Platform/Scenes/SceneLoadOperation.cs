namespace Pullshot.Platform.Scenes;

/// <summary>
/// A background scene load. Progress climbs to 0.9 and holds there until <see cref="AllowActivation"/>
/// is set; the scene then replaces the current one at the end of a frame, and progress reads 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string name)
    {
        SceneName = name;
    }

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public bool AllowActivation { get; set; } = true;

    /// <summary>The scene name was not known; the operation never progresses.</summary>
    public bool Failed { get; internal set; }

    /// <summary>Raised on the main thread when the scene has become active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
