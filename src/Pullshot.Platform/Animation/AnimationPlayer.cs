using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Animation;

/// <summary>Plays named clips of keyframed local poses on its object's parts. (Playback lands with the renderer.)</summary>
public sealed class AnimationPlayer : Component
{
    public string? CurrentClip { get; private set; }

    public void Play(string clipName) => CurrentClip = clipName;
}
