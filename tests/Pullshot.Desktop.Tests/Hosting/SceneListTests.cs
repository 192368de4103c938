using Pullshot.Desktop.Cli;
using Pullshot.Game.Scenes;
using Pullshot.Platform.Hosting;

namespace Pullshot.Desktop.Tests.Hosting;

public sealed class SceneListTests
{
    /// <summary>The window offers the game's one list of scenes; its own test scenes load by name but are never offered.</summary>
    [Fact]
    public void The_window_offers_exactly_the_game_s_scenes()
    {
        using var game = new Engine(new EngineOptions { CaptureLog = false });
        using var window = new Engine(new EngineOptions { CaptureLog = false });
        GameScenes.Register(game);
        WindowPlay.RegisterScenes(window);
        Assert.Equal(["GamePlay", "Gameplay", "Loading", "Sandbox", "Splash"], game.Scenes.Names);
        Assert.Equal(game.Scenes.Names, window.Scenes.Names);
        Assert.True(window.Scenes.IsRegistered("DesktopTest"));
    }
}
