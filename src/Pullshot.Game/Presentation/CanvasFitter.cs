using System.Numerics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Presentation;

/// <summary>
/// Lets a portrait layout use a landscape window's height: fitted whole, a 1080 × 1920 layout would
/// shrink to the height and leave the sides empty, so in a landscape window the canvas takes a
/// shorter reference height and the HUD grows into the room at the sides.
/// </summary>
public sealed class CanvasFitter : Component
{
    public Vector2 portrait = new(1080f, 1920f);
    public Vector2 landscape = new(1080f, 1440f);

    private Canvas canvas = null!;

    protected override void OnCreate() => canvas = GetComponent<Canvas>()!;

    protected override void OnEnable() => Fit();

    protected override void OnLateUpdate() => Fit();

    private void Fit()
    {
        Vector2 screen = Engine.Screen.Size;
        Vector2 want = screen.X > screen.Y ? landscape : portrait;
        if (canvas.ReferenceResolution != want)
        {
            canvas.ReferenceResolution = want;
        }
    }
}
