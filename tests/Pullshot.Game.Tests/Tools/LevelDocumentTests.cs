/*
 * Holds LevelDocument to text that survives a round trip: what Parse reads, Write must give back
 * character for character until a node is changed. The edit test reaches nodes through Root,
 * changes them with Set and Add, and compares the whole output, so a stray change anywhere in it
 * fails. The lookup and refusal tests check line numbers in the same kind of text, counted from 1.
 */
using System.Text.Json;
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Tools;

namespace Pullshot.Game.Tests.Tools;

/// <summary>The stable form level tools save in: the shipped files' own bytes, edits touching only what changed.</summary>
public sealed class LevelDocumentTests
{
    [Fact]
    public void Every_shipped_level_saves_back_to_its_own_bytes()
    {
        IReadOnlyList<string> files = LevelFiles.Shipped();
        // An empty list would let the loop below pass without checking a file.
        Assert.NotEmpty(files);
        foreach (string file in files)
        {
            // ReadAllText drops a byte-order mark that ReadAllBytes keeps, so a shipped file has
            // to be UTF-8 without one to match.
            byte[] bytes = File.ReadAllBytes(file);
            string written = LevelDocument.Parse(File.ReadAllText(file)).Write();
            Assert.True(bytes.AsSpan().SequenceEqual(System.Text.Encoding.UTF8.GetBytes(written)), $"{Path.GetFileName(file)} does not save back to its own bytes:\n{written}");
        }
    }

    private const string Grouped = """
        {
          "name": "G \u00e9",
          "goalTarget": 1,
          "points": {
            "ballPos": [0, 1, 1.19],
            "camWinPosition": {"position": [0, 7.5, 1.0], "rotation": [52, 0, 0]}
          },
          "pieces": [
            {"type": "group", "name": "blocks", "position": [0, 0, 0], "pieces": [
                {"type": "obstacle", "position": [-2.2, 0, 10], "size": [1.2, 1, 0.6]}
            ]},
            {"type": "jar", "name": "jar", "position": [1.5, 0.4, 6.5], "moveableX": true}
          ]
        }

        """;

    [Fact]
    public void An_edit_changes_only_its_own_text_and_new_fields_and_pieces_take_the_same_layout()
    {
        // A raw string takes the line endings of its source file, so after a CRLF checkout the
        // "\n" in the replacement below would not match.
        string text = Grouped.Replace("\r\n", "\n", StringComparison.Ordinal);
        LevelDocument doc = LevelDocument.Parse(text);
        Assert.Equal(text, doc.Write());

        LevelNode jar = doc.Root["pieces"]!.Items[1];
        jar.Set("position", LevelNode.Vector(1.25, 0.4, 6.5));
        jar.Set("diameter", LevelNode.Of(2.2));
        LevelNode coin = LevelNode.NewObject();
        coin.Set("type", LevelNode.Of("coin"));
        coin.Set("position", LevelNode.Vector(0, 3, -0.35));
        doc.Root["pieces"]!.Items[0]["pieces"]!.Add(coin);

        // Set on an existing field rewrites the value in place, a new field goes last in its
        // object, and an added item gets a line of its own at its sibling's indent, with the comma
        // put after that sibling.
        string expected = text
            .Replace("[1.5, 0.4, 6.5], \"moveableX\": true}", "[1.25, 0.4, 6.5], \"moveableX\": true, \"diameter\": 2.2}", StringComparison.Ordinal)
            .Replace("\"size\": [1.2, 1, 0.6]}\n", "\"size\": [1.2, 1, 0.6]},\n        {\"type\": \"coin\", \"position\": [0, 3, -0.35]}\n", StringComparison.Ordinal);
        Assert.Equal(expected, doc.Write());
        Assert.Equal(expected, LevelDocument.Parse(expected).Write());
    }

    [Theory]
    [InlineData("pieces[1].moveableX", 12)]
    [InlineData("pieces[0].pieces[0].size", 10)]
    [InlineData("points.camWinPosition.rotation", 6)]
    [InlineData("pieces[1].diameter", 12)] // missing: the piece's own line
    [InlineData("goalTarget", 3)]
    [InlineData("(file)", 1)]
    public void A_field_path_finds_its_line(string path, int line) =>
        Assert.Equal(line, LevelDocument.Parse(Grouped.Replace("\r\n", "\n", StringComparison.Ordinal)).LineOf(path));

    [Theory]
    [InlineData("{\n  \"a\": 1,\n}\n", 3)]
    [InlineData("{\n  // note\n  \"a\": 1\n}\n", 2)]
    [InlineData("{\n  \"a\": [1, 2,]\n}\n", 2)]
    public void Comments_and_trailing_commas_are_refused_with_their_line(string text, int line)
    {
        JsonException ex = Assert.ThrowsAny<JsonException>(() => LevelDocument.Parse(text));
        Assert.Equal(line - 1, ex.LineNumber);
    }

    [Theory]
    [InlineData(0.1, "0.1")]
    [InlineData(-0.35, "-0.35")]
    [InlineData(12, "12")]
    [InlineData(-0.0, "0")]
    [InlineData(1e-7, "1e-07")]
    public void New_numbers_are_written_the_shortest_way_that_reads_back(double value, string text) =>
        Assert.Equal(text, LevelNode.Of(value).Raw);
}
