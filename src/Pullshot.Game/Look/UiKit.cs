/*
 * Builds HUD elements in code, each on its own new scene object under a given parent. The
 * factories share one path: Node makes and parents the object, a UI component is added to it, its
 * layout is set, and the component is returned so the caller can adjust it further. Button
 * combines these steps, putting a face and a click handler on one object and a label on a child.
 * The colours are shared values built once through Rgb.
 */
using System.Numerics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Look;

/// <summary>Small helpers that keep the HUD builder readable: rounded panels, texts and buttons in one line each.</summary>
internal static class UiKit
{
    /// <summary>
    /// CanvasFitter's default portrait resolution has these same numbers, so a change here alone
    /// makes the two disagree.
    /// </summary>
    public static readonly Vector2 Reference = new(1080f, 1920f);

    /// <summary>
    /// Divides each byte by 255, so 255 gives 1 and 0 gives 0; alpha is opaque unless given.
    /// </summary>
    public static Vector4 Rgb(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static readonly Vector4 White = Rgb(255, 255, 255);
    public static readonly Vector4 Ink = Rgb(40, 44, 72);
    public static readonly Vector4 Sun = Rgb(255, 196, 40);
    public static readonly Vector4 Coral = Rgb(255, 98, 98);
    public static readonly Vector4 Mint = Rgb(46, 204, 140);
    public static readonly Vector4 Sky = Rgb(70, 160, 255);
    public static readonly Vector4 Grape = Rgb(150, 90, 230);
    /// <summary>
    /// The one see-through colour here: alpha 150 / 255 is about 0.59.
    /// </summary>
    public static readonly Vector4 Shade = Rgb(20, 24, 48, 150);

    public static SceneObject Node(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// Returns the same element, typed as passed in, so calls can be chained; a null pivot means
    /// the element's centre.
    /// </summary>
    public static T Place<T>(T e, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
        where T : UIElement
    {
        e.Anchor = anchor;
        e.AnchoredPosition = position;
        e.Size = size;
        e.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return e;
    }

    public static UIImage Panel(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector4 color, float radius = 36f)
    {
        UIImage img = Node(parent, name).AddComponent<UIImage>();
        Place(img, anchor, position, size);
        img.Color = color;
        img.CornerRadius = radius;
        return img;
    }

    /// <summary>An element covering its whole parent.</summary>
    public static UIImage Cover(SceneObject parent, string name, Vector4 color)
    {
        UIImage img = Node(parent, name).AddComponent<UIImage>();
        img.Stretch();
        img.Color = color;
        return img;
    }

    /// <summary>
    /// Without a size the box is 900 wide and 1.4 times the font size high, so size 50 gets 900 ×
    /// 70.
    /// </summary>
    public static UIText Text(SceneObject parent, string name, string text, Vector2 anchor, Vector2 position, float fontSize, Vector4 color, Vector2? size = null)
    {
        UIText t = Node(parent, name).AddComponent<UIText>();
        Place(t, anchor, position, size ?? new Vector2(900f, fontSize * 1.4f));
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        return t;
    }

    /// <summary>A rounded, coloured button with a label, bound to <paramref name="operation"/> under the name <paramref name="operationName"/>.</summary>
    public static UIButton Button(SceneObject parent, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Vector4 color, string operationName, Action operation)
    {
        SceneObject o = Node(parent, name);
        UIImage face = o.AddComponent<UIImage>();
        Place(face, anchor, position, size);
        face.Color = color;
        // Half the height rounds the ends into semicircles: a button 120 high gets radius 60.
        face.CornerRadius = size.Y / 2f;
        UIButton b = o.AddComponent<UIButton>();
        // Face and button are separate elements on one object, so both are given the same
        // rectangle; change them together.
        Place(b, anchor, position, size);
        b.OperationName = operationName;
        b.OnClick = operation;
        // The label scales with the button, 120 high giving a font size of 50.4, and takes the
        // button's size instead of the 900-wide default.
        UIText t = Text(o, "Label", label, new Vector2(0.5f, 0.5f), Vector2.Zero, size.Y * 0.42f, White, size);
        t.Outline = true;
        return b;
    }
}
