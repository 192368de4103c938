using System.Globalization;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Tests.Support;
using Pullshot.Game.Tools;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;
using Xunit.Abstractions;

namespace Pullshot.Game.Tests.Reliability;

/// <summary>
/// The whole catalogue played again and again as a player would: each level won by replaying the
/// level verifier's winning drags, the next-level button pressed, the play order reshuffled after
/// every cycle. After every level the settings file on disk is whole and consistent; managed memory
/// stays flat from cycle to cycle. <c>PULLSHOT_SOAK_CYCLES</c> sets the cycles (CI runs 20).
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    [Fact]
    public void Every_level_is_won_by_its_solution_cycle_after_cycle_with_whole_settings_and_flat_memory()
    {
        int cycles = int.TryParse(Environment.GetEnvironmentVariable("PULLSHOT_SOAK_CYCLES"), NumberStyles.None, CultureInfo.InvariantCulture, out int c) ? c : 1;
        IReadOnlyList<string> files = LevelFiles.Shipped();
        var solutions = new List<PlayAction>[files.Count];
        for (int i = 0; i < files.Count; i++)
        {
            LevelReport report = LevelVerifier.Verify(files[i], i + 1, grid: false);
            Assert.True(report.Won, $"{report.File}: no winning play to replay: {string.Join("; ", report.Problems)}");
            solutions[i] = SolutionReplay.PastStartScreen(report.Solution);
        }

        using GameplayFixture game = GameplayFixture.WithShippedLevels().Stored(s => s.SetInt(GameKeys.TutorialKey, 1));
        game.Start();

        // The fixture keeps every log line for its asserts; a player's run keeps none (the aiming line comes every frame).
        game.Engine.Log.Capture = false;
        int kinds = game.Game.marblePrefab.Length;
        var memory = new List<long>();
        var orders = new HashSet<string>();
        int played = 0;
        for (int cycle = 0; cycle < cycles; cycle++)
        {
            for (int p = 0; p < files.Count; p++)
            {
                int sceneIndex = int.Parse(game.Current.Object.Name, CultureInfo.InvariantCulture);
                string what = $"cycle {cycle}, position {p}: {Path.GetFileName(files[sceneIndex])}";
                SolutionReplay.Play(game, solutions[sceneIndex], what);
                game.Host.RunUntil(() => game.FindShownButton(nameof(UIManager.NextButton)) is not null, 600, what + ": the next-level button");

                game.Click(nameof(UIManager.NextButton));
                game.RunUntilReloaded();
                played++;
                AssertStoredProgress(game.SettingsPath, played, files.Count, kinds, what);
                Assert.True(game.Engine.ExceptionCount == 0, what + ": a component threw");
            }

            orders.Add(game.Settings.GetString(GameKeys.LevelRandomisationOrderKey));
            memory.Add(GC.GetTotalMemory(forceFullCollection: true));
        }

        output.WriteLine($"{played} levels won in {cycles} cycles; {orders.Count} distinct play orders; managed memory after each cycle (KB): {string.Join(", ", memory.Select(m => m / 1024))}");
        if (cycles >= 4)
        {
            // The first cycle warms caches; from the second on, growth would be a leak.
            Assert.True(memory[^1] - memory[1] <= 512 * 1024, $"managed memory grew: {string.Join(", ", memory)}");
            Assert.True(orders.Count > 1, "the play order was never reshuffled");
        }
    }

    private static void AssertStoredProgress(string path, int played, int levels, int kinds, string what)
    {
        var log = new Log { Capture = true };
        using StoredSettings s = StoredSettings.Open(path, log);
        Assert.True(log.Captured.Count == 0, $"{what}: {string.Join("; ", log.Captured)}");
        Assert.Equal((played % levels, played, Math.Min(played, kinds)), (s.GetInt(GameKeys.LevelKey), s.GetInt(GameKeys.LevelUiKey), s.GetInt(GameKeys.UnlockedMarbleKey)));
        int[]? order = JsonRecords.FromJson(s.GetString(GameKeys.LevelRandomisationOrderKey), FlowJson.Default.LevelRandomisationOrder)?.indexOrder;
        Assert.True(order is not null && order.Order().SequenceEqual(Enumerable.Range(0, levels)), $"{what}: order {s.GetString(GameKeys.LevelRandomisationOrderKey)}");
    }
}
