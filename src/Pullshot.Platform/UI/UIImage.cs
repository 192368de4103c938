using System.Numerics;

namespace Pullshot.Platform.UI;

public enum FillMethod
{
    /// <summary>Filled from the left edge (or the right, with <see cref="UIImage.FillFromEnd"/>).</summary>
    Horizontal,
    /// <summary>Filled from the bottom edge (or the top, with <see cref="UIImage.FillFromEnd"/>).</summary>
    Vertical,
    /// <summary>A pie swept from the top, clockwise (anticlockwise with <see cref="UIImage.FillFromEnd"/>).</summary>
    Radial,
}

/// <summary>A coloured rectangle (rounded, or a named picture), optionally filled only in part. Catches the pointer by default.</summary>
public sealed class UIImage : UIElement
{
    private float fillAmount = 1f;

    public UIImage()
    {
        BlocksPointer = true;
    }

    public Vector4 Color { get; set; } = new(1f, 1f, 1f, 1f);

    /// <summary>A picture name the front end knows how to draw (a ball, a star, an icon), or null for a plain shape.</summary>
    public string? Picture { get; set; }

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Fill from the other edge (right, top) or, radially, anticlockwise.</summary>
    public bool FillFromEnd { get; set; }

    /// <summary>How much of the image is drawn, held within 0 to 1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Start and sweep of a radial fill, in degrees clockwise from the top (negative sweeps anticlockwise).</summary>
    public (float StartDegrees, float SweepDegrees) RadialFill => (0f, (FillFromEnd ? -360f : 360f) * fillAmount);

    /// <summary>
    /// The part of the screen rectangle that a horizontal or vertical fill covers (the whole rectangle
    /// for a radial fill, which the front end sweeps itself with <see cref="RadialFill"/>).
    /// </summary>
    public UIRect GetFilledScreenRect()
    {
        UIRect r = GetScreenRect();
        float f = fillAmount;
        return FillMethod switch
        {
            FillMethod.Horizontal when !FillFromEnd => r with { Width = r.Width * f },
            FillMethod.Horizontal => new UIRect(r.X + (r.Width * (1f - f)), r.Y, r.Width * f, r.Height),
            FillMethod.Vertical when !FillFromEnd => new UIRect(r.X, r.Y + (r.Height * (1f - f)), r.Width, r.Height * f),
            FillMethod.Vertical => r with { Height = r.Height * f },
            _ => r,
        };
    }
}
