/*
 * Builds small sandbox courses with a Dummy component and checks where it places the player,
 * obstacles and collectables, how it reacts to scores, and how it uses its tries and random
 * numbers. Each test describes a course with a Setup, which Course turns into a running
 * PredictionScene. The tests then read the live scene, and InBox checks a point against a turned
 * box. Placement draws on the engine's seeded random numbers, so courses built with equal seeds
 * can be compared exactly.
 */
using System.Numerics;
using Pullshot.Game.Sandbox;
using Pullshot.Platform.Input;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;
using Xunit;

namespace Pullshot.Game.Tests.Sandbox;

public sealed class DummyTests
{
    /// <summary>
    /// Tests override only the values they are about. The volumes are full edge lengths centred on
    /// Position: a player volume of (4, 0, 2) at (3, 2, 5) covers X 1 to 5, Y exactly 2 and Z 4 to
    /// 6.
    /// </summary>
    private sealed record Setup
    {
        public int MaxObstacles { get; init; } = 4;
        public int MaxScore { get; init; } = 3;
        public int MaxIterationsSpawn { get; init; } = 10;
        public Vector3 Position { get; init; } = new(3f, 2f, 5f);
        public Quaternion Rotation { get; init; } = Quaternion.Identity;
        public Vector3 Scale { get; init; } = Vector3.One;
        public Vector3 PlayerVolume { get; init; } = new(4f, 0f, 2f);
        public Vector3 CollectablesVolume { get; init; } = new(6f, 1f, 6f);
        public Vector3 ObstaclesVolume { get; init; } = new(12f, 2f, 12f);
        public ulong Seed { get; init; } = 1;

        /// <summary>A solid box placed at the sandbox's position before the course is built.</summary>
        public bool Blocker { get; init; }
    }

    private sealed class Course : IDisposable
    {
        public Course(Setup s)
        {
            // The callback fills the scene and sets the Dummy's fields before the course is built.
            // It serves the reloaded scene too, which is why Player and Dummy are assigned here
            // and not once in the constructor: after a reload they refer to the new objects.
            Scene = new PredictionScene(
                (p, scene) =>
                {
                    if (s.Blocker)
                    {
                        // A unit box centred on the sandbox's own position, so a collectable whose
                        // volume is empty finds its one possible spot taken on each try.
                        PredictionScene.Box(scene, null, "Blocker", s.Position, Vector3.One);
                    }

                    Player = PredictionScene.Ball(scene, "Player", Vector3.Zero).Object;
                    // Kinematic, so gravity doesn't pull the player away from its chosen spot
                    // before a test reads it.
                    Player.GetComponent<RigidBody>()!.IsKinematic = true;
                    SceneObject o = scene.CreateObject("Sandbox");
                    o.SetPose(s.Position, s.Rotation);
                    o.LocalScale = s.Scale;
                    Dummy = o.AddComponent<Dummy>();
                    Dummy.maxScore = s.MaxScore;
                    Dummy.maxObstacles = s.MaxObstacles;
                    Dummy.maxIterationsSpawn = s.MaxIterationsSpawn;
                    Dummy.player = Player;
                    Dummy.obstaclesRoot = p.Obstacles;
                    Dummy.obstacles = [Template("Block", new Vector3(1f, 0.5f, 0.5f)), Template("Slab", new Vector3(1.5f, 0.2f, 1f))];
                    Dummy.collectablePrefab = CollectableTemplate();
                    Dummy.playerVolume = s.PlayerVolume;
                    Dummy.collectablesVolume = s.CollectablesVolume;
                    Dummy.obstaclesVolume = s.ObstaclesVolume;
                },
                seed: s.Seed);
        }

        public PredictionScene Scene { get; }

        public Dummy Dummy { get; private set; } = null!;

        public SceneObject Player { get; private set; } = null!;

        /// <summary>
        /// Searched afresh on each read, so the list follows new collectables and a reloaded scene.
        /// It matches by name, which relies on clones keeping the template's name.
        /// </summary>
        public List<SceneObject> Collectables => [.. Scene.Scene.Roots.Where(r => r.Name == "Collectable")];

        public List<SceneObject> Obstacles => [.. Scene.Obstacles.Children];

        public void Dispose() => Scene.Dispose();

        /// <summary>
        /// Templates are created outside the scene, so they neither count among its roots nor block
        /// a spot in its physics world.
        /// </summary>
        private static SceneObject Template(string name, Vector3 size)
        {
            var o = new SceneObject(name);
            o.AddComponent<BoxCollider>().Size = size;
            return o;
        }

        private static SceneObject CollectableTemplate()
        {
            var o = new SceneObject("Collectable");
            o.AddComponent<SphereCollider>().IsTrigger = true;
            o.GetComponent<SphereCollider>()!.Radius = 0.2f;
            return o;
        }
    }

    private static bool InBox(Vector3 point, Vector3 centre, Quaternion rotation, Vector3 size)
    {
        // The conjugate of a unit quaternion is its inverse, so this undoes the sandbox's rotation
        // and leaves a plain comparison per axis. The margin of 0.0001 absorbs rounding and keeps
        // an axis of size zero testable.
        Vector3 local = Vector3.Transform(point - centre, Quaternion.Conjugate(rotation));
        Vector3 half = (size * 0.5f) + new Vector3(1e-4f);
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    [Fact]
    public void Builds_a_course_inside_its_boxes_with_obstacles_kept_apart_and_copied_for_prediction()
    {
        var s = new Setup();
        using var c = new Course(s);
        Assert.True(InBox(c.Player.Position, s.Position, s.Rotation, s.PlayerVolume));
        Assert.Equal(4, c.Obstacles.Count);
        Assert.All(c.Obstacles, o => Assert.True(InBox(o.Position, s.Position, s.Rotation, s.ObstaclesVolume)));
        SceneObject collectable = Assert.Single(c.Collectables);
        Assert.True(InBox(collectable.Position, s.Position, s.Rotation, s.CollectablesVolume));
        Assert.Equal(4, c.Scene.Manager.dummyObstacles.Count);

        // Plenty of room: no two obstacles overlap, none touches the player or the collectable's space.
        PhysicsWorld world = c.Scene.Scene.Physics;
        var found = new List<Collider>();
        foreach (SceneObject o in c.Obstacles)
        {
            found.Clear();
            world.OverlapBox(o.Position, o.GetComponent<BoxCollider>()!.Size * 0.5f, o.Rotation, found);
            // The query uses the obstacle's own box, so it must find that obstacle's collider and
            // nothing else. A second entry would mean an overlap.
            Assert.Equal([o.GetComponent<BoxCollider>()!], found);
        }
    }

    [Fact]
    public void With_no_obstacles_the_player_and_one_collectable_are_still_placed_and_the_manager_still_copies()
    {
        var s = new Setup { MaxObstacles = 0 };
        using var c = new Course(s);
        Assert.Empty(c.Obstacles);
        Assert.True(InBox(c.Player.Position, s.Position, s.Rotation, s.PlayerVolume));
        Assert.Single(c.Collectables);
        Assert.Empty(c.Scene.Manager.dummyObstacles);
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(true, false, 10)]
    [InlineData(false, true, 1)] // a fresh clone stands at its template's pose, the origin: it does not block itself
    public void An_empty_collectables_box_puts_every_collectable_on_the_sandbox_trying_again_only_while_blocked(bool blocked, bool atOrigin, int firstTries)
    {
        // An empty volume leaves the sandbox's position as the only candidate, so the result is
        // known whatever is drawn. Having no obstacles keeps their draws out of the count below.
        var s = new Setup { MaxObstacles = 0, CollectablesVolume = Vector3.Zero, Blocker = blocked, Position = atOrigin ? Vector3.Zero : new Vector3(3f, 2f, 5f) };
        using var c = new Course(s);
        // The M key asks for a second collectable, giving two on the same spot.
        c.Scene.Host.TapKey(Key.M);
        c.Scene.Host.RunFrames(2);
        Assert.Equal(2, c.Collectables.Count);
        Assert.All(c.Collectables, o => Assert.Equal(s.Position, o.Position));

        // Each try draws three numbers: the player's spot, the first collectable's tries, then all ten
        // of the second, whose spot the first collectable holds.
        var expected = new GameRandom(s.Seed);
        // An unblocked course makes 3 + 3 + 30 = 36 draws and a blocked one 3 + 30 + 30 = 63.
        for (int i = 0; i < 3 + (3 * firstTries) + 30; i++)
        {
            expected.NextUInt();
        }

        // Both generators began from the same seed, so their next numbers agree when the course
        // has made exactly the expected number of draws. One try more or less would put them out
        // of step.
        Assert.Equal(expected.NextUInt(), c.Scene.Engine.Random.NextUInt());
    }

    [Fact]
    public void The_boxes_turn_with_the_sandbox_and_its_scale_moves_nothing()
    {
        Quaternion quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        var turned = new Setup { Rotation = quarter, PlayerVolume = new Vector3(4f, 0f, 0f), CollectablesVolume = new Vector3(0f, 0f, 6f) };
        using (var c = new Course(turned))
        {
            // A box long in X now lies along world Z, and the reverse.
            Assert.Equal(turned.Position.X, c.Player.Position.X, 4);
            // Shows that the player was really spread along the long side. Without it, a player
            // left at the centre would pass the check on X.
            Assert.NotEqual(turned.Position.Z, c.Player.Position.Z);
            SceneObject collectable = Assert.Single(c.Collectables);
            Assert.Equal(turned.Position.Z, collectable.Position.Z, 4);
            Assert.NotEqual(turned.Position.X, collectable.Position.X);
        }

        using var plain = new Course(new Setup());
        // Uses the default seed like the plain course, so the draws are the same and any
        // difference in position could only come from the scale.
        using var scaled = new Course(new Setup { Scale = new Vector3(3f, 0.5f, 2f) });
        Assert.Equal(plain.Player.Position, scaled.Player.Position);
        Assert.Equal(plain.Collectables[0].Position, scaled.Collectables[0].Position);
        Assert.Equal(plain.Obstacles.Select(o => o.Position), scaled.Obstacles.Select(o => o.Position));
    }

    [Fact]
    public void A_score_below_the_target_brings_a_collectable_and_the_target_reloads_after_a_second()
    {
        using var c = new Course(new Setup { MaxScore = 3 });
        // 2 is below the target of 3, so one collectable joins the one placed at the start.
        c.Dummy.onScore(2);
        Assert.Equal(2, c.Collectables.Count);

        Scene before = c.Scene.Scene;
        c.Dummy.onShoot(1);
        // A shot starts no routine, so the reload that follows is due to the score alone.
        Assert.Equal(0, c.Scene.Engine.Routines.RunningCount);
        c.Dummy.onScore(3);
        Assert.Equal(2, c.Collectables.Count);
        // The two waits bracket the one-second delay: the scene is still the same after 0.9 s and
        // replaced by 1.1 s.
        c.Scene.Host.RunSeconds(0.9f);
        Assert.Same(before, c.Scene.Scene);
        c.Scene.Host.RunSeconds(0.2f);
        Assert.NotSame(before, c.Scene.Scene);
        Assert.Equal(PredictionScene.Name, c.Scene.Scene.Name);

        // The fresh course has its own manager, prediction scene and copies, and the main world steps again.
        c.Scene.Host.RunFrames(1);
        Assert.Single(c.Collectables);
        Assert.NotNull(c.Scene.Prediction);
        long steps = c.Scene.Scene.Physics.StepCount;
        c.Scene.Host.RunFrames(5);
        // One step for each frame. A count of 10 would mean the world was being stepped twice, for
        // instance by a manager left over from the old scene.
        Assert.Equal(5, c.Scene.Scene.Physics.StepCount - steps);
    }

    [Fact]
    public void The_same_seed_builds_the_same_course_and_another_seed_another()
    {
        // Turns each obstacle's rotation into a direction, so orientation is compared as well as
        // position. The list holds plain vectors, which stay valid after the course is disposed.
        static List<Vector3> Layout(ulong seed)
        {
            using var c = new Course(new Setup { Seed = seed });
            return [c.Player.Position, .. c.Obstacles.Select(o => o.Position), .. c.Obstacles.Select(o => Vector3.Transform(Vector3.UnitX, o.Rotation)), c.Collectables[0].Position];
        }

        Assert.Equal(Layout(7), Layout(7));
        Assert.NotEqual(Layout(7), Layout(8));
    }

    [Fact]
    public void With_no_tries_every_obstacle_and_collectable_lands_at_the_world_origin()
    {
        using var c = new Course(new Setup { MaxIterationsSpawn = 0 });
        // With no try to choose a spot, the position stays zero in world terms, not the sandbox's
        // (3, 2, 5).
        Assert.All(c.Obstacles, o => Assert.Equal(Vector3.Zero, o.Position));
        Assert.Equal(Vector3.Zero, Assert.Single(c.Collectables).Position);
    }
}
