using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>
/// Keeps its object under another sibling-framed object across the ground (local x and z), leaving
/// its height alone: a jar's stand stays under the jar as the jar slides.
/// </summary>
public sealed class FollowAcross : Component
{
    public SceneObject? Target { get; set; }

    protected override void OnLateUpdate()
    {
        if (Target is null)
        {
            return;
        }

        var p = Object.LocalPosition;
        var t = Target.LocalPosition;
        if (p.X != t.X || p.Z != t.Z)
        {
            Object.LocalPosition = p with { X = t.X, Z = t.Z };
        }
    }
}
