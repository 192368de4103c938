/*
 * Turns a tween's linear progress into eased progress with a stateless switch, whose result
 * TweenSystem hands to the tween's target.
 */
namespace Pullshot.Platform.Tweens;

public enum Ease
{
    Linear,
    OutQuad,
    InQuad,
    InOutQuad,
    /// <summary>
    /// Overshoots before settling: t = 0.5 gives about 1.088, so targets must accept progress above
    /// 1.
    /// </summary>
    OutBack,
    OutCubic,
}

internal static class Easing
{
    /// <summary>The easing a tween gets when none is set: a gentle slow-down.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// Every named curve returns 1 at t = 1, which finishing early relies on.
    /// </summary>
    public static float Apply(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.OutQuad => 1f - ((1f - t) * (1f - t)),
        Ease.InQuad => t * t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - (MathF.Pow((-2f * t) + 2f, 2f) / 2f),
        Ease.OutBack => 1f + (2.70158f * MathF.Pow(t - 1f, 3f)) + (1.70158f * MathF.Pow(t - 1f, 2f)),
        Ease.OutCubic => 1f - MathF.Pow(1f - t, 3f),
        _ => t,
    };
}
