using System.Numerics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Game.Presentation;

/// <summary>
/// Moves a hint's pointing hand the way the finger should go, over and over: a pull stroke (rest,
/// glide by <see cref="travel"/>, rest, start again) or, with <see cref="swing"/>, to and fro.
/// </summary>
public sealed class HintStroke : Component
{
    public UIElement element = null!;
    public Vector2 from;
    public Vector2 travel;
    public float seconds = 1.6f;
    public bool swing;

    protected override void OnEnable() => element.AnchoredPosition = from;

    protected override void OnUpdate()
    {
        float phase = (float)(Time.Time % seconds) / seconds;
        float along;
        if (swing)
        {
            along = 0.5f - (0.5f * MathF.Cos(phase * 2f * MathF.PI));
        }
        else
        {
            // Rest a little at each end, so the stroke reads as a press, a drag and a let-go.
            float t = Math.Clamp((phase - 0.15f) / 0.6f, 0f, 1f);
            along = t * t * (3f - (2f * t));
        }

        element.AnchoredPosition = from + (travel * along);
    }
}
