using System.Numerics;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Desktop.TestScenes;

/// <summary>
/// Asks for every one-off cue once, a little apart, over the play music: a recording of the sound
/// device then holds each of them, also those a scripted win never reaches (the fail, the buttons).
/// </summary>
internal sealed class CueParade : Component
{
    public const string SceneName = "CueParade";
    public const double First = 1.0;
    public const double Gap = 0.4;

    private int next;

    public static void Register(SceneManager scenes) => scenes.RegisterUnlisted(SceneName, static scene =>
    {
        SceneObject cam = scene.CreateObject("Main Camera");
        cam.LocalPosition = new Vector3(0f, 2f, -6f);
        cam.AddComponent<Camera>().IsMain = true;
        scene.CreateObject("Parade").AddComponent<CueParade>();
    });

    protected override void OnStart() => Engine.Sound.PlayMusic(Cues.PlayMusic);

    protected override void OnUpdate()
    {
        if (next < Cues.OneOffs.Count && Time.Time >= First + (next * Gap))
        {
            Engine.Sound.Play(Cues.OneOffs[next]);
            next++;
        }
    }
}
