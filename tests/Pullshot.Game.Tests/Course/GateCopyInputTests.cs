using Pullshot.Game.Shot;
using Pullshot.Game.Tests.Shot;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Course;

/// <summary>The copies a gate makes are marbles on the course, never a second hand on the player's drag.</summary>
public sealed class GateCopyInputTests
{
    [Theory]
    [InlineData("09-relay-festival.json")]
    [InlineData("12-gates.json")]
    [InlineData("17-gatehouse.json")]
    public void Released_copies_take_no_input_and_draw_no_aim_line(string file)
    {
        using GameplayFixture game = GameplayFixture.WithLevels(Path.Combine(AppContext.BaseDirectory, "Levels", file)).Stored(s => s.SetInt("Tutorial", 1)).Start();
        ShotPlay.Shoot(game, 0.62f, 0f, seconds: 5f);
        Assert.True(game.Engine.ActiveScene!.Roots.Any(r => r.CompareTag("Marble")), $"{file}: the shot passed no gate");
        Assert.DoesNotContain(game.Engine.ActiveScene!.Roots, r => r.CompareTag("Marble") && r.GetComponent<PlayerController>() is not null);

        // The next marble: the same pull moves the aim as far as it does on a level without gates.
        PlayerController next = game.Game.playerList[^1];
        game.Host.RunUntil(() => game.Game.beginBallMovement, 400, "next marble ready");
        game.Host.RunSeconds(0.3f);
        float rest = next.Object.LocalPosition.Z;
        float aim0 = InputController.instance.TargetObject.LocalPosition.Z;
        ShotPlay.PullTo(game, 1.0f);
        float expected = MathF.Min(aim0 + ((rest - next.Object.LocalPosition.Z) * game.Current.targetSpeed), game.Current.endTargetLimit);
        Assert.Equal(expected, InputController.instance.TargetObject.LocalPosition.Z, 2);

        // The one aim line hangs from the marble in hand.
        var line = game.Game.lineObj;
        Assert.True(line.PointCount > 0);
        Assert.True(System.Numerics.Vector3.Distance(line.GetPoint(0), next.Object.LocalPosition) < 0.05f, $"{file}: the aim line starts at {line.GetPoint(0)}");
    }
}
