using System.Numerics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Presentation;

/// <summary>
/// Lets a portrait layout use a wide window's height. Fitted whole, a 1080 × 1920 layout shrinks to
/// the height of a wide window and its top band takes room from the course. In a window at least
/// <see cref="wideAspect"/> times as wide as tall, the canvas takes a shorter reference height (the
/// HUD grows into the room at the sides) and the elements in <see cref="moves"/> take their wide
/// places (the top band folds into one row).
/// </summary>
public sealed class CanvasFitter : Component
{
    public Vector2 portrait = new(1080f, 1920f);
    public Vector2 wide = new(1080f, 1440f);
    public float wideAspect = 1.6f;
    public List<(UIElement Element, Vector2 Portrait, Vector2 Wide)> moves = [];

    private Canvas canvas = null!;
    private bool? isWide;

    protected override void OnCreate() => canvas = GetComponent<Canvas>()!;

    protected override void OnEnable() => Fit();

    protected override void OnLateUpdate() => Fit();

    private void Fit()
    {
        Vector2 screen = Engine.Screen.Size;
        bool w = screen.X >= screen.Y * wideAspect;
        if (isWide == w)
        {
            return;
        }

        isWide = w;
        canvas.ReferenceResolution = w ? wide : portrait;
        for (int i = 0; i < moves.Count; i++)
        {
            (UIElement e, Vector2 p, Vector2 l) = moves[i];
            e.AnchoredPosition = w ? l : p;
        }
    }
}
