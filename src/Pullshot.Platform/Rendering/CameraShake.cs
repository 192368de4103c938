using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Rendering;

/// <summary>Shakes its object (the main camera) by a level from 0 to 1 raised by added stress. (Motion lands with the renderer.)</summary>
public sealed class CameraShake : Component
{
    public float Level { get; private set; }

    public void AddStress(float stress) => Level = Math.Clamp(Level + stress, 0f, 1f);
}
