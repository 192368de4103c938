using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Presentation;

/// <summary>Asks for its scene's music when the scene starts (the same music carries on across a reload).</summary>
public sealed class SceneMusic : Component
{
    public string music = Cues.PlayMusic;

    protected override void OnStart() => Engine.Sound.PlayMusic(music);
}
