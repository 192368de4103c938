using System.Numerics;
using Pullshot.Platform.Input;
using Raylib_cs;

namespace Pullshot.Desktop.Input;

/// <summary>
/// The window's input as the engine reads it: the left mouse button (or the first touch point, where
/// the platform reports touches) is the primary finger; keys are mapped onto the engine's keys. Keys
/// the window itself handles (pause, fullscreen) are left out as <see cref="Swallow"/> says.
/// raylib samples once per frame, which is when the engine polls.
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

    /// <summary>A key the window keeps for itself; the game never sees it.</summary>
    public Func<Key, bool>? Swallow { get; set; }

    public void Poll(InputFrame frame)
    {
        frame.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool touch = Raylib.GetTouchPointCount() > 0;
        frame.PointerDown = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPosition = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        PollPad(frame);
        (KeyboardKey Raylib, Key Key)[] keys = KeyMap.All;
        for (int i = 0; i < keys.Length; i++)
        {
            (KeyboardKey rk, Key k) = keys[i];
            if (Swallow is not null && Swallow(k))
            {
                continue;
            }

            if (Raylib.IsKeyPressed(rk))
            {
                frame.KeyWentDown(k);
            }

            if (Raylib.IsKeyReleased(rk))
            {
                frame.KeyWentUp(k);
            }
        }
    }

    private void PollPad(InputFrame frame)
    {
        if (!Raylib.IsGamepadAvailable(0))
        {
            frame.Pad = default;
            return;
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
        }
    }
}
