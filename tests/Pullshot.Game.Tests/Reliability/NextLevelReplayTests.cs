/*
 * Checks that a level entered through the next-level button is simulated identically to one
 * entered at game start. The verifier supplies a winning script, which is replayed twice in the
 * same running game, and the marble positions recorded by Paths are compared for exact equality.
 * The click is delayed by a varying number of frames, so state carried over from the finished
 * level would show up as diverging paths.
 */
using System.Numerics;
using Pullshot.Game.Flow;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tests.Reliability;

/// <summary>A level reached by the next-level step plays exactly like a fresh start of it, whatever frame the click came on.</summary>
public sealed class NextLevelReplayTests
{
    private const string Level = "07-pads.json";

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void The_same_drags_give_the_same_marble_paths_after_the_next_level_step(int framesBeforeClick)
    {
        string file = Pullshot.Game.Levels.LevelFiles.Shipped().Single(f => Path.GetFileName(f) == Level);
        LevelReport report = LevelVerifier.Verify(file, 1, grid: false);
        Assert.True(report.Won, $"{Level}: no winning play to replay");
        List<PlayAction> solution = SolutionReplay.PastStartScreen(report.Solution);

        using GameplayFixture game = GameplayFixture.WithLevels(file).Stored(s => s.SetInt(GameKeys.TutorialKey, 1));
        game.Start();
        List<Vector3> fresh = Paths(game, solution, "fresh start");

        game.Host.RunUntil(() => game.FindShownButton(nameof(UIManager.NextButton)) is not null, 600, "the next-level button");
        game.Host.RunFrames(framesBeforeClick);
        game.Click(nameof(UIManager.NextButton));
        game.RunUntilReloaded();
        List<Vector3> next = Paths(game, solution, "after next");

        // Gives -1 when the shared samples all agree. The separate count check then catches a play
        // that merely ran longer or shorter.
        int differs = Enumerable.Range(0, Math.Min(fresh.Count, next.Count)).FirstOrDefault(i => fresh[i] != next[i], -1);
        Assert.True(differs < 0 && fresh.Count == next.Count, $"paths part at sample {differs} of {fresh.Count} / {next.Count}");
    }

    // Every shot marble's position after every frame until the win.
    private static List<Vector3> Paths(GameplayFixture game, List<PlayAction> solution, string what)
    {
        var samples = new List<Vector3>();
        SolutionReplay.Play(game, solution, what, () =>
        {
            // Positions go into one flat list, so an extra or missing marble in any frame also
            // shifts the later samples or changes the count.
            foreach (SceneObject m in game.SpawnedMarbles())
            {
                samples.Add(m.Position);
            }
        });
        return samples;
    }
}
