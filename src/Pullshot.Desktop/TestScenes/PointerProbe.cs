using System.Numerics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.UI;

namespace Pullshot.Desktop.TestScenes;

/// <summary>Prints what the game sees of the pointer and of a button, one line per event, for the real-window tests.</summary>
internal sealed class PointerProbe : Component
{
    private Vector2 pressedAt;
    private int heldFrames;

    public UIText? Readout { get; set; }

    protected override void OnStart() => Console.WriteLine("probe: ready");

    protected override void OnUpdate()
    {
        var input = Engine.Input;
        if (input.PointerPressed)
        {
            pressedAt = input.PointerPosition;
            heldFrames = 0;
            Console.WriteLine($"probe: pressed {pressedAt.X:0} {pressedAt.Y:0}");
        }
        else if (input.PointerHeld)
        {
            heldFrames++;
        }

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
