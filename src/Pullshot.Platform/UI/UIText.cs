using System.Numerics;

namespace Pullshot.Platform.UI;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>A line of text in reference pixels, centred vertically in its rectangle. Lets the pointer through by default.</summary>
public sealed class UIText : UIElement
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Glyph height in reference pixels (times <see cref="UIElement.GetPixelScale"/> on the screen).</summary>
    public float FontSize { get; set; } = 48f;

    public Vector4 Color { get; set; } = new(1f, 1f, 1f, 1f);

    public TextAlign Align { get; set; } = TextAlign.Center;

    /// <summary>Draw a dark outline behind the glyphs for readability over the scene.</summary>
    public bool Outline { get; set; } = true;
}
