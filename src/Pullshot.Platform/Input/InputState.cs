/*
 * Turns what the input source reports into per-frame edges: Poll refills one reused frame,
 * compares its pointer with the previous poll's and rebuilds the pressed and released key sets.
 * The properties and key queries then keep their answers until the next Poll.
 */
using System.Numerics;

namespace Pullshot.Platform.Input;

/// <summary>The input of the current frame as components read it: pressed, held and released edges of the primary pointer and the keys.</summary>
public sealed class InputState
{
    private readonly InputFrame frame = new();
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    private bool wasDown;

    public IInputSource? Source { get; set; }

    public bool PointerPressed { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerReleased { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public bool KeyPressed(Key key) => pressed.Contains(key);

    public bool KeyReleased(Key key) => released.Contains(key);

    public bool KeyHeld(Key key) => held.Contains(key);

    internal Vector2 Poll()
    {
        frame.ClearEdges();
        // Zero means no size was reported, so a size from an earlier poll is not returned again.
        frame.ScreenSize = Vector2.Zero;
        Source?.Poll(frame);
        bool down = frame.PointerDown;
        PointerPressed = down && !wasDown;
        PointerReleased = !down && wasDown;
        PointerHeld = down;
        wasDown = down;
        PointerPosition = frame.PointerPosition;
        pressed.Clear();
        released.Clear();
        foreach (Key k in frame.KeysDown)
        {
            pressed.Add(k);
            held.Add(k);
        }

        // Ups come after downs, so a key with both in one poll reads pressed and released but not
        // held.
        foreach (Key k in frame.KeysUp)
        {
            released.Add(k);
            held.Remove(k);
        }

        return frame.ScreenSize;
    }
}
