using Pullshot.Game.Shot;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Rendering;

namespace Pullshot.Game.Tests.Shot;

/// <summary>One aim guide, on the real gameplay scene: the arc's own points while a marble is aimed, and nothing otherwise.</summary>
public sealed class AimGuideTests
{
    private static GameplayFixture Level(string file) =>
        GameplayFixture.WithLevels(Path.Combine(AppContext.BaseDirectory, "Levels", file)).Stored(s => s.SetInt("Tutorial", 1)).Start();

    [Fact]
    public void The_guide_shows_the_arc_points_while_aiming_and_goes_at_the_launch()
    {
        using GameplayFixture game = Level("20-lane.json");
        Polyline line = game.Game.lineObj;
        Assert.Equal(PolylineLook.Beads, line.Look);
        PlayerController p = game.Game.playerList[0];
        game.Host.RunUntil(() => game.Game.beginBallMovement && !p.IsCallPending(p.StartMovement), 400, "movement started");
        var at = ShotPlay.PullTo(game, 0.8f, aimX: 2f);
        Assert.Equal(p.listPositions.Count, line.PointCount);
        Assert.Equal(41, line.PointCount);

        game.Host.Release(at);
        game.Host.RunSeconds(0.7f);
        Assert.Equal(0, line.PointCount);

        // Nothing to aim until the next marble is in the hands: still nothing.
        game.Host.RunUntil(() => game.Game.playerList.Count > 1 && game.Game.beginBallMovement, 200, "next marble");
        Assert.Equal(0, line.PointCount);
    }

    [Fact]
    public void No_guide_behind_the_win_panel()
    {
        using GameplayFixture game = Level("20-lane.json");
        game.Host.RunUntil(() => game.Game.beginBallMovement, 400, "movement started");
        ShotPlay.PullTo(game, 0.9f);
        Assert.True(game.Game.lineObj.PointCount > 0);

        // Won while a marble is still held in the pull.
        game.Game.goal = game.Current.goalTarget;
        game.Game.GameWin();
        Assert.True(game.Ui.levelWinPanel.ActiveSelf);
        game.Host.RunFrames(2);
        Assert.Equal(0, game.Game.lineObj.PointCount);
        game.Host.Move(game.Host.At(0.5f, 0.8f));
        game.Host.RunFrames(3);
        Assert.Equal(0, game.Game.lineObj.PointCount);
    }
}
