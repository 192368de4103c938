using System.Numerics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>Lights up a jar's glass for a moment, fading out: a marble dropped in.</summary>
public sealed class GlassFlash : Component
{
    private const float Seconds = 0.45f;
    private static readonly Vector3 Light = new(0.55f, 0.6f, 0.5f);

    private float left;

    /// <summary>The jar's own glass (not shared with other jars, so only this one lights up).</summary>
    public Material? Glass { get; set; }

    public void Flash()
    {
        left = Seconds;
        Set(1f);
    }

    protected override void OnUpdate()
    {
        if (left <= 0f)
        {
            return;
        }

        left = MathF.Max(0f, left - Time.DeltaTime);
        float t = left / Seconds;
        Set(t * t);
    }

    private void Set(float amount)
    {
        if (Glass is not null)
        {
            Glass.Emission = Light * amount;
        }
    }
}
