/*
 * Damages shipped level texts from a seeded random sequence and runs each one in the gameplay
 * scene. Damage makes one edit per case, the fixture loads the result, and the scene then shows
 * whether the file was refused or plays. A playable file also gets one shot through LevelTrial, so
 * errors in loading and in flight are checked separately.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Pullshot.Game.Content;
using Pullshot.Game.Flow;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Xunit.Abstractions;

namespace Pullshot.Game.Tests.Levels;

/// <summary>
/// Shipped level files damaged at random (truncated, numbers swapped for huge, tiny, non-finite or
/// wrongly typed values): each either shows the level-file message or plays, and nothing throws.
/// <c>PULLSHOT_FUZZ_CASES</c> sets how many damaged files are tried (CI runs more).
/// </summary>
public sealed partial class LevelFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// 1e39 fits a double but overflows a float, 1e400 overflows a double too, and 2147483648 is
    /// one above the largest int. The quoted, bracketed and literal entries put another JSON type
    /// where a number stood.
    /// </summary>
    private static readonly string[] Replacements =
    [
        "1e39", "-1e39", "1e300", "1e400", "-1e400", "0", "-0", "1e-45", "1e-30", "10001", "-10001",
        "2147483648", "-5", "\"x\"", "true", "null", "[]", "{}", "[1,2]", "[1e39,0,0]",
    ];

    [Fact]
    public void Damaged_level_files_show_a_message_or_play_and_never_throw()
    {
        // NumberStyles.None accepts digits alone, so an unset variable, -5 or a padded number
        // falls back to 60.
        int cases = int.TryParse(Environment.GetEnvironmentVariable("PULLSHOT_FUZZ_CASES"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 60;
        IReadOnlyList<string> shipped = LevelFiles.Shipped();
        // The fixed seed repeats the same damage on each run as long as the files and the order of
        // random calls stay the same.
        var random = new Random(17);
        int refused = 0;
        int played = 0;
        for (int c = 0; c < cases; c++)
        {
            string source = shipped[c % shipped.Count];
            string text = File.ReadAllText(source);
            string damaged = Damage(text, random, out string how);
            using GameplayFixture game = GameplayFixture.WithLevels(damaged);
            string what = $"case {c}: {Path.GetFileName(source)} {how}";
            game.Start();
            game.Host.RunFrames(90);
            bool problemShown = game.Engine.ActiveScene!.Find("LevelDataProblem") is not null;
            Assert.True(game.Engine.ExceptionCount == 0, $"{what}: {FirstError(game)}");
            Assert.True(problemShown || game.Engine.ActiveScene.FindComponent<GameController>() is not null, what);
            if (problemShown)
            {
                refused++;
                // A refusal must also name the file in the log, here the name the fixture gives
                // its single level.
                Assert.Contains(game.Engine.Log.Captured, l => l.Text.Contains("01-test.json", StringComparison.Ordinal));
            }
            else
            {
                // A level that loads is shot once: damage that only shows in flight must not throw either.
                played++;
                using var trial = LevelTrial.Start(game.LevelFiles[0], 1);
                ShotOutcome shot = trial.Fire(new ShotChoice(2, 0.92f, 0f));
                Assert.True(trial.Errors == 0, $"{what}: {trial.FirstError}");
                // One NaN or infinite coordinate makes the sum non-finite, so a single test covers
                // all three.
                Assert.True(float.IsFinite(shot.Rest.X + shot.Rest.Y + shot.Rest.Z), $"{what}: the marble ended at {shot.Rest}");
            }
        }

        output.WriteLine($"{cases} damaged files: {refused} refused with a message, {played} played");
        Assert.True(refused > 0 && played > 0, "the damage should produce both outcomes");
    }

    private static string Damage(string text, Random random, out string how)
    {
        // About one case in four is cut. The cut lies between 1 and Length - 1, so the text is
        // neither empty nor whole.
        if (random.Next(4) == 0)
        {
            int at = random.Next(1, text.Length);
            how = $"truncated at {at}";
            return text[..at];
        }

        MatchCollection numbers = NumberToken().Matches(text);
        Match m = numbers[random.Next(numbers.Count)];
        string with = Replacements[random.Next(Replacements.Length)];
        how = $"number {m.Value} at {m.Index} -> {with}";
        return string.Concat(text.AsSpan(0, m.Index), with, text.AsSpan(m.Index + m.Length));
    }

    /// <summary>
    /// Called for passing cases too, because the assert's message is built before the assert runs;
    /// the fallback text covers a log without errors.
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

    // A JSON number where a value starts (after ':', '[' or ','), never digits inside a text.
    [GeneratedRegex(@"(?<=[:\[,]\s*)-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberToken();
}
