using System.Numerics;
using Pullshot.Platform.Rendering;

namespace Pullshot.Desktop.Rendering;

/// <summary>Live particles as small camera-facing quads.</summary>
internal sealed class ParticlePainter
{
    public void Draw(List<ParticleEffect> effects, Vector3 cameraPosition, Quaternion cameraRotation)
    {
        _ = effects;
        _ = cameraPosition;
        _ = cameraRotation;
    }
}
