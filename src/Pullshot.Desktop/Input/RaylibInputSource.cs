using System.Numerics;
using Pullshot.Platform.Input;
using Raylib_cs;

namespace Pullshot.Desktop.Input;

/// <summary>
/// The window's input as the engine reads it: the left mouse button (or the first touch point, where
/// the platform reports touches) is the primary finger; keys are mapped onto the engine's keys. Keys
/// the window itself handles (pause, fullscreen) are left out as <see cref="Swallow"/> says.
/// raylib samples once per frame, which is when the engine polls. Its key state only sees a key held
/// across a frame boundary, so a quick tap (or a slow frame) can slip by it; its queue of key presses
/// keeps every press, and a key found only there goes down and up in the same frame.
/// </summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (GamepadButton Raylib, PadButton Button)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.RightFaceLeft, PadButton.X),
        (GamepadButton.RightFaceUp, PadButton.Y),
        (GamepadButton.LeftFaceUp, PadButton.DpadUp),
        (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft),
        (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.MiddleRight, PadButton.Start),
        (GamepadButton.MiddleLeft, PadButton.Back),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder),
        (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    // Some pads report 0 for a trigger until it is first touched, which would read as half pressed:
    // a trigger counts once it has shown its rest value (-1).
    private bool leftTriggerSeen;
    private bool rightTriggerSeen;

    private readonly List<KeyboardKey> tapped = new(16);
    private Vector2 lastPointer;

    /// <summary>A key the window keeps for itself; the game never sees it.</summary>
    public Func<Key, bool>? Swallow { get; set; }

    /// <summary>Takes raylib's queue of key presses since the last drawn frame; call once per drawn frame, before its engine frames.</summary>
    public void ReadKeyQueue()
    {
        tapped.Clear();
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (tapped.Count < tapped.Capacity)
            {
                tapped.Add((KeyboardKey)key);
            }
        }
    }

    /// <summary>Whether <paramref name="key"/> went down since the last drawn frame, however briefly.</summary>
    public bool WentDown(KeyboardKey key) => Raylib.IsKeyPressed(key) || tapped.Contains(key);

    /// <summary>Whether the last poll saw the player do anything: a pointer moved or held, a key or pad button pressed, held or let go, a stick or trigger off rest.</summary>
    public bool SawInput { get; private set; }

    public void Poll(InputFrame frame)
    {
        frame.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool touch = Raylib.GetTouchPointCount() > 0;
        frame.PointerDown = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        Vector2 pointer = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool saw = frame.PointerDown || pointer != lastPointer || tapped.Count > 0
            || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.GetMouseWheelMove() != 0f;
        frame.PointerPosition = pointer;
        lastPointer = pointer;
        saw |= PollPad(frame);
        (KeyboardKey Raylib, Key Key)[] keys = KeyMap.All;
        for (int i = 0; i < keys.Length; i++)
        {
            (KeyboardKey rk, Key k) = keys[i];
            if (Swallow is not null && Swallow(k))
            {
                continue;
            }

            bool tap = tapped.Contains(rk);
            saw |= tap || Raylib.IsKeyDown(rk);
            if (tap || Raylib.IsKeyPressed(rk))
            {
                frame.KeyWentDown(k);
            }

            if (Raylib.IsKeyReleased(rk) || (tap && !Raylib.IsKeyDown(rk)))
            {
                frame.KeyWentUp(k);
            }
        }

        // Taken once: the drawn frame's further engine frames (a script catching up) see them no more.
        tapped.Clear();
        SawInput = saw;
    }

    /// <summary>Reads the first pad; true when it is in use (a button pressed, held or let go, a stick or trigger off rest).</summary>
    private bool PollPad(InputFrame frame)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            frame.Pad = default;
            return false;
        }

        float lt = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger);
        float rt = Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger);
        leftTriggerSeen |= lt < -0.5f;
        rightTriggerSeen |= rt < -0.5f;
        frame.Pad = new PadAxes(
            Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX),
            Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY),
            Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX),
            Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY),
            leftTriggerSeen ? (lt + 1f) * 0.5f : 0f,
            rightTriggerSeen ? (rt + 1f) * 0.5f : 0f);
        PadAxes a = frame.Pad;
        const float rest = 0.2f;
        bool used = MathF.Abs(a.LeftX) > rest || MathF.Abs(a.LeftY) > rest || MathF.Abs(a.RightX) > rest || MathF.Abs(a.RightY) > rest
            || a.LeftTrigger > rest || a.RightTrigger > rest;
        for (int i = 0; i < PadButtons.Length; i++)
        {
            (GamepadButton rb, PadButton b) = PadButtons[i];
            if (Raylib.IsGamepadButtonPressed(0, rb))
            {
                frame.PadButtonWentDown(b);
            }

            if (Raylib.IsGamepadButtonReleased(0, rb))
            {
                frame.PadButtonWentUp(b);
            }

            used |= Raylib.IsGamepadButtonDown(0, rb) || Raylib.IsGamepadButtonReleased(0, rb);
        }

        return used;
    }
}
