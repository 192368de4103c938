namespace Pullshot.Game;

/// <summary>Names the game's scenes.</summary>
public static class GameInfo
{
    public const string GameplayScene = "Gameplay";

    /// <summary>The loading screen asks for the gameplay scene under this spelling; it is the same scene.</summary>
    public const string GameplaySceneAlias = "GamePlay";

    /// <summary>The prediction and collectables sandbox, a test course of its own.</summary>
    public const string SandboxScene = "Sandbox";
}
