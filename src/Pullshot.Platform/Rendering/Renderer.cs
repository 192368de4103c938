using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Rendering;

/// <summary>
/// Anything that draws its object: meshes, lines and particle effects. Switching a renderer off hides
/// what it draws and leaves the object and its other components alone.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Whether the front end should draw it this frame.</summary>
    public abstract bool IsVisible { get; }
}
