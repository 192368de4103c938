using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Course;

/// <summary>Marks the level's hit point; arc drawings detach it from its parent.</summary>
public sealed class DetectTarget : Component
{
    public Collider? targetPoint;
}
