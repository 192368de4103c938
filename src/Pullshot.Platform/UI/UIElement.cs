using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.UI;

/// <summary>
/// A rectangle of the user interface, placed relative to its parent element (or the canvas) by an
/// anchor point and an anchored position in reference pixels (y up, as on a canvas).
/// </summary>
public class UIElement : Component
{
    /// <summary>Offset of the element's pivot from its anchor, in reference pixels; y grows upwards.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Anchor in the parent rectangle, from (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    /// <summary>Pivot inside this element, from (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Size { get; set; } = new(100f, 100f);
}
