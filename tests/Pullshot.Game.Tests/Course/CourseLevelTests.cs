/*
 * Runs level files in a GameplayFixture and checks that their pieces bring a marble to the jar.
 * One group of tests uses Drop to release a marble just above a piece, so the result depends on
 * that piece and not on aiming. The other group starts through Play and fires with ShotPlay.Shoot,
 * which takes the whole path from shot to jar. Find and Count then look up components in the
 * active scene to see what the marble passed. The basket test adds its piece to a generated level
 * instead.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Tests.Shot;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Course;

/// <summary>The shipped levels that show off the course pieces, played in the real gameplay scene.</summary>
public sealed class CourseLevelTests
{
    /// <summary>
    /// The level files are read from a Levels folder beside the test assembly, so they must be
    /// copied there by the build.
    /// </summary>
    private static string Shipped(string file) => Path.Combine(AppContext.BaseDirectory, "Levels", file);

    /// <summary>
    /// Returns the first match only. When there is none, the assertion prints the captured engine
    /// log, so a level that failed to load shows why.
    /// </summary>
    private static T Find<T>(GameplayFixture game)
        where T : class
    {
        var found = new List<T>();
        game.Engine.ActiveScene!.FindComponents(found);
        Assert.True(found.Count > 0, string.Join("\n", game.Engine.Log.Captured));
        return found[0];
    }

    /// <summary>A physical marble (the shot controller plays no part) dropped at a world point.</summary>
    private static SceneObject Drop(GameplayFixture game, Vector3 at)
    {
        SceneObject m = game.Engine.ActiveScene!.CreateObject("dropped marble");
        // The jar ignores marbles without this tag, and it counts only those that also carry a
        // MarbleInfo.
        m.Tag = "Player";
        m.LocalPosition = at;
        // The mesh takes a diameter and the collider a radius, so 0.3 here and 0.15 below describe
        // the same ball.
        m.AddComponent(new MeshRenderer { Mesh = Mesh.Sphere(0.3f) });
        m.AddComponent<RigidBody>();
        m.AddComponent<SphereCollider>().Radius = 0.15f;
        m.AddComponent<MarbleInfo>();
        return m;
    }

    [Theory]
    [InlineData("15-coins.json")]
    [InlineData("12-gates.json")]
    [InlineData("11-slider.json")]
    [InlineData("13-cannon.json")]
    [InlineData("08-relay.json")]
    [InlineData("07-pads.json")]
    public void Level_loads_and_its_jar_catches_a_marble(string file)
    {
        using GameplayFixture game = GameplayFixture.WithLevels(Shipped(file)).Start();
        Goal goal = Find<Goal>(game);
        Vector3 opening = goal.Object.Position + new Vector3(0f, 2f, 0f);
        Drop(game, opening);
        game.Host.RunUntil(() => goal.countB == 1, 120, "caught in " + file);
        // The jar's own count and the game's shared count must agree after one catch.
        Assert.Equal(1, game.Game.goal);
        Assert.Equal(0, game.Engine.ExceptionCount);
    }

    [Fact]
    public void Coin_level_counts_its_coins_and_rates_a_perfect_first_shot()
    {
        using GameplayFixture game = GameplayFixture.WithLevels(Shipped("15-coins.json")).Start();
        LevelController level = game.Current;
        Assert.Equal(4, level.totalCoins);
        var coins = new List<AimPoint>();
        game.Engine.ActiveScene!.FindComponents(coins);
        // Entering the first coin resets the count, so a second coin with this flag would wipe the
        // count in the middle of a shot.
        Assert.Single(coins, c => c.firstTrigger);
        Assert.All(coins, c => Assert.NotNull(c.effect));
    }

    [Fact]
    public void Cannon_level_fires_a_loaded_marble_into_the_jar()
    {
        using GameplayFixture game = GameplayFixture.WithLevels(Shipped("13-cannon.json")).Start();
        CannonShoot cannon = Find<CannonShoot>(game);
        Goal goal = Find<Goal>(game);
        SceneObject marble = Drop(game, cannon.Object.Position + new Vector3(0f, 1.4f, 0f));
        // Waiting for the load separately shows whether a failure lies in the catch or in the
        // flight to the jar.
        game.Host.RunUntil(() => cannon.ball == marble, 60, "loaded");
        game.Host.RunUntil(() => goal.countB == 1, 400, "in the jar");
        // The panel comes well after the catch, because the jar first turns, lowers its lid and
        // shakes.
        game.Host.RunUntil(() => game.Ui.levelWinPanel.ActiveSelf, 1200, "win panel");
    }

    [Fact]
    public void Relay_level_throws_a_caught_marble_into_the_jar()
    {
        using GameplayFixture game = GameplayFixture.WithLevels(Shipped("08-relay.json")).Start();
        GoalPoint relay = Find<GoalPoint>(game);
        Goal goal = Find<Goal>(game);
        SceneObject marble = Drop(game, relay.Object.Position + new Vector3(0f, 1.2f, 0f));
        game.Host.RunUntil(() => relay.ball == marble, 60, "caught");
        game.Host.RunUntil(() => goal.countB == 1, 600, "in the jar");
    }

    [Fact]
    public void Basket_counts_a_marble_falling_in()
    {
        using GameplayFixture game = GameplayFixture.WithLevels(GameplayFixture.Level(extraPieces: "{ \"type\": \"basket\", \"name\": \"basket\", \"position\": [1.1, 0, 13.4] }")).Start();
        EnableBall basket = Find<EnableBall>(game);
        SceneObject marble = Drop(game, basket.Object.Position + new Vector3(0f, 1.5f, 0f));
        game.Host.RunUntil(() => game.Game.goal == 1, 120, "caught in the basket");
        // The shared count does not say who raised it; the new parent shows that the basket took
        // the marble.
        Assert.Same(basket.Object, marble.Parent);
    }

    /// <summary>
    /// Sets the stored Tutorial value to 1 before the game starts, which the dropped-marble tests
    /// do not do. The caller disposes the fixture.
    /// </summary>
    private static GameplayFixture Play(string file) =>
        GameplayFixture.WithLevels(Shipped(file)).Stored(s => s.SetInt("Tutorial", 1)).Start();

    /// <summary>
    /// Gives 0 when the scene has no such component, where Find would fail the test.
    /// </summary>
    private static int Count<T>(GameplayFixture game, Predicate<T> match)
        where T : class
    {
        var found = new List<T>();
        game.Engine.ActiveScene!.FindComponents(found);
        return found.FindAll(match).Count;
    }

    [Fact]
    public void A_strong_straight_first_shot_takes_every_coin_and_is_perfect()
    {
        using GameplayFixture game = Play("15-coins.json");
        ShotPlay.Flight f = ShotPlay.Shoot(game, 0.62f);
        Assert.Equal(1, f.Goal);
        Assert.Equal(4, Count<AimPoint>(game, c => c.check));
        Assert.True(game.Ui.perfectImage.ActiveSelf);
        Assert.Equal(1f, game.Ui.progressBar.FillAmount, 3);
    }

    [Fact]
    public void A_strong_shot_through_both_gates_leaves_copies_and_lands_in_the_jar()
    {
        using GameplayFixture game = Play("12-gates.json");
        var copies = new List<SceneObject>();
        ShotPlay.Flight f = ShotPlay.Shoot(game, 0.62f);
        Assert.Equal(1, f.Goal);
        // A gate keeps the marble that passed it in gb, so a non-null gb marks a gate that was
        // used.
        Assert.Equal(2, Count<Multiplier>(game, g => g.gb is not null));
        // Copies are looked up among the scene roots because they have no parent, and because the
        // level's marblesClone list is emptied a few seconds after a gate.
        foreach (SceneObject r in game.Engine.ActiveScene!.Roots)
        {
            if (r.CompareTag("Marble"))
            {
                copies.Add(r);
            }
        }

        // Copies do not set off gates themselves, so the total is the sum of the two gates' values
        // and not their product.
        Assert.Equal(5, copies.Count);
        // A gate releases its copies one after another, so an inactive copy would mean that a
        // release was missed.
        Assert.All(copies, c => Assert.True(c.ActiveSelf));
    }

    [Theory]
    [InlineData("13-cannon.json")]
    [InlineData("08-relay.json")]
    public void A_strong_shot_is_caught_by_the_launcher_and_thrown_into_the_jar(string file)
    {
        using GameplayFixture game = Play(file);
        ShotPlay.Flight f = ShotPlay.Shoot(game, 0.62f, 0f, seconds: 9f);
        Assert.Equal(1, f.Goal);
        Assert.Equal(1, Count<Goal>(game, g => g.countB == 1));
        // The launcher still holds its reference after the throw, which proves that the marble
        // went through it and not straight into the jar.
        Assert.Equal(1, Count<CannonShoot>(game, c => c.ball is not null) + Count<GoalPoint>(game, c => c.ball is not null));
    }
}
