using Pullshot.Game.Levels;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Xunit.Abstractions;

namespace Pullshot.Game.Tests.Levels;

/// <summary>
/// Every shipped level through the level verifier (the code behind <c>pullshot verify-levels</c>),
/// without its difficulty grid: a search of real drags must win it within its chances with the band
/// it asks for, no component may throw, every play must end won or failed, and no play may bring the
/// goal count to the target without a win.
/// </summary>
public sealed class LevelVerifierTests(ITestOutputHelper output)
{
    public static TheoryData<string, int> ShippedLevels()
    {
        var data = new TheoryData<string, int>();
        IReadOnlyList<string> files = LevelFiles.Shipped();
        for (int i = 0; i < files.Count; i++)
        {
            data.Add(Path.GetFileName(files[i]), i + 1);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Shipped_level_passes_the_verifier(string file, int number)
    {
        var log = new StringWriter();
        LevelReport r = LevelVerifier.Verify(Path.Combine(AppContext.BaseDirectory, "Levels", file), number, grid: false, log);
        output.WriteLine(r.Summary() + "\n" + log);
        Assert.True(r.Won && r.Problems.Count == 0, $"{file}: {string.Join("\n", r.Problems)}\n{log}");
    }

    [Fact]
    public void A_level_without_a_jar_is_reported_lost_with_its_difficulty_zero()
    {
        using var dir = new TempLevels(GameplayFixture.Level(goalTarget: 1));
        LevelReport r = LevelVerifier.Verify(dir.Files[0], 1);
        Assert.False(r.Won);
        Assert.False(r.Passed);
        Assert.Equal(LevelVerifier.Grid().Count, r.GridShots);
        Assert.Equal(0, r.GridScored);
        Assert.Contains(r.Problems, p => p.StartsWith("no win found", StringComparison.Ordinal));
        Assert.Empty(r.Solution);
    }

    [Fact]
    public void A_pad_that_brings_the_goal_count_to_the_target_without_a_win_fails_the_level()
    {
        // The pad lies on the straight line to the jar and counts every marble that crosses it.
        string pad = """{ "type": "marbleGoal", "position": [0, 0, 10], "size": [5, 0.8, 14] }""";
        using var dir = new TempLevels(GameplayFixture.Level(goalTarget: 1, extraPieces: pad));
        LevelReport r = LevelVerifier.Verify(dir.Files[0], 1, grid: false);
        Assert.Contains(r.Problems, p => p.Contains("the HUD shows \"Goal: 1\" against \"Target: 1\" without a win", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_level_file_names_the_file_and_the_field()
    {
        using var dir = new TempLevels(GameplayFixture.Level().Replace("\"fov\": 60", "\"fov\": 500", StringComparison.Ordinal));
        LevelReport r = LevelVerifier.Verify(dir.Files[0], 1);
        Assert.False(r.Won);
        Assert.Contains(r.Problems, p => p.Contains(dir.Files[0] + "', line 8: field 'fov'", StringComparison.Ordinal));
    }

    /// <summary>Level texts written as 01-test.json, 02-test.json, … in a temporary folder.</summary>
    internal sealed class TempLevels : IDisposable
    {
        public TempLevels(params string[] levels)
        {
            Dir = Path.Combine(Path.GetTempPath(), "pullshot-levels-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(Dir);
            for (int i = 0; i < levels.Length; i++)
            {
                string path = Path.Combine(Dir, $"{i + 1:00}-test.json");
                File.WriteAllText(path, levels[i]);
                Files.Add(path);
            }
        }

        public string Dir { get; }

        public List<string> Files { get; } = [];

        public void Dispose() => Directory.Delete(Dir, recursive: true);
    }
}
