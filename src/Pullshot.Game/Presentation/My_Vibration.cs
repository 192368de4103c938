using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>Every vibration request of the game goes through here.</summary>
public sealed class My_Vibration : Component
{
    /// <summary>The one of the engine running now (each engine has its own; let go when destroyed).</summary>
    public static My_Vibration instance
    {
        get => Singleton<My_Vibration>.Current!;
        set => Singleton<My_Vibration>.Set(value);
    }

    protected override void OnCreate() => instance = GetComponent<My_Vibration>()!;

    public void Vibrate_It(long strength) => Engine.Vibration.Vibrate(strength);
}
