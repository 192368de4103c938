/*
 * Reports pointer, button, pause and sound events to the console as text lines. OnStart looks up
 * the pause menu and sound switch in the kept scene and subscribes to them, and OnDestroy undoes
 * exactly those subscriptions. In between, OnUpdate polls the screen and input each frame,
 * carrying the press position and held count from press to release.
 */
using System.Numerics;
using Pullshot.Desktop.Overlays;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.TestScenes;

/// <summary>
/// Prints what the game sees of the pointer and of a button, and when the window's pause menu and
/// sound switch change, one line per event, for the real-window tests to wait on.
/// </summary>
internal sealed class PointerProbe : Component
{
    private static readonly Action<bool> OnPause = static open => Console.WriteLine(open ? "probe: paused" : "probe: resumed");
    private static readonly Action<bool> OnSound = static muted => Console.WriteLine(muted ? "probe: sound off" : "probe: sound on");
    private Vector2 pressedAt;
    private Vector2 size;
    private int heldFrames;
    private PauseMenu? pause;
    private SoundSwitch? sound;

    public UIText? Readout { get; set; }

    protected override void OnStart()
    {
        // Either lookup may give null, and then that event simply goes unreported.
        pause = Engine.Scenes.KeptScene?.FindComponent<PauseMenu>();
        sound = Engine.Scenes.KeptScene?.FindComponent<SoundSwitch>();
        if (pause is not null)
        {
            pause.Toggled += OnPause;
        }

        if (sound is not null)
        {
            sound.Changed += OnSound;
        }

        // Printed after subscribing, so a toggle that follows this line is reported.
        Console.WriteLine("probe: ready");
    }

    protected override void OnDestroy()
    {
        if (pause is not null)
        {
            pause.Toggled -= OnPause;
        }

        if (sound is not null)
        {
            sound.Changed -= OnSound;
        }
    }

    protected override void OnUpdate()
    {
        // The stored size starts at zero, so the first update with a real size prints too.
        if (Engine.Screen.Size != size)
        {
            size = Engine.Screen.Size;
            Console.WriteLine($"probe: size {size.X:0} {size.Y:0}");
        }

        var input = Engine.Input;
        if (input.PointerPressed)
        {
            pressedAt = input.PointerPosition;
            heldFrames = 0;
            Console.WriteLine($"probe: pressed {pressedAt.X:0} {pressedAt.Y:0}");
        }
        else if (input.PointerHeld)
        {
            // The press frame itself is not counted, only the later held ones.
            heldFrames++;
        }

        // Not an else branch: a press and release seen in one frame print both lines, with held 0.
        if (input.PointerReleased)
        {
            Vector2 p = input.PointerPosition;
            Console.WriteLine($"probe: released {p.X:0} {p.Y:0} held {heldFrames} dragged {Vector2.Distance(p, pressedAt):0}");
            if (Readout is not null)
            {
                Readout.Text = $"Dragged {Vector2.Distance(p, pressedAt):0} px";
            }
        }
    }

    /// <summary>The button's operation: says so, buzzes and clicks.</summary>
    public void Clicked()
    {
        Console.WriteLine("probe: clicked");
        Engine.Vibration.Vibrate(40);
        Engine.Sound.Play(Pullshot.Game.Presentation.Cues.Click);
    }
}
