using System.Numerics;

namespace Pullshot.Platform.UI;

/// <summary>The root of a user interface: laid out at a reference resolution and scaled to the window.</summary>
public sealed class Canvas : UIElement
{
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>Higher canvases draw (and take clicks) on top.</summary>
    public int SortOrder { get; set; }
}
