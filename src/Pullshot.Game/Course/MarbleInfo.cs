using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Timing;

namespace Pullshot.Game.Course;

/// <summary>The marble's body record: counted-once flag, shot force, hit effect, release of gate copies.</summary>
public sealed class MarbleInfo : Component
{
    public SceneObject? initialPosition;
    public bool checkedIn;
    public RoutineHandle ballCoroutine;
    public float forceAmount;
    public ParticleEffect? effect;
}
