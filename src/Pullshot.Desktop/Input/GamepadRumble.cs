using Pullshot.Platform.Services;
using Raylib_cs;

namespace Pullshot.Desktop.Input;

/// <summary>The engine's vibration on the first gamepad, where one is plugged in and the platform can rumble it.</summary>
internal sealed class GamepadRumble : IVibrationDevice
{
    public void Vibrate(long milliseconds)
    {
        if (milliseconds <= 0 || !Raylib.IsGamepadAvailable(0))
        {
            return;
        }

        Raylib.SetGamepadVibration(0, 0.6f, 0.6f, Math.Min(milliseconds, 2000) / 1000f);
    }
}
