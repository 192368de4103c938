namespace Pullshot.Game;

/// <summary>Names the game's scenes.</summary>
public static class GameInfo
{
    public const string GameplayScene = "Gameplay";

    /// <summary>The loading screen asks for the gameplay scene under this spelling; it is the same scene.</summary>
    public const string GameplaySceneAlias = "GamePlay";

    /// <summary>The scene the game opens on: it holds the analytics sender and loads the gameplay scene.</summary>
    public const string SplashScene = "Splash";

    /// <summary>The longer loading screen (at least 5 s), reachable with <c>--scene Loading</c>.</summary>
    public const string LoadingScene = "Loading";

    /// <summary>The prediction and collectables sandbox, a test course of its own.</summary>
    public const string SandboxScene = "Sandbox";
}
