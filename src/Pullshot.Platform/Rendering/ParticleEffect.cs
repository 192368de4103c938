using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Rendering;

public enum ParticleKind
{
    Confetti,
    Sparks,
    Burst,
    Sparkle,
}

/// <summary>A short burst of particles at its object, shown while its object is active. (Simulation lands with the renderer.)</summary>
public sealed class ParticleEffect : Component
{
    public ParticleKind Kind { get; set; } = ParticleKind.Burst;

    public System.Numerics.Vector4 Color { get; set; } = new(1f, 1f, 1f, 1f);

    public bool IsPlaying { get; private set; }

    public int PlayCount { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop() => IsPlaying = false;
}
