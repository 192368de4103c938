using System.Numerics;
using Pullshot.Game.Shot;
using Pullshot.Game.Tests.Support;

namespace Pullshot.Game.Tests.Shot;

/// <summary>A press held perfectly still on the first marble of a level pulls nothing, on the real scene's camera.</summary>
public sealed class StillPressTests
{
    [Theory]
    [InlineData("01-first-pull.json")]
    [InlineData("02-putt.json")]
    [InlineData("16-crows-nest.json")]
    public void A_still_press_on_the_first_marble_changes_nothing(string file)
    {
        using GameplayFixture game = GameplayFixture.WithLevels(Path.Combine(AppContext.BaseDirectory, "Levels", file)).Start();
        PlayerController p = game.Game.playerList[0];
        game.Host.RunUntil(() => game.Game.beginBallMovement, 400, "movement started");
        Vector3 rest = p.Object.LocalPosition;
        Vector3 aim = InputController.instance.TargetObject.LocalPosition;

        // Pressed as soon as the marble takes input, while the camera would still be settling.
        Vector2 at = game.Host.At(0.5f, 0.6f);
        game.Host.Press(at);
        for (int i = 0; i < 150; i++)
        {
            game.Host.RunFrames(1);
            Assert.Equal("Force: 0", game.Ui.forceTextInfo.Text);
        }

        Assert.True(Vector3.Distance(rest, p.Object.LocalPosition) < 1e-4f, $"{file}: the marble moved from {rest} to {p.Object.LocalPosition}");
        Assert.True(Vector3.Distance(aim, InputController.instance.TargetObject.LocalPosition) < 1e-4f, $"{file}: the aim moved from {aim} to {InputController.instance.TargetObject.LocalPosition}");
        game.Host.Release(at);
        game.Host.RunFrames(2);
        Assert.Equal(1f, p.force);
    }
}
