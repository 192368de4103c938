/*
 * Keeps the field table in LevelFormat in step with the schema file in docs and with the builders
 * that read a piece's JSON. For each piece kind a sample object is put together from the table and
 * built in a scene, which brings out a field known to one side alone. The remaining tests edit the
 * text of the fixture level, build it in a headless engine, and check that it loads or that the
 * error carries the right hint.
 */
using Pullshot.Game.Levels;
using Pullshot.Game.Look;
using Pullshot.Game.Tests.Course;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Pullshot.Platform.Hosting;

namespace Pullshot.Game.Tests.Tools;

/// <summary>The loader's field table: the schema made from it, the builders held to it, and the hints it gives.</summary>
public sealed class LevelFormatTests
{
    [Fact]
    public void The_schema_in_docs_is_the_one_the_table_makes()
    {
        // Climbs from the test binaries to the folder holding Pullshot.slnx. GetDirectoryName
        // gives null above the root, which ends the loop and fails the assertion after it.
        string? dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Pullshot.slnx")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        Assert.NotNull(dir);
        // Line endings are evened out first, so a CRLF checkout of the schema doesn't count as
        // stale.
        string docs = File.ReadAllText(Path.Combine(dir, "docs", "level.schema.json")).Replace("\r\n", "\n", StringComparison.Ordinal);
        Assert.True(docs == LevelSchema.Write(), "docs/level.schema.json is stale: run 'pullshot level-schema > docs/level.schema.json'");
    }

    [Fact]
    public void The_table_lists_exactly_the_registered_piece_kinds_and_each_builds_with_all_its_fields()
    {
        // Sorting both sides lets the registry and the table differ in order but not in content: a
        // missing, extra or doubled kind fails.
        Assert.Equal(
            CoursePieces.Standard().Types.Order(StringComparer.Ordinal),
            LevelFormat.Pieces.Select(k => k.Type).Order(StringComparer.Ordinal));

        foreach (PieceKind kind in LevelFormat.Pieces)
        {
            // A new scene per kind keeps the names "it" and "spot" of one build out of the next.
            using var course = new CourseScene();
            PieceContext ctx = course.Context();
            // Sample fills reference fields with "spot", so an object has to be registered under
            // that name before the piece is built.
            ctx.Name("spot", course.Scene.CreateObject("spot", course.LevelRoot));
            string fields = string.Join(", ", kind.Fields.Select(f => $"\"{f.Name}\": {Sample(f)}"));
            // A kind with no fields of its own gets no comma after scale, since strict JSON
            // refuses a trailing one.
            string json = $"{{\"type\": \"{kind.Type}\", \"name\": \"it\", \"position\": [0, 0, 0], \"rotation\": [0, 0, 0], \"scale\": [1, 1, 1]{(fields.Length > 0 ? ", " + fields : "")}}}";

            // A field the table lists but the builder never reads is refused as "not a field"; one it
            // reads but the table lacks throws as a bug.
            course.Piece(json, ctx);
        }
    }

    [Fact]
    public void A_level_may_name_its_schema()
    {
        string level = GameplayFixture.Level();
        Assert.StartsWith("{", level, StringComparison.Ordinal);
        // The range level[1..] leaves out the opening brace checked just above; the new text
        // supplies its own, with $schema as the first field.
        string text = "{\n  \"$schema\": \"../docs/level.schema.json\"," + level[1..];
        using var host = new HeadlessHost();
        // BuildFromText builds into an active scene, so an empty one is registered and loaded
        // first.
        host.Engine.Scenes.Register("T", _ => { });
        host.Engine.Scenes.LoadNow("T");
        Assert.NotNull(LevelFiles.BuildFromText(host.Engine.ActiveScene!, "05-schema.json", text, new GameLook()));
    }

    /// <summary>
    /// Gives a field's value as JSON text to paste after its name. Default is pasted as it stands,
    /// so a text default has to carry its own quotes, as the fallback "wall" does. Kinds without an
    /// arm of their own fall back to 1, which also meets an "above 0" rule.
    /// </summary>
    private static string Sample(FieldSpec f) => f.Kind switch
    {
        FieldKind.Bool => f.Default ?? "false",
        FieldKind.Text => f.Default ?? "\"wall\"",
        FieldKind.Reference => "\"spot\"",
        FieldKind.Vector => "[0, 0, 0]",
        FieldKind.Size => f.Default ?? "[1, 1, 1]",
        FieldKind.Material => "\"metal\"",
        FieldKind.Pieces => "[]",
        _ => f.Default ?? "1",
    };

    /// <summary>
    /// Rows hold the text to find, its replacement and a part of the expected message. Renaming the
    /// required 'length' is reported as the missing field with the stray name as the hint, while an
    /// added 'raisl' is reported itself with 'rails' as the hint. The relay rows tell a name found
    /// nowhere ('jarr') from one that exists but comes later ('jar').
    /// </summary>
    public static TheoryData<string, string, string> Misspelt() => new()
    {
        { "\"distance\": 5,", "\"distance\": 5, \"goalTraget\": 1,", "field 'goalTraget' is not a field of a level (did you mean 'goalTarget'?)" },
        { "\"type\": \"lane\"", "\"type\": \"lnae\"", "names an unknown piece type 'lnae' (did you mean 'lane'?)" },
        { "\"length\": 18", "\"lenght\": 18", "field 'pieces[1].length' is missing (is it 'lenght'?)" },
        { "\"hitPoint\": [0, 0, 16]", "\"hitpoint\": [0, 0, 16]", "field 'points.hitPoint' is missing (is it 'hitpoint'?)" },
        { "\"width\": 4 }", "\"width\": 4 }, { \"type\": \"relay\", \"target\": \"jarr\" }, { \"type\": \"jar\", \"name\": \"jar\" }", "names 'jarr', which no point or earlier piece" },
        { "\"width\": 4 }", "\"width\": 4 }, { \"type\": \"relay\", \"target\": \"jar\" }, { \"type\": \"jar\", \"name\": \"jar\" }", "names 'jar', a piece further down the list" },
        { "\"width\": 4 }", "\"width\": 4 }, { \"type\": \"relay\", \"target\": \"camPoss\" }", "(did you mean 'camPos'?)" },
        { "\"width\": 4 }", "\"width\": 4, \"raisl\": false }", "field 'pieces[1].raisl' is not a field of a 'lane' piece (did you mean 'rails'?)" },
        { "\"distance\": 5,", "\"distance\": 5,\n  // a note\n", "line 7: field '(file)' is not valid JSON" },
        { "\"width\": 4 }", "\"width\": 4 },", "(remove the comma after the last item)" },
    };

    [Theory]
    [MemberData(nameof(Misspelt))]
    public void A_misspelt_name_or_a_forward_reference_gets_a_hint_with_its_line(string from, string to, string message)
    {
        // If the fixture no longer held the text to find, the level would stay valid and
        // Assert.Throws would fail, so a row can't pass without its mistake.
        string text = GameplayFixture.Level().Replace(from, to, StringComparison.Ordinal);
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("T", _ => { });
        host.Engine.Scenes.LoadNow("T");
        LevelDataException ex = Assert.Throws<LevelDataException>(() => LevelFiles.BuildFromText(host.Engine.ActiveScene!, "05-typo.json", text, new GameLook()));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        Assert.StartsWith("level file '05-typo.json', line ", ex.Message, StringComparison.Ordinal);
    }

    /// <summary>Half a character in a field's name is named as bad text; looking up its line must not throw instead.</summary>
    [Fact]
    public void A_lone_surrogate_in_a_field_name_is_named_not_thrown()
    {
        // The escape is plain ASCII in the file's text; the half character comes into being when
        // the name is unescaped.
        string text = GameplayFixture.Level().Replace("\"distance\": 5,", "\"distance\": 5, \"a\\udc00\": 1,", StringComparison.Ordinal);
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("T", _ => { });
        host.Engine.Scenes.LoadNow("T");
        LevelDataException ex = Assert.Throws<LevelDataException>(() => LevelFiles.BuildFromText(host.Engine.ActiveScene!, "05-name.json", text, new GameLook()));
        Assert.Contains("has a field name that is not valid Unicode", ex.Message, StringComparison.Ordinal);
    }
}
