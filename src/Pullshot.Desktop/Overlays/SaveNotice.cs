using System.Numerics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.Overlays;

/// <summary>
/// Tells the player, once, that progress is not being saved, or that the progress found at start
/// could not be read (the game then starts afresh, the damaged file kept beside it): a banner along
/// the bottom of the window for a few seconds after the stored settings report it (the full reason
/// is in the log). A later successful save clears the first; a new failure after that shows it
/// again. Timed in real time, so a pause does not keep it up.
/// </summary>
internal sealed class SaveNotice : Component
{
    public const double ShownSeconds = 8;

    private SceneObject banner = null!;
    private UIText title = null!;
    private UIText reason = null!;
    private string? shown;
    private double since;

    public bool IsShown => banner.ActiveSelf;

    public static SaveNotice Build(SceneObject root, int sortOrder)
    {
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.SortOrder = sortOrder;
        SaveNotice notice = root.AddComponent<SaveNotice>();
        UIImage box = OverlayKit.Image(root, "Banner", OverlayKit.Rgb(150, 36, 44, 230), 22f);
        box.AnchorMin = Vector2.Zero;
        box.AnchorMax = new Vector2(1f, 0f);
        box.Pivot = new Vector2(0.5f, 0f);
        box.Size = new Vector2(-80f, 150f);
        box.AnchoredPosition = new Vector2(0f, 80f);
        box.BlocksPointer = false;
        notice.title = OverlayKit.Text(box.Object, "Title", "Progress is not saved", 54f, OverlayKit.Rgb(255, 255, 255));
        Line(notice.title, 14f, 64f);
        notice.reason = OverlayKit.Text(box.Object, "Reason", string.Empty, 38f, OverlayKit.Rgb(255, 226, 226));
        Line(notice.reason, 82f, 54f);
        notice.banner = box.Object;
        notice.banner.SetActive(false);
        return notice;
    }

    protected override void OnUpdate()
    {
        string? notice = Engine.Settings.PlayerNotice ?? Engine.Settings.ReadNotice;
        double now = Engine.Time.UnscaledTime;
        if (!ReferenceEquals(notice, shown))
        {
            shown = notice;
            since = now;
            if (notice is not null)
            {
                title.Text = Engine.Settings.PlayerNotice is null ? "Progress could not be read" : "Progress is not saved";
                reason.Text = notice;
            }
        }

        bool show = shown is not null && now - since <= ShownSeconds;
        if (banner.ActiveSelf != show)
        {
            banner.SetActive(show);
        }
    }

    private static void Line(UIText text, float fromTop, float height)
    {
        text.AnchorMin = new Vector2(0f, 1f);
        text.AnchorMax = new Vector2(1f, 1f);
        text.Pivot = new Vector2(0.5f, 1f);
        text.Size = new Vector2(-48f, height);
        text.AnchoredPosition = new Vector2(0f, -fromTop);
    }
}
