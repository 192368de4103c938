using Pullshot.Platform.Timing;

namespace Pullshot.Platform.Scenes;

/// <summary>
/// A background scene load. Progress climbs to 0.9 and holds there until <see cref="AllowActivation"/>
/// is set; the scene then replaces the current one at the end of a frame, and progress reads 1.
/// </summary>
public sealed class SceneLoadOperation
{
    private readonly GameTime time;
    private bool allowActivation = true;

    internal SceneLoadOperation(string name, GameTime time)
    {
        SceneName = name;
        this.time = time;
        AllowedAtFrame = time.FrameCount;
    }

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>
    /// Whether the load may replace the loaded scenes once ready. Allowed during a frame, it
    /// activates at the end of the next one, so what the loading screen showed then is drawn once.
    /// </summary>
    public bool AllowActivation
    {
        get => allowActivation;
        set
        {
            if (value && !allowActivation)
            {
                AllowedAtFrame = time.FrameCount;
            }

            allowActivation = value;
        }
    }

    /// <summary>The frame in which activation was last allowed.</summary>
    internal long AllowedAtFrame { get; private set; }

    /// <summary>The scene name was not known; the operation never progresses.</summary>
    public bool Failed { get; internal set; }

    /// <summary>Raised on the main thread when the scene has become active.</summary>
    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
