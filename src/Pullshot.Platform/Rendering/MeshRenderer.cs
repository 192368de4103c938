using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Rendering;

/// <summary>Draws a mesh with a material at its object's world pose while enabled and active.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Whether a soft blob shadow is drawn on the ground beneath it.</summary>
    public bool CastsShadow { get; set; } = true;
}
