using System.Numerics;

namespace Pullshot.Platform.Input;

/// <summary>The input of the current frame as components read it: pressed, held and released edges of the primary pointer and the keys.</summary>
public sealed class InputState
{
    private readonly InputFrame frame = new();
    private readonly HashSet<Key> held = [];
    private readonly HashSet<Key> pressed = [];
    private readonly HashSet<Key> released = [];
    private readonly HashSet<PadButton> padHeld = [];
    private readonly HashSet<PadButton> padPressed = [];
    private readonly HashSet<PadButton> padReleased = [];
    private bool wasDown;

    public IInputSource? Source { get; set; }

    public bool PointerPressed { get; private set; }

    public bool PointerHeld { get; private set; }

    public bool PointerReleased { get; private set; }

    public Vector2 PointerPosition { get; private set; }

    public bool KeyPressed(Key key) => pressed.Contains(key);

    public bool KeyReleased(Key key) => released.Contains(key);

    public bool KeyHeld(Key key) => held.Contains(key);

    public bool PadPressed(PadButton button) => padPressed.Contains(button);

    public bool PadReleased(PadButton button) => padReleased.Contains(button);

    public bool PadHeld(PadButton button) => padHeld.Contains(button);

    /// <summary>The first gamepad's sticks and triggers this frame.</summary>
    public PadAxes Pad { get; private set; }

    /// <summary>Keys and the gamepad as the pointer, where no real pointer is down.</summary>
    public DevicePointer Device { get; } = new();

    /// <summary>Reads the source; <paramref name="dt"/> (real seconds since the last frame) paces a key-held drag.</summary>
    internal Vector2 Poll(float dt, Vector2 screen, bool paused)
    {
        frame.ClearEdges();
        frame.ScreenSize = Vector2.Zero;
        Source?.Poll(frame);
        Edges(frame.KeysDown, frame.KeysUp, held, pressed, released);
        Edges(frame.PadDown, frame.PadUp, padHeld, padPressed, padReleased);
        Pad = frame.Pad.Clamped();
        Device.Apply(frame, this, dt, frame.ScreenSize.X > 0f ? frame.ScreenSize : screen, paused);
        bool down = frame.PointerDown;
        PointerPressed = down && !wasDown;
        PointerReleased = !down && wasDown;
        PointerHeld = down;
        wasDown = down;
        PointerPosition = frame.PointerPosition;
        return frame.ScreenSize;
    }

    private static void Edges<T>(List<T> wentDown, List<T> wentUp, HashSet<T> held, HashSet<T> pressed, HashSet<T> released)
    {
        pressed.Clear();
        released.Clear();
        foreach (T k in wentDown)
        {
            pressed.Add(k);
            held.Add(k);
        }

        foreach (T k in wentUp)
        {
            released.Add(k);
            held.Remove(k);
        }
    }
}
