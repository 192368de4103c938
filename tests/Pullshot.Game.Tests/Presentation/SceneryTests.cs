/*
 * Checks the decorative world around the shipped levels and the stands under raised jars. The
 * first two tests start the game with the shipped levels and walk the whole catalogue, looking up
 * parts by object names such as "Scenery", "Stand" and "Crown", so renaming those objects breaks
 * the tests. The last one starts a small level with a single sliding jar and compares positions
 * after some frames. Progress is written to the store before Start, because the level in play and
 * its sky follow from it.
 */
using System.Numerics;
using Pullshot.Game.Course;
using Pullshot.Game.Flow;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Presentation;

public sealed class SceneryTests
{
    [Fact]
    public void Raised_jars_stand_on_the_floor_and_the_world_round_a_course_never_collides()
    {
        using GameplayFixture game = GameplayFixture.WithShippedLevels().Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        // Level numbers counted from one, while the catalogue is indexed from zero: index 7 is
        // recorded as 8. A level with several stands appears more than once until the list becomes
        // a set at the end.
        var stood = new List<int>();
        for (int n = 0; n < game.Catalogue.level.Length; n++)
        {
            LevelController level = game.Catalogue.level[n];
            SceneObject world = level.Object.Find("Scenery")!;
            Assert.NotNull(world);
            var colliders = new List<Collider>();
            // Inactive objects are searched as well, so a collider on a switched-off object or in
            // a level not in play would still be found.
            world.GetComponentsInChildren(colliders, includeInactive: true);
            Assert.Empty(colliders);

            var goals = new List<Goal>();
            level.Object.GetComponentsInChildren(goals, includeInactive: true);
            foreach (Goal goal in goals)
            {
                SceneObject? stand = goal.jar!.Parent!.Find("Stand");
                if (stand is null)
                {
                    // A jar without a stand is passed over. The subset check at the end keeps the
                    // test from passing with no stands found at all, since levels 8, 9 and 13 must
                    // be among those recorded.
                    continue;
                }

                stood.Add(n + 1);
                var standColliders = new List<Collider>();
                stand.GetComponentsInChildren(standColliders, includeInactive: true);
                Assert.Empty(standColliders);

                // Its foot sits on the level's floor, its plate under the jar's bottom.
                SceneObject foot = stand.Find("Foot")!;
                // The foot's own position lies 0.06 above the floor, so with the world at height 0
                // it must be between 0.05 and 0.07.
                Assert.InRange(foot.Position.Y - 0.06f - world.Position.Y, -0.01f, 0.01f);
                // Two parents up from the jar, past its mount, is the jar piece itself; the
                // stand's origin has to be level with it.
                Assert.InRange(goal.jar.Parent!.Parent!.Position.Y - stand.Position.Y, -0.01f, 0.01f);
            }
        }

        // The jars beside the course in relay, relay festival and cannon, among others.
        Assert.Subset(stood.ToHashSet(), new HashSet<int> { 8, 9, 13 });
    }

    /// <summary>Every ten levels the world turns to the next season: its trees, hills and ground, and the sky the level starts under.</summary>
    [Fact]
    public void Every_ten_levels_the_world_and_its_sky_turn_to_the_next_season()
    {
        using GameplayFixture game = GameplayFixture.WithShippedLevels().Stored(s =>
        {
            s.SetInt(GameKeys.TutorialKey, 1);
            s.SetInt(GameKeys.LevelKey, 12);
        }).Start();
        // The foliage material of the catalogue level at a zero-based index, taken from the first
        // "Crown" in its scenery. It stands for the level's whole theme in the comparisons below,
        // and First throws if a level has no crown.
        Material Leaves(int n)
        {
            var renderers = new List<MeshRenderer>();
            game.Catalogue.level[n].Object.Find("Scenery")!.GetComponentsInChildren(renderers, includeInactive: true);
            return renderers.First(r => r.Object.Name == "Crown").Material!;
        }

        // Indices 0 to 9 form the first ten levels, so the theme must change between 9 and 10 and
        // not before.
        Assert.Same(Leaves(0), Leaves(9));
        Assert.NotSame(Leaves(9), Leaves(10));
        Assert.Equal(Pullshot.Game.Look.WorldTheme.Autumn.LightLeaves, Leaves(12));
        int worlds = Enumerable.Range(0, game.Catalogue.level.Length).Select(Leaves).Distinct().Count();
        // Adding 9 before dividing rounds up, so a started ten counts as a world: 15 levels give
        // 24 / 10 = 2. The number of themes caps the result.
        Assert.Equal(Math.Min(Pullshot.Game.Look.WorldTheme.All.Length, (game.Catalogue.level.Length + 9) / 10), worlds);

        // A level played alone keeps its catalogue world; a file with no number takes its place in the list.
        Assert.Same(Pullshot.Game.Look.WorldTheme.Autumn, Pullshot.Game.Look.WorldTheme.ForFile("/x/15-coins.json", 0));
        Assert.Same(Pullshot.Game.Look.WorldTheme.Meadow, Pullshot.Game.Look.WorldTheme.ForFile("mine.json", 3));
        // The number in the file name wins over the list index: 50 closes the fifth ten, whereas
        // index 0 belongs to the first.
        Assert.Same(Pullshot.Game.Look.WorldTheme.Dusk, Pullshot.Game.Look.WorldTheme.ForFile("levels/50-last.json", 0));

        // The level in play (the 13th, in autumn) gave the camera its sky.
        Assert.Equal(12, game.Catalogue.levelIndex);
        Assert.Equal(Pullshot.Game.Look.WorldTheme.Autumn.Sky, game.Engine.ActiveScene!.FindComponent<Camera>()!.ClearColor);
    }

    [Fact]
    public void A_sliding_jars_stand_follows_it_across_the_floor()
    {
        using GameplayFixture game = GameplayFixture.WithLevels(GameplayFixture.Level(extraPieces:
            """
            {"type": "jar", "name": "slider", "position": [0, 1, 14], "moveableX": true, "targetPositionX": 3, "moveSpeed": 1}
            """)).Stored(s => s.SetInt(GameKeys.TutorialKey, 1)).Start();
        SceneObject jar = game.Current.Object.Find("slider")!.Find("Mount")!.Find("Jar")!;
        // Jar and stand hang under the same mount, yet it is their world positions that are
        // compared.
        SceneObject stand = jar.Parent!.Find("Stand")!;
        Vector3 start = jar.Position;
        game.Host.RunFrames(40);
        // Without this check a jar that never moved would satisfy the two comparisons below. Those
        // allow for rounding at three decimals.
        Assert.True(MathF.Abs(jar.Position.X - start.X) > 0.3f, "the jar slid");
        Assert.Equal(jar.Position.X, stand.Position.X, 3);
        Assert.Equal(jar.Position.Z, stand.Position.Z, 3);
    }
}
