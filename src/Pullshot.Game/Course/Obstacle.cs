using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Course;

/// <summary>Marks an obstacle object; it has no behaviour.</summary>
public sealed class Obstacle : Component
{
}
