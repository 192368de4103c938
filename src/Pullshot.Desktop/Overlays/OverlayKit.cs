using System.Numerics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.Overlays;

/// <summary>One-line pieces for the window's overlays: plain images and texts that take no pointer unless asked.</summary>
internal static class OverlayKit
{
    public static Vector4 Rgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static SceneObject Node(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o;
    }

    public static UIImage Image(SceneObject parent, string name, Vector4 colour, float radius = 0f, string? picture = null)
    {
        UIImage image = Node(parent, name).AddComponent<UIImage>();
        image.Color = colour;
        image.CornerRadius = radius;
        image.Picture = picture;
        return image;
    }

    public static UIText Text(SceneObject parent, string name, string text, float fontSize, Vector4 colour)
    {
        UIText t = Node(parent, name).AddComponent<UIText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = colour;
        t.Outline = false;
        return t;
    }

    /// <summary>Places an element centred across its parent, its top <paramref name="fromTop"/> reference pixels below the parent's top.</summary>
    public static void Top(UIElement e, float fromTop, Vector2 size)
    {
        e.Anchor = new Vector2(0.5f, 1f);
        e.Pivot = new Vector2(0.5f, 1f);
        e.AnchoredPosition = new Vector2(0f, -fromTop);
        e.Size = size;
    }
}
