using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Flow;

/// <summary>Names the progress keys and reads and writes them; holds no state of its own.</summary>
public sealed class GameKeys : Component
{
    public static GameKeys instance = null!;

    protected override void OnCreate() => instance = this;
}
