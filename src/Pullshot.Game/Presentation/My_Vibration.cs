using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>Every vibration request of the game goes through here.</summary>
public sealed class My_Vibration : Component
{
    public static My_Vibration instance = null!;

    protected override void OnCreate() => instance = GetComponent<My_Vibration>()!;

    public void Vibrate_It(long strength) => Engine.Vibration.Vibrate(strength);
}
