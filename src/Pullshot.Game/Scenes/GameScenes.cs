using Pullshot.Game.Levels;
using Pullshot.Platform.Hosting;

namespace Pullshot.Game.Scenes;

/// <summary>
/// The game's one list of scenes, for every host (the window, headless play, the verifier's replays):
/// gameplay on the given levels, the sandbox, the splash and the loading screen.
/// </summary>
public static class GameScenes
{
    /// <param name="levelFiles">Level files in catalogue order; the shipped levels when null.</param>
    /// <param name="guides">Show the sandbox's placement boxes.</param>
    public static void Register(Engine engine, IReadOnlyList<string>? levelFiles = null, bool guides = false)
    {
        GameplayScene.Register(engine, new GameplaySceneOptions { LevelFiles = levelFiles });
        SandboxScene.Register(engine, new SandboxSceneOptions { Guides = guides });
        LoadingScreens.Register(engine);
    }
}
