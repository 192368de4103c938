/*
 * Drives LevelEditor through its commands and reads the outcome back from Text, PositionOf and
 * Selection. Pieces are addressed by path, such as pieces[1], and Delete, Move, Rotate, Scale and
 * Duplicate act on what Selection holds, so a test selects a piece first. SetField answers null
 * when it takes a value and a message when it refuses one. Levels that reach the disk go to a
 * temporary folder made in the constructor and deleted in Dispose.
 */
using System.Numerics;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Tools;

namespace Pullshot.Game.Tests.Tools;

/// <summary>The editor's commands as the window gives them: place, move, set fields as typed, undo, save, reload, verify.</summary>
public sealed class LevelEditorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives every case its
    /// own folder and parallel runs can't meet in one.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-editor-" + Guid.NewGuid().ToString("N"));

    public LevelEditorTests() => Directory.CreateDirectory(dir);

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_new_level_gets_a_jar_placed_a_launcher_aimed_at_it_saved_reloaded_and_verified_won()
    {
        string file = Path.Combine(dir, "01-mine.json");
        // The path is given up front because Save takes none.
        LevelEditor editor = LevelEditor.New("Mine", file, fromShipped: false);

        // The jar the new level starts with goes, a new one is placed off the grid and lands on it.
        string jar = editor.AllPieces().Single(p => editor.TypeOf(p.Path) == "jar").Path;
        editor.Selection.Add(jar);
        editor.Delete();
        Assert.DoesNotContain(editor.AllPieces(), p => editor.TypeOf(p.Path) == "jar");
        // Coordinates round to the nearest half unit: 0.1 to 0, -1.9 to -2 and 20.4 to 20.5.
        string placed = editor.Place("jar", new Vector3(0.1f, -1.9f, 20.4f));
        Assert.Equal(new Vector3(0f, -2f, 20.5f), editor.PositionOf(placed));
        // The jar is placed and named before the relay, because the loader resolves a reference
        // against points and earlier pieces; a relay ahead of its jar would be a load problem.
        Assert.Null(editor.SetField(placed, "name", "jar"));
        Assert.Null(editor.SetField(placed, "diameter", "4.4"));
        Assert.Null(editor.SetField(placed, "height", "1.85"));

        // A relay whose target is typed: a name the level lacks is refused with a hint, the jar's taken.
        string relay = editor.Place("relay", new Vector3(0f, 2f, 30f));
        // Placing a piece makes it the whole selection, so the next command acts on it.
        Assert.Equal([relay], editor.Selection);
        Assert.Equal("'jr' names no point or piece of this level (did you mean 'jar'?)", editor.SetField(relay, "target", "jr"));
        Assert.Null(editor.SetField(relay, "target", "jar"));
        Assert.Contains("\"type\": \"relay\", \"position\": [0, 2, 30], \"target\": \"jar\"", editor.Text, StringComparison.Ordinal);

        editor.Save();
        Assert.False(editor.Dirty);
        LevelEditor reopened = LevelEditor.Open(file);
        Assert.Equal(File.ReadAllText(file), reopened.Text);
        Assert.Null(reopened.LoadProblem());

        LevelReport report = reopened.VerifyHere(grid: false);
        Assert.True(report.Won, string.Join("\n", report.Problems));
    }

    /// <summary>
    /// An empty item addresses the level itself. The bounds differ in kind: goalTarget may equal 1
    /// and fov may equal 150, while diameter and scale must exceed 0, and a single zero component
    /// is enough to refuse the scale "1 0 1".
    /// </summary>
    [Theory]
    [InlineData("", "goalTarget", "0", "goalTarget must be at least 1 marbles")]
    [InlineData("", "fov", "200", "fov must be at most 150 degrees")]
    [InlineData("", "fov", "60.5", "fov takes a whole number")]
    [InlineData("", "goalTarget", "", "'goalTarget' is required")]
    [InlineData("pieces[6]", "diameter", "-1", "diameter must be above 0 world units")]
    [InlineData("pieces[6]", "diameter", "wide", "'wide' is not a number")]
    [InlineData("pieces[6]", "moveableX", "yes", "moveableX is true or false")]
    [InlineData("pieces[6]", "diamter", "2", "'diamter' is not a field here (did you mean 'diameter'?)")]
    [InlineData("pieces[0]", "size", "40 0.4", "size takes three numbers, x y z")]
    [InlineData("pieces[0]", "material", "grass", "'grass' is not a material (one of ground, track, wall, accent, metal, gold, glass) (did you mean 'glass'?)")]
    [InlineData("pieces[0]", "scale", "1 0 1", "scale must be above 0")]
    public void A_typed_value_is_checked_against_the_format_and_a_refused_one_changes_nothing(string item, string field, string text, string problem)
    {
        LevelEditor editor = LevelEditor.New("Mine", null, fromShipped: false);
        string before = editor.Text;
        Assert.Equal(problem, editor.SetField(item, field, text));
        Assert.Equal(before, editor.Text);
        // A refusal must not leave an undo step behind, or the next Undo would appear to do
        // nothing.
        Assert.False(editor.CanUndo);
    }

    [Fact]
    public void Every_change_undoes_and_redoes_and_snaps_to_the_grid_and_angle_step()
    {
        LevelEditor editor = LevelEditor.New("Mine", null, fromShipped: false);
        string start = editor.Text;
        string lane = "pieces[1]";
        Assert.Equal("block", editor.TypeOf(lane));
        editor.Selection.Add(lane);
        editor.Move(new Vector3(0.3f, 0f, 1.1f));
        Assert.Equal(new Vector3(0.5f, -1f, 10f), editor.PositionOf(lane));
        // The 10 degrees asked for end up as 15, in the middle component of rotation. The rotation
        // and scale fields, once added, stand between position and size.
        editor.Rotate(10f);
        editor.Scale(1.5f);
        Assert.Contains("{\"type\": \"block\", \"name\": \"deckFront\", \"position\": [0.5, -1, 10], \"rotation\": [0, 15, 0], \"scale\": [1.5, 1.5, 1.5], \"size\"", editor.Text, StringComparison.Ordinal);
        // The copy goes to the end of the list, replaces its source as the selection, sits one
        // unit further along x (0.5 to 1.5) and takes a numbered name, so the name deckFront still
        // means one piece.
        editor.Duplicate();
        Assert.Equal(["pieces[7]"], editor.Selection);
        Assert.Equal(new Vector3(1.5f, -1f, 10f), editor.PositionOf("pieces[7]"));
        Assert.Contains("\"name\": \"deckFront2\"", editor.Text, StringComparison.Ordinal);
        editor.SetPoint("hitPoint", new Vector3(0f, 0.2f, 18.1f));
        Assert.Contains("\"hitPoint\": [0, 0, 18]", editor.Text, StringComparison.Ordinal);
        string end = editor.Text;

        int undone = 0;
        while (editor.Undo())
        {
            undone++;
        }

        // Move, Rotate, Scale, Duplicate and SetPoint make one step each; changing Selection makes
        // none.
        Assert.Equal(5, undone);
        Assert.Equal(start, editor.Text);
        while (editor.Redo())
        {
        }

        Assert.Equal(end, editor.Text);
        Assert.Null(editor.LoadProblem());
    }

    [Fact]
    public void A_shipped_level_opened_and_saved_unedited_keeps_its_bytes_and_a_load_problem_names_its_line()
    {
        string shipped = LevelFiles.Shipped()[8];
        // Save writes back to the file that was opened, so the test works on a copy and leaves the
        // shipped level alone.
        string copy = Path.Combine(dir, Path.GetFileName(shipped));
        File.Copy(shipped, copy);
        LevelEditor editor = LevelEditor.Open(copy);
        editor.Save();
        Assert.Equal(File.ReadAllBytes(shipped), File.ReadAllBytes(copy));

        // Setting the node directly goes past the range check in SetField, which would refuse 0,
        // so LoadProblem has something to find.
        editor.Doc.Root.Set("goalTarget", LevelNode.Of(0));
        LevelDataException? problem = editor.LoadProblem();
        Assert.NotNull(problem);
        Assert.Equal(("goalTarget", 3), (problem.Field, problem.Line));
    }
}
