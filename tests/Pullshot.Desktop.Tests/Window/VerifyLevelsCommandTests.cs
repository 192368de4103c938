/*
 * Runs the command as a separate process on level folders built in a temporary directory, and
 * judges it by its exit code, its two output streams and the solution files it leaves. Each test
 * writes its levels with Lane, starts the run and waits for the exit before checking the results.
 * The cases tell a problem with a level, which exits 1 and names the level, from an unusable
 * argument, which exits 2 before any play.
 */
namespace Pullshot.Desktop.Tests.Window;

/// <summary><c>pullshot verify-levels</c> run as a process on a folder of levels, its levels in worker processes.</summary>
public sealed class VerifyLevelsCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID gives each test its own folder.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-verify-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor makes no folder; it appears when a test creates its levels folder, and
        // Directory.Delete throws on a missing path.
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Starts with a comma because Lane puts it straight after the last piece; an empty string
    /// there still leaves a valid JSON list.
    /// </summary>
    private const string Jar = """, { "type": "jar", "name": "jar", "position": [0, 0, 18] }""";

    /// <summary>The example level of docs/levels.md, with or without its jar.</summary>
    private static string Lane(string jar) =>
        $$"""
        {
          "name": "Long lane", "goalTarget": 2, "endTargetLimit": 18, "targetSpeed": 30, "bouncingHeight": 11,
          "distance": 7.1, "height": 2.8, "fov": 62, "targetForceAmount": 4,
          "points": {
            "ballPos": [0, 1, 1.19], "firsTarget": [0, 0, 6], "camPos": [0, 0.6, 5.2],
            "camWinPosition": { "position": [0, 7.5, 10], "rotation": [35, 0, 0] },
            "goalPoint": [0, 0.1, 1], "hitPoint": [0, 0, 18]
          },
          "pieces": [
            { "type": "floor", "position": [0, -0.35, 15], "size": [40, 0.4, 62] },
            { "type": "lane", "position": [0, 0, 2], "length": 23, "width": 6 },
            { "type": "cameraSwitch", "position": [0, 0, 13], "size": [6, 2, 1] },
            { "type": "wall", "name": "backstop", "position": [0, 0, 25.2], "size": [6.5, 1.6, 0.4] }{{jar}}
          ]
        }
        """;

    /// <summary>
    /// Both levels come from the same template and differ only in the jar, so the missing jar alone
    /// accounts for the second one failing.
    /// </summary>
    [Fact]
    public void A_folder_with_a_level_that_cannot_be_won_exits_1_naming_it_and_writes_the_won_levels_solution()
    {
        string levels = Path.Combine(dir, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "01-lane.json"), Lane(Jar));
        File.WriteAllText(Path.Combine(levels, "02-nojar.json"), Lane(string.Empty));
        string solutions = Path.Combine(dir, "solutions");

        using var run = GameProcess.Start(null, "verify-levels", "--levels", levels, "--write-solutions", solutions, "--jobs", "2");
        int code = run.WaitForExit(TimeSpan.FromSeconds(120));

        string output = string.Join('\n', run.Output);
        // Assert.True rather than Assert.Equal, so that a wrong exit code shows what the run
        // printed.
        Assert.True(code == 1, output + "\n" + run.Errors);
        Assert.Contains("level 2 (02-nojar.json) cannot be won", run.Errors, StringComparison.Ordinal);
        // The trailing space keeps the match to level 1 itself, not a number that begins with 1.
        Assert.DoesNotContain("level 1 ", run.Errors, StringComparison.Ordinal);
        Assert.Contains(run.Output, l => l.Contains("01-lane.json", StringComparison.Ordinal) && l.Contains("won ", StringComparison.Ordinal));
        Assert.Contains("2 levels, 1 passed", output, StringComparison.Ordinal);

        // The verb has replayed it to a win already; it starts by tapping the start screen away.
        string[] script = File.ReadAllLines(Path.Combine(solutions, "01-lane.jsonl"));
        Assert.StartsWith("{\"at\":0.008333,\"press\":[0.5,0.5]}", script[0], StringComparison.Ordinal);
        // A level that was not won must leave no solution file behind.
        Assert.False(File.Exists(Path.Combine(solutions, "02-nojar.jsonl")));
    }

    /// <summary>
    /// The level itself can be won, so the failure comes from the replay of its written solution.
    /// That replay's own exit code 2 appears inside the message, while the whole run exits 1 as for
    /// other level problems.
    /// </summary>
    [Fact]
    public void A_solution_whose_replay_cannot_start_is_a_problem_of_the_level_not_a_crash()
    {
        string levels = Path.Combine(dir, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "01-lane.json"), Lane(Jar));
        string notAFolder = Path.Combine(dir, "data");
        // A regular file at this path makes creating a folder there fail.
        File.WriteAllText(notAFolder, "a file where the replay's data folder goes");

        using var run = GameProcess.Start(null, "verify-levels", "--levels", levels, "--level", "1", "--write-solutions", Path.Combine(dir, "solutions"), "--data-dir", notAFolder);
        int code = run.WaitForExit(TimeSpan.FromSeconds(120));

        Assert.True(code == 1, string.Join('\n', run.Output) + "\n" + run.Errors);
        Assert.Contains("level 1 (01-lane.json) is won but fails a check: the written solution", run.Errors, StringComparison.Ordinal);
        Assert.Contains("does not replay to a win (exit 2): pullshot play: cannot make the data folder", run.Errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// The requested folder lies beneath a regular file, so it cannot be created. The level is a
    /// winnable one, which leaves the folder as the only reason to stop.
    /// </summary>
    [Fact]
    public void A_solutions_folder_that_cannot_be_made_is_refused_before_any_level_is_played()
    {
        string levels = Path.Combine(dir, "levels");
        Directory.CreateDirectory(levels);
        File.WriteAllText(Path.Combine(levels, "01-lane.json"), Lane(Jar));
        string blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "a file where the folder would go");

        using var run = GameProcess.Start(null, "verify-levels", "--levels", levels, "--write-solutions", Path.Combine(blocked, "solutions"));

        Assert.Equal(2, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.StartsWith($"pullshot verify-levels: --write-solutions '{Path.Combine(blocked, "solutions")}' cannot be made:", run.Errors, StringComparison.Ordinal);
        // The first test finds a played level's result on standard output, so an empty one here
        // shows that the refusal came before any result.
        Assert.Empty(run.Output);
    }
}
