using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.Overlays;

/// <summary>
/// The window's own interface over the game: the pause menu, the muted sign and the notice that
/// progress is not saved. Each is a canvas in the scene kept across loads, fed by the engine's input
/// like the HUD, so a headless host drives them as a player would.
/// </summary>
internal sealed record WindowOverlays(PauseMenu Pause, SoundSwitch Sound, SaveNotice Notice, Volume Music, Volume Effects)
{
    // Over the game's canvases (which keep to order 0); the menu over the signs.
    private const int SignsOrder = 100;
    private const int MenuOrder = 200;

    public static WindowOverlays Build(Engine engine)
    {
        SoundSwitch sound = SoundSwitch.Build(Kept(engine, "Muted Sign"), SignsOrder);
        SaveNotice notice = SaveNotice.Build(Kept(engine, "Save Notice"), SignsOrder);
        PauseMenu pause = PauseMenu.Build(Kept(engine, "Pause Menu"), MenuOrder);
        pause.AddButton("Resume", "Resume", OverlayKit.Rgb(64, 196, 112), pause.Close);
        SoundRow(pause, sound);
        Volume music = VolumeRow(pause, "Music");
        Volume effects = VolumeRow(pause, "Effects");
        pause.AddButton("Quit", "Quit", OverlayKit.Rgb(236, 92, 86), engine.RequestQuit);
        ControlsRow(pause);
        return new WindowOverlays(pause, sound, notice, music, effects);
    }

    /// <summary>The sound's row: its label, colour and speaker follow the switch.</summary>
    private static void SoundRow(PauseMenu pause, SoundSwitch sound)
    {
        var on = OverlayKit.Rgb(70, 150, 240);
        var off = OverlayKit.Rgb(150, 156, 178);
        UIButton button = pause.AddButton("Sound", "Sound: on", on, sound.Toggle);
        UIImage face = button.Object.GetComponent<UIImage>()!;
        UIText label = button.Object.Find("Label")!.GetComponent<UIText>()!;
        float icon = PauseMenu.RowHeight * 0.62f;
        UIImage speaker = OverlayKit.Image(button.Object, "Speaker", OverlayKit.Rgb(255, 255, 255), picture: "speaker");
        speaker.Anchor = new Vector2(0f, 0.5f);
        speaker.AnchoredPosition = new Vector2((0.55f * PauseMenu.Unit) + (icon / 2f), 0f);
        speaker.Size = new Vector2(icon, icon);
        speaker.BlocksPointer = false;
        sound.Changed += muted =>
        {
            label.Text = muted ? "Sound: off" : "Sound: on";
            face.Color = muted ? off : on;
            speaker.Picture = muted ? "speaker-off" : "speaker";
        };
    }

    /// <summary>
    /// A loudness row: a bar filled to the value with its name and percentage, between a minus and a
    /// plus button (buttons, so the keys' and the pad's focus ring reaches them too).
    /// </summary>
    private static Volume VolumeRow(PauseMenu pause, string name)
    {
        const float height = 1.2f * PauseMenu.Unit;
        var volume = new Volume();
        UIElement row = pause.AddRow(name, height);
        StepButton(row, name + " down", "-", new Vector2(0f, 0.5f), volume.Down);
        StepButton(row, name + " up", "+", new Vector2(1f, 0.5f), volume.Up);
        UIImage track = OverlayKit.Image(row.Object, "Track", OverlayKit.Rgb(214, 220, 236), height * 0.3f);
        track.Anchor = new Vector2(0.5f, 0.5f);
        track.Size = new Vector2(8f * PauseMenu.Unit - (2f * (height + (0.25f * PauseMenu.Unit))), height * 0.8f);
        track.BlocksPointer = false;
        UIImage fill = OverlayKit.Image(track.Object, "Fill", OverlayKit.Rgb(70, 150, 240), height * 0.3f);
        fill.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        fill.BlocksPointer = false;
        UIText label = OverlayKit.Text(track.Object, "Label", string.Empty, 0.5f * PauseMenu.Unit, OverlayKit.Rgb(30, 40, 70));
        label.Stretch();
        void Show(float v)
        {
            fill.FillAmount = v;
            label.Text = $"{name}: {(int)MathF.Round(v * 100f)}%";
        }

        Show(volume.Value);
        volume.Changed += Show;
        return volume;
    }

    private static void StepButton(UIElement row, string name, string label, Vector2 side, Action step)
    {
        const float size = 1.2f * PauseMenu.Unit;
        UIImage face = OverlayKit.Image(row.Object, name, OverlayKit.Rgb(70, 150, 240), size / 2f);
        face.Anchor = side;
        face.Pivot = side;
        face.Size = new Vector2(size, size);
        face.Object.AddComponent<UIButton>().Bind(name, step);
        OverlayKit.Text(face.Object, "Label", label, 0.8f * PauseMenu.Unit, OverlayKit.Rgb(255, 255, 255)).Stretch();
    }

    /// <summary>What each device does, one line an action: mouse or touch, keyboard, gamepad.</summary>
    public static readonly string[] Controls =
    [
        "Pull back: drag down, hold Down, or the right trigger",
        "Aim: drag sideways, Left and Right, or the left stick",
        "Let go: release, Space, or A",
        "Buttons: click, or arrows / d-pad and Enter / A",
    ];

    private static void ControlsRow(PauseMenu pause)
    {
        float line = 0.62f * PauseMenu.Unit;
        UIElement row = pause.AddRow("Controls", line * Controls.Length);
        for (int i = 0; i < Controls.Length; i++)
        {
            UIText text = OverlayKit.Text(row.Object, "Controls " + (i + 1), Controls[i], 0.4f * PauseMenu.Unit, OverlayKit.Rgb(70, 80, 110));
            OverlayKit.Top(text, i * line, new Vector2(9.4f * PauseMenu.Unit, line));
        }
    }

    private static SceneObject Kept(Engine engine, string name)
    {
        var root = new SceneObject(name);
        engine.Scenes.KeepAcrossLoads(root);
        return root;
    }
}
