using Pullshot.Platform.Animation;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>Starts its hand model's clip "Take 001" as soon as the model becomes active.</summary>
#pragma warning disable CS8981 // the game's content knows the component by this name
public sealed class hand : Component
{
    public const string StartClip = "Take 001";

    protected override void OnStart() => GetComponent<AnimationPlayer>()!.Play(StartClip);
}
#pragma warning restore CS8981
