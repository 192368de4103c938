/*
 * Checks what LevelCheck says about level files that parse but mean something odd. The cases start
 * from one text, First, that raises nothing; each replaces a passage of it, writes the result to a
 * temporary file and expects exactly one notice, so a change that sets off a second finding fails
 * as well. Two more tests run the check over the shipped levels, which must stay silent, and try
 * the rule that tells radians from degrees.
 */
using Pullshot.Game.Levels;
using Pullshot.Game.Tools;

namespace Pullshot.Game.Tests.Tools;

/// <summary>What a level means, checked at load: each finding with its file, field, line and what to do.</summary>
public sealed class LevelCheckTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-check-" + Guid.NewGuid().ToString("N"));

    public LevelCheckTests() => Directory.CreateDirectory(dir);

    // A level that raises nothing: the cases below each break one thing of it.
    private const string First = """
        {
          "name": "First pull",
          "goalTarget": 1,
          "endTargetLimit": 12,
          "targetSpeed": 30,
          "bouncingHeight": 4,
          "distance": 6.4,
          "height": 3.6,
          "fov": 60,
          "targetForceAmount": 4,
          "points": {
            "ballPos": [0, 1, 1.19],
            "firsTarget": [0, 0, 6],
            "camPos": [0, 0.6, 4.2],
            "goalPoint": [0, 0, 1],
            "camWinPosition": {"position": [0, 8, 13.5], "rotation": [48, 0, 0]},
            "hitPoint": [0, 0, 20.4]
          },
          "pieces": [
            {"type": "floor", "position": [0, -2, 12], "size": [40, 0.4, 50]},
            {"type": "block", "name": "deckFront", "position": [0, -1, 8.89], "size": [3.4, 2, 19.78], "material": "track"},
            {"type": "wall", "name": "railLeft", "position": [-1.85, 0, 8.9], "size": [0.3, 2, 19.8]},
            {"type": "wall", "name": "railRight", "position": [1.85, 0, 8.9], "size": [0.3, 2, 19.8]},
            {"type": "wall", "name": "backstop", "position": [0, -2, 23], "size": [5.2, 4, 0.4]},
            {"type": "cameraSwitch", "name": "finalView", "position": [0, 0, 16.5], "size": [3.4, 7, 1], "speed": 1.3},
            {"type": "jar", "name": "jar", "position": [0, -1.95, 20.4], "diameter": 4.4, "height": 1.85}
          ]
        }

        """;

    /// <summary>
    /// Jar and Switch must match their lines in First to the character, with the four spaces of
    /// indentation left after the raw string is trimmed and with \n line ends. Jar is the last
    /// piece and has no comma after it; Switch has one, so it can be cut out alone and leave valid
    /// JSON.
    /// </summary>
    private const string Jar = "    {\"type\": \"jar\", \"name\": \"jar\", \"position\": [0, -1.95, 20.4], \"diameter\": 4.4, \"height\": 1.85}\n";
    private const string Switch = "    {\"type\": \"cameraSwitch\", \"name\": \"finalView\", \"position\": [0, 0, 16.5], \"size\": [3.4, 7, 1], \"speed\": 1.3},\n";

    /// <summary>
    /// Each row holds the passage, its replacement, whether the notice is an error or a warning,
    /// the field and a part of the message. Indices count from 0: First has seven pieces, so a jar
    /// added at the end is pieces[7], and a relay put after the switch, pieces[5], is pieces[6]. In
    /// the radians row, 0.2618 * 180 / pi is 15 degrees.
    /// </summary>
    public static TheoryData<string, string, bool, string, string> Cases() => new()
    {
        { ",\n" + Jar, "\n", true, "pieces", "has no jar" },
        { Jar, Jar.TrimEnd('\n') + ",\n" + Jar.Replace("20.4]", "14]", StringComparison.Ordinal).Replace("\"name\": \"jar\"", "\"name\": \"jar2\"", StringComparison.Ordinal), true, "pieces[7]", "is a second jar" },
        { Switch, string.Empty, false, "pieces", "has no cameraSwitch" },
        { "\"rotation\": [48, 0, 0]", "\"rotation\": [48, 180, 0]", false, "points.camWinPosition", "does not show the jar" },
        { "\"name\": \"backstop\",", "\"name\": \"backstop\", \"rotation\": [0, 0.2618, 0],", false, "pieces[4].rotation", "looks like radians (15 degrees)" },
        { "\"size\": [40, 0.4, 50]", "\"size\": [40, 0.4, 5000]", false, "pieces[0].size", "far beyond the course" },
        { Switch, Switch + "    {\"type\": \"relay\", \"position\": [0, 1, 12], \"target\": \"railLeft\"},\n", false, "pieces[6].target", "lies in nothing that catches a marble" },
        { "\"fov\": 60", "\"fov\": 600", true, "fov", "must be a field of view between 10 and 150 degrees" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_level_that_means_something_else_than_it_says_gets_one_notice_naming_its_field_and_line(string from, string to, bool error, string field, string message)
    {
        string text = First;
        // Replace does nothing when the passage is missing, so this catches a row that no longer
        // fits First.
        Assert.Contains(from, text, StringComparison.Ordinal);
        string path = Path.Combine(dir, "01-mine.json");
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));

        List<LevelNotice> notices = LevelCheck.Check(path);

        LevelNotice n = Assert.Single(notices);
        Assert.Equal(error, n.IsError);
        Assert.Equal(field, n.Field);
        Assert.Contains(message, n.Message, StringComparison.Ordinal);
        // The expected line is looked up in the changed file, so editing First does not mean
        // recounting lines; the check below rules out that both sides agree on having no line.
        Assert.Equal(LevelDocument.Parse(File.ReadAllText(path)).LineOf(field), n.Line);
        Assert.True(n.Line > 0);
        Assert.StartsWith($"{(error ? "" : "warning: ")}level file '{path}', line {n.Line}: field '{field}' ", n.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("cannot be won", n.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_levels_raise_nothing()
    {
        foreach (string file in LevelFiles.Shipped())
        {
            // Comparing the notices as texts makes a failure print what was found.
            Assert.Empty(LevelCheck.Check(file).Select(n => n.ToString()));
        }
    }

    /// <summary>
    /// The values accepted as radians come within about 0.1 degree of a round angle: 1.5708 is 90,
    /// 3.14 about 180, 0.785 about 45 and 1.047 about 60. By contrast, 0.5 would be 28.6 and 2
    /// would be 114.6 degrees. Closeness alone does not decide, since -0.35 would be about -20 and
    /// is still rejected.
    /// </summary>
    [Theory]
    [InlineData(1.5708, true)]
    [InlineData(3.14, true)]
    [InlineData(0.785, true)]
    [InlineData(90, false)]
    [InlineData(2, false)]
    [InlineData(0.5, false)]
    [InlineData(12.5, false)]
    [InlineData(1.047, true)]
    [InlineData(-0.35, false)]
    public void Radians_are_told_from_degrees(double value, bool radians) => Assert.Equal(radians, LevelCheck.LooksLikeRadians(value, value.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
