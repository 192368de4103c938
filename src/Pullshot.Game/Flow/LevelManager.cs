using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Flow;

/// <summary>The level catalogue: restores the play order, picks and activates the current level.</summary>
[StartOrder(-100)]
public sealed class LevelManager : Component
{
    public static LevelManager instance = null!;

    public LevelController[] level = [];

    public int levelIndex;

    protected override void OnCreate() => instance = this;
}
