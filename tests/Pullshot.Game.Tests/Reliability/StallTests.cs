/*
 * Replays a verified winning script on the first shipped level and inserts one 2 s frame while the
 * marble is flying. The per-frame callback of SolutionReplay.Play waits for the flight, triggers
 * the stall once, and from then on watches the marble's speed and position. The replay must still
 * end in a win, with the same marble alive and no component exception.
 */
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Reliability;

/// <summary>A frame that takes 2 s (the machine stalls, the window is dragged) while a marble is in flight.</summary>
public sealed class StallTests
{
    [Fact]
    public void A_two_second_stall_mid_flight_neither_explodes_the_physics_nor_loses_the_marble()
    {
        string file = LevelFiles.Shipped()[0];
        LevelReport report = LevelVerifier.Verify(file, 1, grid: false);
        Assert.True(report.Won, string.Join("; ", report.Problems));

        using GameplayFixture game = GameplayFixture.WithLevels(file).Stored(s => s.SetInt(GameKeys.TutorialKey, 1));
        game.Start();
        SceneObject? inFlight = null;
        bool stalled = false;
        float fastest = 0f;
        SolutionReplay.Play(game, SolutionReplay.PastStartScreen(report.Solution), Path.GetFileName(file), () =>
        {
            SceneObject shot = game.Game.playerList[0].Object;
            RigidBody body = shot.GetComponent<RigidBody>()!;
            // All the conditions together mean a real flight: physics drives the body, it moves
            // faster than 1, and it is over 2 units past the spawn in Z, so a marble waiting or
            // being aimed does not trigger the stall.
            if (!stalled && !body.IsKinematic && body.Velocity.Length() > 1f && shot.Position.Z > game.Current.ballPos.Position.Z + 2f)
            {
                inFlight = shot;
                game.Host.RunFrame(2f);
                stalled = true;
            }

            // Not an else branch: the state straight after the long frame is checked in the same
            // callback that ran it.
            if (stalled)
            {
                fastest = MathF.Max(fastest, body.Velocity.Length());
                // One test covers three coordinates, since a NaN or infinity in any of them makes
                // the sum non-finite.
                Assert.True(float.IsFinite(shot.Position.X + shot.Position.Y + shot.Position.Z), $"the marble went to {shot.Position}");
            }
        });

        Assert.True(stalled, "the marble was never seen in flight");
        Assert.NotNull(inFlight);
        Assert.False(inFlight!.IsDestroyed);
        Assert.InRange(fastest, 0f, 40f); // a launch is far slower; an explosion far faster
        Assert.True(game.Game.gameCompleted, "the stalled shot still wins");
        Assert.Equal(0, game.Engine.ExceptionCount);
    }
}
