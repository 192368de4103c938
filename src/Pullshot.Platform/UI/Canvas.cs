using System.Numerics;

namespace Pullshot.Platform.UI;

/// <summary>How a canvas turns its reference resolution into the window's pixels.</summary>
public enum CanvasScaleRule
{
    /// <summary>
    /// The whole reference rectangle fits in the window: the scale is the smaller of width / reference
    /// width and height / reference height. The other direction gets extra room, which elements anchored
    /// to the edges spread into. A portrait layout stays whole in a landscape window.
    /// </summary>
    Fit,

    /// <summary>The scale is window width / reference width.</summary>
    MatchWidth,

    /// <summary>The scale is window height / reference height.</summary>
    MatchHeight,
}

/// <summary>
/// The root of a user interface: it covers the window and lays its elements out at a reference
/// resolution (portrait 1080 x 1920 unless set), scaled to the window by <see cref="ScaleRule"/>.
/// Higher <see cref="SortOrder"/> draws and takes the pointer on top; within a canvas, later objects
/// (and later siblings) are on top of earlier ones. Its own anchors and size are not used.
/// </summary>
public sealed class Canvas : UIElement
{
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>Higher canvases draw (and take clicks) on top.</summary>
    public int SortOrder { get; set; }

    public CanvasScaleRule ScaleRule { get; set; } = CanvasScaleRule.Fit;

    /// <summary>Window pixels per reference pixel now.</summary>
    public float ScaleFactor => GetScaleFactor(ScreenSize);

    /// <summary>The window's size in reference pixels: the canvas rectangle its elements are placed in.</summary>
    public Vector2 CanvasSize => ScreenSize / ScaleFactor;

    /// <summary>Window pixels per reference pixel for a window of <paramref name="screenSize"/> pixels.</summary>
    public float GetScaleFactor(Vector2 screenSize)
    {
        Vector2 reference = new(MathF.Max(1f, ReferenceResolution.X), MathF.Max(1f, ReferenceResolution.Y));
        float w = MathF.Max(1f, screenSize.X) / reference.X;
        float h = MathF.Max(1f, screenSize.Y) / reference.Y;
        return ScaleRule switch
        {
            CanvasScaleRule.MatchWidth => w,
            CanvasScaleRule.MatchHeight => h,
            _ => MathF.Min(w, h),
        };
    }

    internal Vector2 ScreenSize => OwnerOrNull?.Scene is null ? ReferenceResolution : Engine.Screen.Size;
}
