using System.Numerics;

namespace Pullshot.Platform.UI;

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial,
}

/// <summary>A coloured rectangle (rounded, or a named picture), optionally filled only in part.</summary>
public sealed class UIImage : UIElement
{
    private float fillAmount = 1f;

    public Vector4 Color { get; set; } = new(1f, 1f, 1f, 1f);

    /// <summary>A picture name the front end knows how to draw (a marble, a star, an icon), or null for a plain shape.</summary>
    public string? Picture { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>How much of the image is drawn, held within 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }
}
