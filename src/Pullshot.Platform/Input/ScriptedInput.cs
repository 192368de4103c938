using System.Numerics;

namespace Pullshot.Platform.Input;

/// <summary>
/// Input for tests and tools. Every queued action takes effect in a frame of its own, in order:
/// <c>Press(a); Move(b); Release(b)</c> gives a frame pressed at a, a frame held at b and a frame
/// released at b, as a finger on a real device would. With nothing queued the pointer stays as it is.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private enum Step
    {
        Press,
        Move,
        Release,
        ReleaseHere,
        KeyDown,
        KeyUp,
        Pad,
        PadDown,
        PadUp,
    }

    private readonly Queue<(Step Step, Vector2 Position, Key Key, PadButton Button, PadAxes Axes)> queue = new();
    private PadAxes pad;
    private bool down;
    private Vector2 position;

    public bool IsDown => down;

    public Vector2 Position => position;

    public int QueuedCount => queue.Count;

    public void Press(Vector2 screen) => queue.Enqueue((Step.Press, screen, Key.None, PadButton.None, default));

    public void Move(Vector2 screen) => queue.Enqueue((Step.Move, screen, Key.None, PadButton.None, default));

    public void Release(Vector2 screen) => queue.Enqueue((Step.Release, screen, Key.None, PadButton.None, default));

    /// <summary>Releases where the pointer is.</summary>
    public void Release() => queue.Enqueue((Step.ReleaseHere, default, Key.None, PadButton.None, default));

    public void KeyDown(Key key) => queue.Enqueue((Step.KeyDown, default, key, PadButton.None, default));

    public void KeyUp(Key key) => queue.Enqueue((Step.KeyUp, default, key, PadButton.None, default));

    /// <summary>Sets the gamepad's sticks and triggers; they stay so until set again.</summary>
    public void SetPad(PadAxes axes) => queue.Enqueue((Step.Pad, default, Key.None, PadButton.None, axes));

    public void PadDown(PadButton button) => queue.Enqueue((Step.PadDown, default, Key.None, button, default));

    public void PadUp(PadButton button) => queue.Enqueue((Step.PadUp, default, Key.None, button, default));

    /// <summary>Presses and releases a key over two frames.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>Press at <paramref name="from"/>, <paramref name="moves"/> evenly spaced moves ending at <paramref name="to"/>, then release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int moves)
    {
        Press(from);
        for (int i = 1; i <= moves; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)moves));
        }

        Release(to);
    }

    public void Poll(InputFrame frame)
    {
        if (queue.Count > 0)
        {
            (Step step, Vector2 at, Key key, PadButton button, PadAxes axes) = queue.Dequeue();
            switch (step)
            {
                case Step.Press:
                    position = at;
                    down = true;
                    break;
                case Step.Move:
                    position = at;
                    break;
                case Step.Release:
                    position = at;
                    down = false;
                    break;
                case Step.ReleaseHere:
                    down = false;
                    break;
                case Step.KeyDown:
                    frame.KeyWentDown(key);
                    break;
                case Step.KeyUp:
                    frame.KeyWentUp(key);
                    break;
                case Step.Pad:
                    pad = axes;
                    break;
                case Step.PadDown:
                    frame.PadButtonWentDown(button);
                    break;
                case Step.PadUp:
                    frame.PadButtonWentUp(button);
                    break;
            }
        }

        frame.Pad = pad;

        frame.PointerDown = down;
        frame.PointerPosition = position;
    }
}
