/*
 * Checks the marble templates from MarbleTemplates.Create and the marbles spawned from them. The
 * first two tests build the templates directly, with no engine, and walk through them all, using
 * hash sets to catch two kinds that look alike. The last test needs a running ShotScene, because
 * only a spawned marble can show whether its references lead to its own parts or back to the
 * template.
 */
using Pullshot.Game.Course;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Shot;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Shot;

public sealed class MarbleTemplateTests
{
    [Fact]
    public void Every_kind_is_a_detached_kinematic_shot_marble_with_its_own_look()
    {
        SceneObject[] kinds = MarbleTemplates.Create(new GameLook());
        Assert.True(kinds.Length >= 5);
        var looks = new HashSet<string>();
        foreach (SceneObject marble in kinds)
        {
            Assert.Null(marble.Scene);
            Assert.Equal("Player", marble.Tag);
            MeshRenderer renderer = marble.GetComponent<MeshRenderer>()!;
            Assert.Equal(MeshShape.Sphere, renderer.Mesh!.Shape);
            // Add returns false for a name already in the set, so two kinds with the same material
            // name fail here.
            Assert.True(looks.Add(renderer.Material!.Name), $"{marble.Name} shares its look");

            RigidBody rb = marble.GetComponent<RigidBody>()!;
            Assert.True(rb.IsKinematic);
            Assert.False(rb.UseGravity);
            Assert.True(rb.Mass > 0f);

            PlayerController player = marble.GetComponent<PlayerController>()!;
            Assert.Same(rb, player.rb);
            Assert.True(player.needleMovementSpeed > 0f);
            Assert.NotNull(player.effect_OnHitSpark);
            Assert.Same(marble, player.effect_OnHitSpark!.Object.Parent);
            Assert.False(player.effect_OnHitSpark.Object.ActiveSelf);
            Assert.NotNull(marble.GetComponent<MarbleInfo>());
        }
    }

    /// <summary>One kind is unlocked a win: there is a new one for every level of the catalogue, each its own look in the HUD too.</summary>
    [Fact]
    public void Unlocks_last_the_whole_catalogue_and_every_kind_has_its_own_picture()
    {
        SceneObject[] kinds = MarbleTemplates.Create(new GameLook());
        // One kind more than there are levels: 20 levels need at least 21 kinds.
        Assert.True(kinds.Length >= LevelFiles.Shipped().Count + 1, $"{kinds.Length} kinds for {LevelFiles.Shipped().Count} levels");
        var pictures = new HashSet<(string, System.Numerics.Vector4)>();
        foreach (SceneObject marble in kinds)
        {
            Pullshot.Game.Presentation.MarbleLook look = marble.GetComponent<Pullshot.Game.Presentation.MarbleLook>()!;
            // The pair must be unique, so two kinds may share a picture if their colours differ.
            Assert.True(pictures.Add((look.Picture, look.Colour)), $"{marble.Name} shares its picture");

            // Anything drawn besides the shell (a glass kind's core) stays inside the ball.
            var parts = new List<MeshRenderer>();
            marble.GetComponentsInChildren(parts, includeInactive: true);
            foreach (MeshRenderer part in parts)
            {
                // Distance of the part's centre from the ball's, plus its scaled half width:
                // offset 0.05, size 0.4 and scale 0.5 reach 0.05 + 0.1 = 0.15. The shell counts as
                // 0.
                float reach = part.Object == marble ? 0f : part.Object.LocalPosition.Length() + (part.Mesh!.Size.X / 2f * part.Object.LocalScale.X);
                Assert.True(reach <= MarbleTemplates.Diameter / 2f, $"{marble.Name}: {part.Object.Name} reaches out of the ball");
            }
        }
    }

    [Fact]
    public void A_spawned_marble_points_at_its_own_body_and_spark()
    {
        using var s = new ShotScene();
        PlayerController player = s.Player;
        Assert.Same(player.Object.GetComponent<RigidBody>(), player.rb);
        Assert.Same(player.Object, player.effect_OnHitSpark!.Object.Parent);
        // With a shared list, points written for one marble would show up in the template too.
        Assert.NotSame(s.Game.marblePrefab[0].GetComponent<PlayerController>()!.listPositions, player.listPositions);
    }
}
