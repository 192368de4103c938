using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Pullshot.Game.Flow;
using Pullshot.Game.Levels;
using Pullshot.Game.Tests.Support;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;
using Xunit.Abstractions;

namespace Pullshot.Game.Tests.Reliability;

/// <summary>
/// A game that wins and advances as fast as it can, killed (SIGKILL) at random moments: after every
/// kill the settings file is whole, holds all of a frame's writes or none, no progress went back, and
/// it holds at least what the trace's last "saved" event said had reached the disk.
/// <c>PULLSHOT_KILL_RUNS</c> sets the number of kills (CI runs 50).
/// </summary>
public sealed class KillDuringSavesTests(ITestOutputHelper output) : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-kill-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Killed_at_random_while_advancing_the_file_always_holds_whole_frames()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("PULLSHOT_KILL_RUNS"), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 6;
        int levels = LevelFiles.Shipped().Count;
        int kinds;
        using (GameplayFixture probe = GameplayFixture.WithShippedLevels().Start())
        {
            kinds = probe.Game.marblePrefab.Length;
        }

        var random = new Random(5);
        int lastUi = 0;
        int advancedRuns = 0;
        int savedChecked = 0;
        for (int run = 0; run < runs; run++)
        {
            string trace = Path.Combine(dir, $"trace-{run}.jsonl");
            using Process child = StartChild(trace);
            string? first = child.StandardOutput.ReadLine();
            if (first != "ready")
            {
                Assert.Fail($"run {run}: the game did not start: {first} {child.StandardError.ReadToEnd()}");
            }

            Thread.Sleep(random.Next(5, 400));
            child.Kill();
            Assert.True(child.WaitForExit(10_000));

            var log = new Log { Capture = true };
            StoredSettings s = StoredSettings.Open(DataFolder.SettingsFile(dir), log);
            Assert.True(log.Captured.Count == 0, $"run {run}: {string.Join("; ", log.Captured)}");
            int level = s.GetInt(GameKeys.LevelKey);
            int ui = s.GetInt(GameKeys.LevelUiKey);
            int unlocked = s.GetInt(GameKeys.UnlockedMarbleKey);

            // One frame's writes: levelUi counts the wins, the position and the unlocked kinds follow from it.
            Assert.True(level == ui % levels && unlocked == Math.Min(ui, kinds), $"run {run}: level {level}, levelUi {ui}, UnlockedMarble {unlocked}");
            AssertPermutation(s.GetString(GameKeys.LevelRandomisationOrderKey), levels, run);
            Assert.True(ui >= lastUi, $"run {run}: levelUi went back from {lastUi} to {ui}");
            if (LastSaved(trace) is { } said)
            {
                savedChecked++;
                foreach (JsonProperty key in said.EnumerateObject())
                {
                    // Every key but the position (which wraps with levelUi, checked above) only grows while the game advances.
                    int held = s.GetInt(key.Name);
                    Assert.True(key.Name == GameKeys.LevelKey || held >= key.Value.GetInt32(), $"run {run}: the trace's last save had {key.Name} {key.Value}, the file holds {held}");
                }
            }

            advancedRuns += ui > lastUi ? 1 : 0;
            lastUi = ui;
        }

        output.WriteLine($"{runs} kills; {lastUi} levels completed in all; {advancedRuns} runs advanced before their kill; {savedChecked} checked against the trace's last saved event");
        Assert.True(savedChecked > 0, "no trace recorded a save");
        Assert.True(lastUi > 0, "no run got as far as a save");
        if (runs >= 20)
        {
            // The full run spans cycles of the play order, so kills also land on the reshuffle's frame.
            Assert.True(lastUi > levels, "the runs should have completed at least one whole cycle, reshuffle included");
        }
    }

    private static void AssertPermutation(string order, int levels, int run)
    {
        LevelRandomisationOrder? o = JsonRecords.FromJson(order, FlowJson.Default.LevelRandomisationOrder);
        Assert.True(o?.indexOrder is { } idx && idx.Length == levels && idx.Order().SequenceEqual(Enumerable.Range(0, levels)), $"run {run}: order {order}");
    }

    // The whole numbers of the last "saved" event among the trace's whole lines (a kill may cut the last).
    private static JsonElement? LastSaved(string trace)
    {
        if (!File.Exists(trace))
        {
            return null;
        }

        string text = File.ReadAllText(trace);
        JsonElement? last = null;
        foreach (string line in text[..(text.LastIndexOf('\n') + 1)].Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("kind").GetString() == "saved")
            {
                last = doc.RootElement.GetProperty("ints").Clone();
            }
        }

        return last;
    }

    private Process StartChild(string trace)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(typeof(ChildProgram).Assembly.Location);
        start.ArgumentList.Add("win-forever");
        start.ArgumentList.Add(dir);
        start.ArgumentList.Add(trace);
        return Process.Start(start)!;
    }
}
