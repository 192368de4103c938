using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's world pose (scale included) while enabled and
/// active. Switching <see cref="Component.Enabled"/> off hides it and leaves the object alone.
/// </summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? Mesh { get; set; }

    /// <summary>The look; may be changed at any time, the next drawn frame shows it.</summary>
    public Material? Material { get; set; }

    /// <summary>Whether a soft blob shadow is drawn on the ground beneath it.</summary>
    public bool CastsShadow { get; set; } = true;

    /// <summary>Whether the front end should draw it this frame.</summary>
    public override bool IsVisible => IsActiveAndEnabled && Mesh is not null && Material is not null;
}
