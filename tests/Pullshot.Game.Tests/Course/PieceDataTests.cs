/*
 * Checks the step from a piece's JSON to scene objects, from both sides. Bad values must stop the
 * build with a LevelDataException that names the file and the field, and good ones must give the
 * object tree that the components rely on. Pieces that aim at something look their target up by
 * name in a PieceContext, so the second test shares one context among its pieces.
 */
using Pullshot.Game.Course;
using Pullshot.Game.Levels;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Course;

public sealed class PieceDataTests
{

    [Theory]
    [InlineData("{\"type\":\"gate\",\"val\":120}", "pieces[0].val")]
    [InlineData("{\"type\":\"gate\",\"val\":2.5}", "pieces[0].val")]
    [InlineData("{\"type\":\"gate\",\"width\":0}", "pieces[0].width")]
    [InlineData("{\"type\":\"cannon\"}", "pieces[0].target")]
    [InlineData("{\"type\":\"relay\",\"target\":\"nowhere\"}", "pieces[0].target")]
    [InlineData("{\"type\":\"coin\",\"rotateVal\":120}", "pieces[0].rotateVal")]
    [InlineData("{\"type\":\"coin\",\"firstTrigger\":\"yes\"}", "pieces[0].firstTrigger")]
    [InlineData("{\"type\":\"jar\",\"lidHeight\":0}", "pieces[0].lidHeight")]
    [InlineData("{\"type\":\"jar\",\"moveableX\":true,\"moveSpeed\":-1}", "pieces[0].moveSpeed")]
    [InlineData("{\"type\":\"marbleGoal\",\"size\":[1,0,1]}", "pieces[0].size")]
    public void Bad_piece_values_are_reported_with_the_file_and_field(string json, string field)
    {
        // Every row holds a single piece, which is why each expected field starts with pieces[0].
        // The rows cover values out of range, a fraction where a whole number is needed (2.5), a
        // wrong type ("yes"), a missing target and a target that names nothing.
        using var course = new CourseScene();
        LevelDataException ex = Assert.Throws<LevelDataException>(() => course.Piece(json));
        Assert.Equal("test.json", ex.File);
        Assert.Equal(field, ex.Field);
        Assert.Contains("test.json", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Pieces_carry_the_parts_their_components_expect()
    {
        using var course = new CourseScene();
        PieceContext ctx = course.Context();
        // Must come before the cannon and the relay below: both target "spot", and an unknown name
        // is rejected.
        ctx.Name("spot", course.Scene.CreateObject("spot", course.LevelRoot));

        Goal goal = course.Piece("{\"type\":\"jar\"}", ctx).GetComponentInChildren<Goal>()!;
        Assert.Same(goal.jar, goal.Object.Parent);
        Assert.True(goal.GetComponent<CylinderCollider>()!.IsTrigger);
        // The lid is built along with the jar but starts inactive.
        Assert.True(goal.lid.GetComponent<MeshRenderer>()!.Mesh!.Shape == MeshShape.KnobbedDisc && !goal.lid.ActiveSelf);
        Assert.True(goal.jar!.GetChild(0).GetComponent<MeshRenderer>()!.Material!.IsTransparent);
        Assert.False(goal.sparkle!.ActiveSelf);

        Multiplier gate = course.Piece("{\"type\":\"gate\",\"val\":3}", ctx).GetComponent<Multiplier>()!;
        Assert.Equal(3, gate.val);
        Assert.NotEmpty(gate.marblesMats);
        Assert.True(gate.GetComponent<Collider>()!.IsTrigger);

        AimPoint coin = course.Piece("{\"type\":\"coin\"}", ctx).GetComponent<AimPoint>()!;
        // Child order matters here: the disc is child 1 of the coin and carries the particle
        // effect as its own first child. Inserting a child before either one breaks these lookups.
        Assert.Equal(MeshShape.Disc, coin.Object.GetChild(1).GetComponent<MeshRenderer>()!.Mesh!.Shape);
        Assert.NotNull(coin.Object.GetChild(1).GetChild(0).GetComponent<ParticleEffect>());
        // Building the coin also enters it in the level's list, with no further call.
        Assert.Contains(coin.Object, course.Level.pointsPerfectAim);

        CannonShoot cannon = course.Piece("{\"type\":\"cannon\",\"target\":\"spot\"}", ctx).GetComponentInChildren<CannonShoot>()!;
        // The shooting part lies three levels below the root and the cannon field's object two
        // levels below it; both must end at the same root.
        SceneObject cannonRoot = cannon.Object.Parent!.Parent!.Parent!;
        Assert.Same(cannonRoot, cannon.cannon.Parent!.Parent);

        GoalPoint relay = course.Piece("{\"type\":\"relay\",\"target\":\"spot\"}", ctx).GetComponentInChildren<GoalPoint>()!;
        Assert.True(relay.cannon);
        Assert.NotNull(relay.Object.Parent!.Parent);
    }
}
