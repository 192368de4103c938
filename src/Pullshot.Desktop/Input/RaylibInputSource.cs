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
    /// <summary>A key the window keeps for itself; the game never sees it.</summary>
    public Func<Key, bool>? Swallow { get; set; }

    public void Poll(InputFrame frame)
    {
        frame.ScreenSize = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool touch = Raylib.GetTouchPointCount() > 0;
        frame.PointerDown = touch || Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.PointerPosition = touch ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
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
}
