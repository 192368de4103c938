using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>
/// The perfect-shot picture stays shown for the rest of the level once earned, so it must not keep
/// covering the course: it opens as a big banner and, after <see cref="bannerSeconds"/>, folds into a
/// small badge by the accuracy bar.
/// </summary>
public sealed class PerfectBadge : Component
{
    public SceneObject banner = null!;
    public SceneObject badge = null!;

    /// <summary>As long as the "Good Shot!" text shows.</summary>
    public float bannerSeconds = 1.2f;

    private Action fold = null!;

    protected override void OnCreate() => fold = Fold;

    protected override void OnEnable()
    {
        banner.SetActive(true);
        badge.SetActive(false);
        CancelCalls(fold);
        CallLater(fold, bannerSeconds);
    }

    protected override void OnDisable() => CancelCalls(fold);

    private void Fold()
    {
        banner.SetActive(false);
        badge.SetActive(true);
    }
}
