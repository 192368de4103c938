using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.UI;

/// <summary>
/// A rectangle of the user interface, placed inside its parent element's rectangle (the nearest
/// element on an ancestor object, up to the canvas) in reference pixels with y up, as on a canvas.
/// <list type="bullet">
/// <item>The anchors are points of the parent rectangle, from (0, 0) bottom-left to (1, 1) top-right.
/// With both anchors equal the element has <see cref="Size"/>; with them apart it stretches with the
/// parent, and <see cref="Size"/> is added to the stretched size (0 fills the span exactly).</item>
/// <item>The pivot, a point of the element itself, sits at <see cref="AnchoredPosition"/> from the
/// anchor point (the anchors' span at the pivot's fraction).</item>
/// <item>The object's local scale (x, y) scales the element and its children about its pivot.</item>
/// </list>
/// An object has one rectangle, that of its first element: further elements on the same object (a
/// button added to an image) share it and ignore their own placement. An element is shown while it is
/// enabled, on an active object, below an enabled canvas.
/// </summary>
public class UIElement : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);

    /// <summary>Offset of the element's pivot from its anchor, in reference pixels; y grows upwards.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>
    /// Anchor in the parent rectangle, from (0, 0) bottom-left to (1, 1) top-right. Setting it sets both
    /// <see cref="AnchorMin"/> and <see cref="AnchorMax"/>; reading it gives their middle.
    /// </summary>
    public Vector2 Anchor
    {
        get => (anchorMin + anchorMax) * 0.5f;
        set
        {
            anchorMin = value;
            anchorMax = value;
        }
    }

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = value;
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = value;
    }

    /// <summary>Pivot inside this element, from (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The size in reference pixels; with stretched anchors, what is added to the stretched size.</summary>
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>
    /// Whether the element catches the pointer: a press over it goes to it (or to the button it belongs
    /// to) and not to anything below it, including the game world. Images and buttons block by default,
    /// texts and plain elements do not.
    /// </summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The canvas this element is drawn on: the nearest canvas on its object or above it.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (SceneObject? o = OwnerOrNull; o is not null; o = o.Parent)
            {
                Canvas? c = o.GetComponent<Canvas>();
                if (c is not null)
                {
                    return c;
                }
            }

            return null;
        }
    }

    /// <summary>Drawn and able to take the pointer: enabled, active in its hierarchy, on an enabled canvas in a scene.</summary>
    public bool IsShown
    {
        get
        {
            if (!IsActiveAndEnabled)
            {
                return false;
            }

            Canvas? c = Canvas;
            return c is not null && c.IsActiveAndEnabled;
        }
    }

    /// <summary>Makes the element fill its parent, with optional insets in reference pixels.</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
    }

    /// <summary>The element's rectangle on the screen in pixels (top-left origin), for drawing and hit tests.</summary>
    public UIRect GetScreenRect() => UILayout.GetScreenRect(this);

    /// <summary>Pixels per reference pixel for this element: the canvas scale times the objects' scales.</summary>
    public float GetPixelScale() => UILayout.GetPixelScale(this);
}
