using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>Shows a mesh only while another one is shown: a part of a look that the game switches off as a whole.</summary>
public sealed class ShownWith : Component
{
    public MeshRenderer source = null!;
    public MeshRenderer target = null!;

    protected override void OnLateUpdate()
    {
        bool on = source.Enabled && source.Object.ActiveInHierarchy;
        if (target.Enabled != on)
        {
            target.Enabled = on;
        }
    }
}
