/*
 * Works out where an element lands in the window, in canvas units with y up, and converts to
 * pixels only at the end. Both pixel queries go through Place, which finds the canvas, the window
 * size and the element that owns the object's rectangle. Resolve then climbs through ParentElement
 * to the canvas and composes offsets and scales on the way back down. Nothing is cached, so a call
 * reflects the current properties and costs a walk up the ancestors.
 */
using System.Numerics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.UI;

/// <summary>Turns elements into screen rectangles in pixels; see <see cref="UIElement"/> for the rules.</summary>
internal static class UILayout
{
    /// <summary>The first live element on <paramref name="o"/>: the one that gives the object its rectangle.</summary>
    public static UIElement? PrimaryElement(SceneObject o)
    {
        IReadOnlyList<Component> components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            // Component order decides which element wins; destroyed ones still in the list are
            // passed over.
            if (components[i] is UIElement e && !e.IsDestroyed)
            {
                return e;
            }
        }

        return null;
    }

    public static UIRect GetScreenRect(UIElement element)
    {
        Place(element, out Vector2 min, out Vector2 size, out _, out Canvas? canvas, out Vector2 screen);
        float f = canvas?.GetScaleFactor(screen) ?? 1f;
        float x = min.X * f;
        // Flips y to a top-left origin by measuring the element's upper edge from the window's
        // bottom: with a 960 pixel high window, f 0.5, min.Y 100 and height 200, top is 960 - 150
        // = 810.
        float top = screen.Y - ((min.Y + size.Y) * f);
        return new UIRect(x, top, size.X * f, size.Y * f);
    }

    public static float GetPixelScale(UIElement element)
    {
        Place(element, out _, out _, out Vector2 scale, out Canvas? canvas, out Vector2 screen);
        float f = canvas?.GetScaleFactor(screen) ?? 1f;
        // Only the vertical scale counts, and its absolute value keeps the result positive for a
        // mirrored element.
        return f * MathF.Abs(scale.Y);
    }

    /// <summary>The element's rectangle in canvas units (y up, origin bottom-left) and its accumulated scale.</summary>
    private static void Place(UIElement element, out Vector2 min, out Vector2 size, out Vector2 scale, out Canvas? canvas, out Vector2 screen)
    {
        canvas = element.Canvas;
        // Without a canvas the window size, or a fixed size outside a scene, stands in with a
        // factor of 1, so a rectangle still results.
        screen = canvas?.ScreenSize ?? (element.OwnerOrNull?.Scene is null ? new Vector2(1080f, 1920f) : element.Engine.Screen.Size);
        Vector2 canvasSize = screen / (canvas?.GetScaleFactor(screen) ?? 1f);
        UIElement primary = element.OwnerOrNull is null ? element : PrimaryElement(element.Object) ?? element;
        Resolve(primary, canvasSize, out Vector2 offset, out scale, out Vector2 localMin, out Vector2 localSize);
        Vector2 a = offset + (scale * localMin);
        Vector2 b = offset + (scale * (localMin + localSize));
        // A negative scale swaps the corners, so they are put back in order: local -50 to 50 at
        // scale -1 gives a = 50 and b = -50, hence min -50 and size 100.
        min = Vector2.Min(a, b);
        size = Vector2.Abs(b - a);
    }

    /// <summary>
    /// The element's transform into canvas units (canvas = offset + scale * local, local origin at the
    /// pivot) and its rectangle in local units.
    /// </summary>
    private static void Resolve(UIElement e, Vector2 canvasSize, out Vector2 offset, out Vector2 scale, out Vector2 localMin, out Vector2 localSize)
    {
        // The canvas ends the recursion and fills the whole area, whatever its own anchors, size
        // or object scale.
        if (e is Canvas)
        {
            offset = Vector2.Zero;
            scale = Vector2.One;
            localMin = Vector2.Zero;
            localSize = canvasSize;
            return;
        }

        UIElement? parent = ParentElement(e);
        Vector2 parentOffset;
        Vector2 parentScale;
        Vector2 parentMin;
        Vector2 parentSize;
        if (parent is null)
        {
            parentOffset = Vector2.Zero;
            parentScale = Vector2.One;
            parentMin = Vector2.Zero;
            parentSize = canvasSize;
        }
        else
        {
            Resolve(parent, canvasSize, out parentOffset, out parentScale, out parentMin, out parentSize);
        }

        Vector2 anchorMin = parentMin + (e.AnchorMin * parentSize);
        Vector2 anchorMax = parentMin + (e.AnchorMax * parentSize);
        // Under a 1080 wide parent starting at 0, Stretch with left 100 and right 20 gives width
        // 1080 - 120 = 960 and pivot 540 + 40 = 580, so the left edge is 580 - 480 = 100.
        localSize = ((e.AnchorMax - e.AnchorMin) * parentSize) + e.Size;
        Vector2 pivotInParent = Vector2.Lerp(anchorMin, anchorMax, e.Pivot) + e.AnchoredPosition;
        Vector3 s = e.OwnerOrNull?.LocalScale ?? Vector3.One;
        // The pivot is placed with the parent's scale alone; the element's own scale joins
        // afterwards, which makes it grow about its pivot.
        offset = parentOffset + (parentScale * pivotInParent);
        scale = parentScale * new Vector2(s.X, s.Y);
        localMin = -e.Pivot * localSize;
    }

    private static UIElement? ParentElement(UIElement e)
    {
        // Ancestors without a live element are skipped, so they add neither a rectangle nor their
        // scale.
        for (SceneObject? o = e.OwnerOrNull?.Parent; o is not null; o = o.Parent)
        {
            UIElement? p = PrimaryElement(o);
            if (p is not null)
            {
                return p;
            }
        }

        return null;
    }
}
