/*
 * Checks how level JSON is read, from single broken fields up to whole games built on a level. The
 * broken texts come from the fixture's good level, either by one text swap in Broken or by an
 * extra piece, and go straight to LevelFiles.BuildFromText in an empty scene. The other tests
 * start a full game through GameplayFixture with a broken, shipped or custom level, then read the
 * scene, the HUD, the log and the settings file. The broken cases hold two rules: the error names
 * the file and field at fault, and nothing half-built or newly stored is left behind.
 */
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;

namespace Pullshot.Game.Tests.Flow;

public sealed class LevelFileTests
{
    /// <summary>
    /// Makes one fault in the fixture's default level. The Contains check comes first because
    /// Replace returns the text unchanged when the fragment is absent: after a change to the
    /// fixture's spacing or numbers, the row would otherwise carry an intact level. Replace swaps
    /// every occurrence, so the fragment has to be specific enough to hit the intended field.
    /// </summary>
    private static string Broken(string from, string to)
    {
        string level = GameplayFixture.Level();
        Assert.Contains(from, level);
        return level.Replace(from, to, StringComparison.Ordinal);
    }

    /// <summary>
    /// A row holds the level text, a part of the expected message and the exact field path. The
    /// default level has pieces 0 and 1, so a piece added through extraPieces is pieces[2], and the
    /// first child of an added group is pieces[2].pieces[0]. Oversized numbers fall into two
    /// groups: 1e300 still fits a double and gets the range message, while 1e400 does not and is
    /// reported as no number at all. Faults that no single field carries, such as a preview next to
    /// a cannon, are reported on "pieces".
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels() => new()
    {
        { "{ \"goalTarget\": ", "field '(file)' is not valid JSON" , "(file)" },
        { Broken("\"goalTarget\": 2,", ""), "field 'goalTarget' is missing", "goalTarget" },
        { Broken("\"goalTarget\": 2", "\"goalTarget\": 0"), "field 'goalTarget' must be at least 1", "goalTarget" },
        { Broken("\"fov\": 60", "\"fov\": \"wide\""), "field 'fov' must be a whole number", "fov" },
        { Broken("\"targetSpeed\": 20", "\"targetSpeed\": true"), "field 'targetSpeed' must be a number", "targetSpeed" },
        { Broken("\"distance\": 5,", "\"distance\": 5, \"colour\": 1,"), "field 'colour' is not a field of a level", "colour" },
        { Broken("\"ballPos\": [0, 1, 1.19],", ""), "field 'points.ballPos' is missing", "points.ballPos" },
        { Broken("\"ballPos\": [0, 1, 1.19]", "\"ballPos\": [0, 1, 3]"), "field 'points.ballPos' must have z between 0.55 and 1.2", "points.ballPos" },
        { Broken("\"hitPoint\": [0, 0, 16]", "\"hitPoint\": [0, 16]"), "field 'points.hitPoint' must be a list of three numbers", "points.hitPoint" },
        { Broken("{ \"position\": [0, 7, 9], \"rotation\": [35, 0, 0] }", "{ \"rotation\": [35, 0, 0] }"), "field 'points.camWinPosition.position' is missing", "points.camWinPosition.position" },
        { Broken("{ \"position\": [0, 7, 9], \"rotation\": [35, 0, 0] }", "{ \"position\": [0, 7, 9], \"rotaton\": [35, 0, 0] }"), "field 'points.camWinPosition.rotaton' is not a field of a point", "points.camWinPosition.rotaton" },
        { Broken("\"endTargetLimit\": 20", "\"endTargetLimit\": 3"), "field 'endTargetLimit' lies before points.firsTarget", "endTargetLimit" },
        { Broken("\"type\": \"lane\"", "\"type\": \"slide\""), "field 'pieces[1].type' names an unknown piece type 'slide'", "pieces[1].type" },
        { Broken("\"length\": 18", "\"length\": -2"), "field 'pieces[1].length' must be above 0", "pieces[1].length" },
        { Broken("\"size\": [30, 0.4, 40]", "\"size\": [30, 0.4]"), "field 'pieces[0].size' must be a list of three numbers", "pieces[0].size" },
        { GameplayFixture.Level(extraPieces: "{ \"type\": \"group\", \"pieces\": [ { \"type\": \"wall\" } ] }"), "field 'pieces[2].pieces[0].size' is missing", "pieces[2].pieces[0].size" },
        { GameplayFixture.Level(extraPieces: "{ \"type\": \"block\", \"size\": [1, 1, 1], \"material\": \"cheese\" }"), "names an unknown material 'cheese'", "pieces[2].material" },
        { GameplayFixture.Level(extraPieces: "{ \"type\": \"wall\", \"name\": \"ballPos\", \"size\": [1, 1, 1] }"), "'ballPos' is already used", "pieces[2].name" },
        { Broken("\"distance\": 5,", "\"distance\": 5, \"pointerObj\": \"nowhere\","), "field 'pointerObj' names 'nowhere'", "pointerObj" },
        { GameplayFixture.Level(extraPieces: "{ \"type\": \"gate\", \"height\": 3, \"signHeight\": 3.5 }"), "field 'pieces[2].signHeight' must be from 0.4 up to the gate's height", "pieces[2].signHeight" },
        { GameplayFixture.Level(extraPieces: "{ \"type\": \"block\", \"size\": [1, 1, 1], \"sizee\": [2, 2, 2] }"), "field 'pieces[2].sizee' is not a field of a 'block' piece", "pieces[2].sizee" },
        { GameplayFixture.Level(extraPieces: "{ \"type\": \"group\", \"pieces\": [ { \"type\": \"wall\", \"size\": [1, 1, 1], \"length\": 4 } ] }"), "field 'pieces[2].pieces[0].length' is not a field of a 'wall' piece", "pieces[2].pieces[0].length" },

        // Numbers past what a float and the physics hold: each named, none reaching the physics.
        { Broken("\"size\": [30, 0.4, 40]", "\"size\": [30, 1e39, 40]"), "field 'pieces[0].size' must be a list of three numbers, each from -10000 to 10000", "pieces[0].size" },
        { Broken("\"length\": 18", "\"length\": 1e30"), "field 'pieces[1].length' must be from -10000 to 10000", "pieces[1].length" },
        { Broken("\"hitPoint\": [0, 0, 16]", "\"hitPoint\": [0, 0, 1e300]"), "field 'points.hitPoint' must be a list of three numbers, each from -10000 to 10000", "points.hitPoint" },
        { Broken("\"hitPoint\": [0, 0, 16]", "\"hitPoint\": [0, 0, 1e400]"), "field 'points.hitPoint' must be a list of three numbers", "points.hitPoint" },
        { Broken("\"distance\": 5", "\"distance\": -1e5"), "field 'distance' must be from -10000 to 10000", "distance" },
        { Broken("\"distance\": 5", "\"distance\": 1e400"), "field 'distance' must be a number", "distance" },
        { Broken("\"endTargetLimit\": 20", "\"endTargetLimit\": 2000000000"), "field 'endTargetLimit' must be from -10000 to 10000", "endTargetLimit" },
        { GameplayFixture.Level(extraPieces: "{ \"type\": \"wall\", \"size\": [1, 1, 1], \"scale\": [1, 0, 1] }"), "field 'pieces[2].scale' must be three scales above 0", "pieces[2].scale" },
        { GameplayFixture.Level(extraPieces: "{ \"type\": \"wall\", \"size\": [1, 1, 1], \"scale\": [-1, 1, 1] }"), "field 'pieces[2].scale' must be three scales above 0", "pieces[2].scale" },
        { GameplayFixture.Level(extraPieces: "{ \"type\": \"gate\", \"val\": 99999 }"), "field 'pieces[2].val' must be from -10000 to 10000", "pieces[2].val" },

        // A preview rewrites the launchers' line every frame: a launcher's arc would never show.
        { GameplayFixture.Level(extraPieces: "{ \"type\": \"reflectionPreview\" }, { \"type\": \"relay\", \"target\": \"hitPoint\" }"), "has a reflectionPreview and a relay or cannon", "pieces" },
        { GameplayFixture.Level(extraPieces: "{ \"type\": \"cannon\", \"target\": \"hitPoint\" }, { \"type\": \"group\", \"pieces\": [ { \"type\": \"reflectionPreview\" } ] }"), "has a reflectionPreview and a relay or cannon", "pieces" },
    };

    /// <summary>
    /// Calls the builder without the rest of the game, so the exception reaches the test instead of
    /// being turned into a message on screen. The message is matched by fragments, but Field and
    /// File must match exactly, which catches a right message with a wrong path.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void A_broken_level_file_is_reported_with_its_file_and_field(string text, string message, string field)
    {
        using var host = new HeadlessHost();
        // The scene's builder does nothing, so any root object found after the failure can only
        // come from the level that was being built.
        host.Engine.Scenes.Register("T", _ => { });
        host.Engine.Scenes.LoadNow("T");
        // The text is handed over directly; the name beside it serves to label the error and has
        // to come back in both ex.File and the message.
        LevelDataException ex = Assert.Throws<LevelDataException>(() => LevelFiles.BuildFromText(host.Engine.ActiveScene!, "07-broken.json", text, new GameLook()));
        Assert.Contains("level file '07-broken.json'", ex.Message);
        Assert.Contains(message, ex.Message);
        Assert.Equal(field, ex.Field);
        Assert.Equal("07-broken.json", ex.File);
        Assert.Empty(host.Engine.ActiveScene!.Roots); // the half-built level is gone
    }

    /// <summary>
    /// The stored position 1 selects the second level, whose fov of 5 is refused, while the first
    /// level is good. The failure has to end in a logged line and a LevelDataProblem object with no
    /// GameController, not in an exception counted by the engine.
    /// </summary>
    [Fact]
    public void A_broken_level_shows_a_message_and_stores_nothing()
    {
        using GameplayFixture game = GameplayFixture.WithLevels(GameplayFixture.Level(), Broken("\"fov\": 60", "\"fov\": 5"))
            .Stored(s => s.SetInt(GameKeys.LevelKey, 1));
        // Taken before Start and compared as whole text after 30 frames, so a change to any stored
        // value fails the test, not just one to the level position.
        string before = File.ReadAllText(game.SettingsPath);
        game.Start();
        game.Host.RunFrames(30);

        Assert.Equal(0, game.Engine.ExceptionCount);
        Assert.Equal(before, File.ReadAllText(game.SettingsPath));
        Assert.Contains(game.Engine.Log.Captured, l => l.Text.Contains("02-test.json", StringComparison.Ordinal) && l.Text.Contains("'fov'", StringComparison.Ordinal));
        Assert.NotNull(game.Engine.ActiveScene!.Find("LevelDataProblem"));
        Assert.Null(game.Engine.ActiveScene.FindComponent<GameController>());
    }

    /// <summary>
    /// Guards the content of the shipped files as well as the loader: a level can be valid for the
    /// loader and still fail the tighter limits here.
    /// </summary>
    [Fact]
    public void Shipped_levels_load_with_a_jar_and_a_spawn_point_the_drag_can_pull_back()
    {
        using GameplayFixture game = GameplayFixture.WithShippedLevels().Start();
        Assert.True(game.LevelFiles.Count >= 3);
        Assert.Equal(0, game.Engine.ExceptionCount);
        // One catalogue entry per file, so a level file that was skipped without an exception
        // still shows up as a difference.
        Assert.Equal(game.LevelFiles.Count, game.Catalogue.level.Length);
        foreach (LevelController level in game.Catalogue.level)
        {
            float z = level.ballPos.Position.Z;
            // The loader's message allows z from 0.55 to 1.2, but shipped levels are held to the
            // top of that span. A spawn point at z 0.8 would load and still fail here, because it
            // leaves too little way to pull back.
            Assert.InRange(z, 1.15f, 1.1999f);
            Assert.NotNull(level.Object.Find("jar"));
            Assert.InRange(level.firsTarget.LocalPosition.Z, 1f, level.endTargetLimit);
        }

        Assert.Equal("Level 1", game.Ui.level.Text);
    }

    /// <summary>
    /// The box may sit on a child of the wall object, so the tag is checked on both the named root
    /// and the object that holds the collider. The lane comes from the default level and shows that
    /// rails generated inside a piece get a collider too.
    /// </summary>
    [Fact]
    public void Static_pieces_are_solid_and_walls_carry_the_wall_tag()
    {
        using GameplayFixture game = GameplayFixture.WithLevels(GameplayFixture.Level(extraPieces: "{ \"type\": \"wall\", \"name\": \"w\", \"position\": [1, 0, 8], \"size\": [2, 1, 0.4] }")).Start();
        Pullshot.Platform.Scenes.SceneObject wall = game.Current.Object.Find("w")!;
        Assert.Equal("wall", wall.Tag);
        Assert.Equal(new System.Numerics.Vector3(1f, 0f, 8f), wall.LocalPosition);
        BoxCollider box = wall.GetComponentInChildren<BoxCollider>()!;
        Assert.Equal("wall", box.Object.Tag);
        Assert.False(box.IsTrigger);
        Assert.NotNull(game.Current.Object.Find("lane/RailLeft")?.GetComponent<BoxCollider>());
    }

    /// <summary>
    /// Forces 1 and 2 have image heights of their own, -27 and 29. Both 3 and 1.5 land on 150, so a
    /// fraction between 1 and 2 is neither rounded to a neighbour nor placed between their heights.
    /// </summary>
    [Theory]
    [InlineData(1f, -27f)]
    [InlineData(2f, 29f)]
    [InlineData(3f, 150f)]
    [InlineData(1.5f, 150f)]
    public void Target_force_moves_the_side_bar_middle_image_and_shows_in_shortest_form(float force, float y)
    {
        using GameplayFixture game = GameplayFixture.WithLevels(GameplayFixture.Level(targetForceAmount: force)).Start();
        Assert.Equal(y, game.Ui.sideBarMiddleImage.AnchoredPosition.Y);
        Assert.Equal(0f, game.Ui.sideBarMiddleImage.AnchoredPosition.X);
        // The invariant culture keeps the expected text at "1.5" on a machine whose decimal sign
        // is a comma, and whole forces appear without decimals, as in "target force: 2".
        Assert.Equal("target force: " + force.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Ui.forceAmountNeededToGoal.Text);
        Assert.Equal(0, game.Current.totalCoins);
    }
}
