using System.Numerics;
using Pullshot.Game;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Input;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.Overlays;

/// <summary>
/// Whether the sound is off, switched by M or the pause menu, and the sign that says so: a crossed-out
/// speaker in the bottom right corner. The top band and the edge columns are the HUD's (the perfect
/// badge comes up under the target counter), the middle of the bottom is the hands'; the corner stays
/// clear in every layout the HUD canvas takes, and the sign's canvas takes the same layouts.
/// </summary>
internal sealed class SoundSwitch : Component
{
    private SceneObject badge = null!;

    public bool Muted { get; private set; }

    /// <summary>The sign's box: where it sits, for checking it against the HUD.</summary>
    public UIImage Badge { get; private set; } = null!;

    /// <summary>Raised with the new state each time the sound is switched.</summary>
    public event Action<bool>? Changed;

    public static SoundSwitch Build(SceneObject root, int sortOrder)
    {
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1080f, 1920f);
        canvas.SortOrder = sortOrder;
        root.AddComponent<CanvasFitter>();
        SoundSwitch sound = root.AddComponent<SoundSwitch>();
        UIImage box = OverlayKit.Image(root, "Muted Sign", OverlayKit.Rgb(40, 44, 72, 200), 19f);
        box.Anchor = new Vector2(1f, 0f);
        box.Pivot = new Vector2(1f, 0f);
        box.AnchoredPosition = new Vector2(-40f, 40f);
        box.Size = new Vector2(84f, 84f);
        box.BlocksPointer = false;
        UIImage speaker = OverlayKit.Image(box.Object, "Speaker", OverlayKit.Rgb(255, 255, 255), picture: "speaker-off");
        speaker.Stretch(16f, 16f, 16f, 16f);
        speaker.BlocksPointer = false;
        sound.Badge = box;
        sound.badge = box.Object;
        sound.badge.SetActive(false);
        return sound;
    }

    public void Toggle() => Set(!Muted);

    public void Set(bool muted)
    {
        if (muted == Muted)
        {
            return;
        }

        Muted = muted;
        badge.SetActive(muted);
        Changed?.Invoke(muted);
    }

    protected override void OnUpdate()
    {
        // In the sandbox M brings one more collectable instead, except behind the pause menu, whose
        // hint offers M for the sound (the paused game sees no keys).
        if (Engine.Input.KeyPressed(Key.M) && (Engine.Paused || Engine.ActiveScene?.Name != GameInfo.SandboxScene))
        {
            Toggle();
        }
    }
}
