/*
 * Checks that bad level files end in a message and not in an exception, a hang or a non-finite
 * marble. One test damages shipped levels at random, writes each over the same file in a temporary
 * folder, loads it in the real gameplay scene and, where the level still plays, fires one shot at
 * it. The other builds special or oversized files and asks the level source for its verdict
 * directly, with a time limit. Both use the folder named by the instance, which is removed after
 * each test case.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Xunit.Abstractions;

namespace Pullshot.Game.Tests.Levels;

/// <summary>
/// Shipped level files damaged at random (truncated, numbers swapped for huge, tiny, non-finite or
/// wrongly typed values, bad bytes and lone surrogate escapes in texts, a byte-order mark): each
/// either shows the level-file message or plays, and nothing throws. <c>PULLSHOT_FUZZ_CASES</c> sets
/// how many damaged files are tried (CI runs more).
/// </summary>
public sealed partial class LevelFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Only a name until a test creates it; the GUID keeps test cases from sharing a folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-lfuzz-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The Linux-only test can return before the folder exists, and deleting a missing folder
        // would throw.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Raw JSON tokens, each valid in place of a number, so the damage gets past the syntax and
    /// reaches the field checks. 1e39 fits a double but not a float, 1e400 fits neither, and
    /// 2147483648 is one more than an int holds.
    /// </summary>
    private static readonly string[] Replacements =
    [
        "1e39", "-1e39", "1e300", "1e400", "-1e400", "0", "-0", "1e-45", "1e-30", "10001", "-10001",
        "2147483648", "-5", "\"x\"", "true", "null", "[]", "{}", "[1,2]", "[1e39,0,0]",
    ];

    [Fact]
    public void Damaged_level_files_show_a_message_or_play_and_never_throw()
    {
        // NumberStyles.None takes digits only, so an unset variable, "-5" or " 80" gives 60 cases.
        int cases = int.TryParse(Environment.GetEnvironmentVariable("PULLSHOT_FUZZ_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 60;
        IReadOnlyList<string> shipped = LevelFiles.Shipped();
        // The fixed seed makes a failing case repeatable, and a longer run starts with the same
        // cases as a shorter one. An extra draw anywhere in Damage changes the cases after it.
        var random = new Random(17);
        int refused = 0;
        int played = 0;
        for (int c = 0; c < cases; c++)
        {
            string source = shipped[c % shipped.Count];
            string text = File.ReadAllText(source);
            byte[] damaged = Damage(text, random, out string how);
            Directory.CreateDirectory(dir);
            string file = Path.Combine(dir, "01-test.json");
            File.WriteAllBytes(file, damaged);
            using GameplayFixture game = GameplayFixture.WithLevels(file);
            string what = $"case {c}: {Path.GetFileName(source)} {how}";
            game.Start();
            game.Host.RunFrames(90);
            bool problemShown = game.Engine.ActiveScene!.Find("LevelDataProblem") is not null;
            Assert.True(game.Engine.ExceptionCount == 0, $"{what}: {FirstError(game)}");
            Assert.True(problemShown || game.Engine.ActiveScene.FindComponent<GameController>() is not null, what);
            if (problemShown)
            {
                refused++;
                // A refusal must also name the damaged file in the log, not only show the message
                // on screen.
                Assert.Contains(game.Engine.Log.Captured, l => l.Text.Contains("01-test.json", StringComparison.Ordinal));
            }
            else
            {
                // A level that loads is shot once: damage that only shows in flight must not throw either.
                played++;
                // The trial is a separate play of the same file with its own error count, so the
                // check made on the first game does not cover it.
                using var trial = LevelTrial.Start(game.LevelFiles[0], 1);
                ShotOutcome shot = trial.Fire(new ShotChoice(2, 0.92f, 0f));
                Assert.True(trial.Errors == 0, $"{what}: {trial.FirstError}");
                // One NaN or infinite coordinate makes the whole sum non-finite, so a single test
                // covers all three.
                Assert.True(float.IsFinite(shot.Rest.X + shot.Rest.Y + shot.Rest.Z), $"{what}: the marble ended at {shot.Rest}");
            }
        }

        output.WriteLine($"{cases} damaged files: {refused} refused with a message, {played} played");
        // Without this the test could pass while the damage was always refused or never noticed.
        Assert.True(refused > 0 && played > 0, "the damage should produce both outcomes");
    }

    /// <summary>
    /// Of eight equally likely kinds, one truncates, one inserts bad text and the other six replace
    /// a number. The description in how goes into the failure message.
    /// </summary>
    private static byte[] Damage(string text, Random random, out string how)
    {
        byte[] damaged;
        int kind = random.Next(8);
        if (kind == 0)
        {
            // The range leaves at least one character and drops at least one.
            int at = random.Next(1, text.Length);
            how = $"truncated at {at}";
            damaged = Encoding.UTF8.GetBytes(text[..at]);
        }
        else if (kind == 1)
        {
            // A bad byte, a lone surrogate escape or an unpaired one just inside a text or a field name.
            MatchCollection quotes = Quote().Matches(text);
            int at = quotes[random.Next(quotes.Count)].Index + 1;
            string[] bad = ["\\ud800", "\\udfff", "\\ud83d", "\\udc00\\ud800"];
            byte[][] raw = [[0xff], [0xc3], [0xed, 0xa0, 0x80], [0xe2, 0x82]];
            // One draw covers both lists: with four entries in each, 0 to 3 pick an escape and 5
            // picks raw[1].
            int pick = random.Next(bad.Length + raw.Length);
            // The two halves are encoded separately because the raw bytes are not valid UTF-8 and
            // could not pass through a string.
            byte[] before = Encoding.UTF8.GetBytes(text[..at]);
            byte[] after = Encoding.UTF8.GetBytes(text[at..]);
            byte[] inserted = pick < bad.Length ? Encoding.UTF8.GetBytes(bad[pick]) : raw[pick - bad.Length];
            how = $"at {at} inserted {(pick < bad.Length ? bad[pick] : Convert.ToHexString(inserted))}";
            damaged = [.. before, .. inserted, .. after];
        }
        else
        {
            MatchCollection numbers = NumberToken().Matches(text);
            Match m = numbers[random.Next(numbers.Count)];
            string with = Replacements[random.Next(Replacements.Length)];
            how = $"number {m.Value} at {m.Index} -> {with}";
            // Cuts by position, not by value, so the same number elsewhere in the file stays as it
            // was.
            damaged = Encoding.UTF8.GetBytes(string.Concat(text.AsSpan(0, m.Index), with, text.AsSpan(m.Index + m.Length)));
        }

        // Drawn independently of the kind, so a truncated file can carry the mark too.
        if (random.Next(5) == 0)
        {
            how += ", with a byte-order mark";
            damaged = [0xEF, 0xBB, 0xBF, .. damaged];
        }

        return damaged;
    }

    /// <summary>Not a level file at all, or far beyond any level: refused by name, before building, without waiting.</summary>
    [Theory]
    [InlineData("fifo", "named pipe (FIFO)")]
    [InlineData("/dev/zero", "device")]
    [InlineData("/dev/urandom", "device")]
    [InlineData("big", "more than the 262144")]
    [InlineData("jars", "more than the 400 pieces")]
    [InlineData("nested", "more than the 400 pieces")]
    [InlineData("points", "more than the 200")]
    public async Task Special_and_outsized_level_files_are_refused_by_name_without_waiting(string kind, string said)
    {
        // The cases need named pipes and the Linux device files.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "01-test.json");
        string level = GameplayFixture.Level();
        switch (kind)
        {
            case "fifo":
                Assert.Equal(0, Posix.MakeFifo(file));
                break;
            case "big":
                // Goes in right after the opening brace; 300,000 characters exceed the 262,144
                // limit.
                File.WriteAllText(file, level.Insert(1, "\"name\": \"" + new string('x', 300_000) + "\","));
                break;
            case "jars":
                File.WriteAllText(file, WithPieces(level, string.Join(",", Enumerable.Repeat("{\"type\":\"jar\"}", 5000))));
                break;
            case "nested":
                // Five groups of 100 blocks make 505 pieces with the groups themselves, but only
                // five at the top level, so this is refused only if nested pieces are counted.
                string group = "{\"type\":\"group\",\"pieces\":[" + string.Join(",", Enumerable.Repeat("{\"type\":\"block\"}", 100)) + "]}";
                File.WriteAllText(file, WithPieces(level, string.Join(",", Enumerable.Repeat(group, 5))));
                break;
            case "points":
                File.WriteAllText(file, level.Replace("\"points\": {", "\"points\": {" + string.Concat(Enumerable.Range(0, 1000).Select(i => $"\"p{i}\":[0,0,0],")), StringComparison.Ordinal));
                break;
            default:
                // Here kind is itself the device's path, reached through a link with an ordinary
                // level file name.
                File.CreateSymbolicLink(file, kind);
                break;
        }

        // Opening a pipe without a writer blocks and /dev/zero has no end, so the check runs on
        // another thread and a hang fails as a timeout after 20 s.
        string? problem = await Task.Run(() => new LevelSource { Folder = dir }.CheckFiles()).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.NotNull(problem);
        Assert.Matches("^level file '[^']*01-test.json'", problem);
        Assert.Contains(said, problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Puts the pieces before the level's own. The trailing comma needs at least one piece to be
    /// there already, and the search needs exactly this spacing after the colon.
    /// </summary>
    private static string WithPieces(string level, string pieces)
    {
        int at = level.IndexOf("\"pieces\": [", StringComparison.Ordinal) + "\"pieces\": [".Length;
        return level.Insert(at, pieces + ",");
    }

    /// <summary>
    /// Runs for passing cases as well, since the assertion's message is built beforehand, so it
    /// must return a text even when no error was logged.
    /// </summary>
    private static string FirstError(GameplayFixture game)
    {
        foreach ((Platform.Services.LogLevel level, string text) in game.Engine.Log.Captured)
        {
            if (level == Platform.Services.LogLevel.Error)
            {
                return text;
            }
        }

        return "(none logged)";
    }

    /// <summary>
    /// A closing quote is followed by punctuation or space, so asking for a letter finds only
    /// opening quotes.
    /// </summary>
    [GeneratedRegex("\"[A-Za-z]")]
    private static partial Regex Quote();

    // A JSON number where a value starts (after ':', '[' or ','), never digits inside a text.
    [GeneratedRegex(@"(?<=[:\[,]\s*)-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberToken();
}
