using System.Text;
using Pullshot.Game.Content;
using Xunit.Abstractions;

namespace Pullshot.Game.Tests.Levels;

/// <summary>
/// Every shipped level played like a player would: a small grid of real drags (force band × aim),
/// searched shot by shot, must win the level within its chances, and no shot of the grid may make a
/// component throw.
/// </summary>
public sealed class LevelVerifierTests(ITestOutputHelper output)
{
    // Pull depths inside the force bands, by the number the HUD shows for them ("Force: 4" is 60).
    private static readonly (int Shown, float Pull)[] Bands = [(4, 0.62f), (3, 0.77f), (2, 0.92f), (1, 1.05f)];

    // Aim target X, straight first.
    private static readonly float[] Aims = [0f, 2f, -2f, 1f, -1f, 3f, -3f, 4f, -4f, 5f, -5f];

    // Shots the search may spend on one level, replays included.
    private const int ShotBudget = 80;

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (string path in LevelFiles.Shipped())
        {
            data.Add(Path.GetFileName(path));
        }

        return data;
    }

    [Fact]
    public void The_game_ships_at_least_nine_levels() => Assert.True(LevelFiles.Shipped().Count >= 9);

    /// <summary>
    /// The strongest straight pull must at least reach the course's far half. Then a greedy search,
    /// the band the level asks for ("target force: N") first: keep playing while a shot brings a
    /// marble into the jar; a shot that does not spends a chance for nothing, so the next candidate is
    /// tried on a fresh play of the shots kept. The win must come from shots of the asked-for band.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Level_can_be_won_with_natural_shots(string file)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "Levels", file);
        int asked;
        using (LevelRun strong = LevelRun.Start(path))
        {
            asked = (int)strong.Game.Current.targetForceAmount;
            ShotOutcome o = strong.Fire(new ShotChoice(Bands[0].Pull, 0f));
            float half = (strong.BallZ + strong.FarEndZ) / 2f;
            Assert.True(o.FarthestZ >= half, $"{file}: the strongest straight pull reaches z {o.FarthestZ:0.0}, short of the course's far half (z {half:0.0}): {o}");
            Assert.Equal(0, strong.Exceptions);
        }

        var candidates = new List<ShotChoice>();
        foreach (bool askedBand in new[] { true, false })
        {
            foreach (float aim in Aims)
            {
                foreach ((int shown, float pull) in Bands)
                {
                    if ((shown == asked) == askedBand)
                    {
                        candidates.Add(new ShotChoice(pull, aim));
                    }
                }
            }
        }

        var log = new StringBuilder();
        var kept = new List<ShotChoice>();
        int fired = 0;
        int next = 0;
        bool spoiled = false;
        ShotOutcome last = default;
        LevelRun run = LevelRun.Start(path);
        try
        {
            while (!run.Won)
            {
                Assert.True(next < candidates.Count && fired < ShotBudget, $"{file}: no win found in {fired} shots\n{log}");
                if (spoiled)
                {
                    Assert.Equal(0, run.Exceptions);
                    run.Dispose();
                    run = LevelRun.Start(path);
                    log.AppendLine("  replay [" + string.Join("; ", kept) + "]");
                    foreach (ShotChoice s in kept)
                    {
                        run.Fire(s);
                        fired++;
                    }
                }

                int before = run.Caught;
                ShotOutcome o = run.Fire(candidates[next]);
                last = o;
                fired++;
                log.AppendLine("  " + o);
                // A catch that leaves no chance without winning is a dead end too.
                spoiled = !run.Won && (o.Caught <= before || run.Chances == 0);
                if (spoiled)
                {
                    next++;
                }
                else
                {
                    kept.Add(candidates[next]);
                }
            }

            // Made with the last chance, the winning shot must not be failed by the check 10 s after its
            // launch: the win comes first, or the goal count then equals the target.
            int target = run.Game.Current.goalTarget;
            Assert.True(last.WinAfter < 9.8f || last.GoalAtFailCheck == target, $"{file}: won {last.WinAfter:0.0} s after the launch, but the goal count was {last.GoalAtFailCheck} (target {target}) at the failure check\n{log}");
            Assert.Equal(0, run.Exceptions);
            Assert.True(kept.TrueForAll(k => k.Pull == PullOf(asked)), $"{file}: asks for target force {asked} but was won with [{string.Join("; ", kept)}]\n{log}");
            output.WriteLine($"{file}: won with [{string.Join("; ", kept)}] after {fired} shots\n{log}");
        }
        finally
        {
            run.Dispose();
        }

        SweepForErrors(path, candidates);
    }

    /// <summary>
    /// Every shot of the grid, four to a play (so the last chance and its aftermath run too), throws
    /// nowhere, and every play ends in a win or the fail panel.
    /// </summary>
    private static void SweepForErrors(string path, List<ShotChoice> candidates)
    {
        for (int i = 0; i < candidates.Count; i += 4)
        {
            using LevelRun run = LevelRun.Start(path);
            var played = new List<ShotChoice>();
            for (int k = i; k < candidates.Count && k < i + 4 && !run.Won; k++)
            {
                run.Fire(candidates[k]);
                played.Add(candidates[k]);
            }

            // The failure check runs 10 s after the last launch.
            run.Game.Host.TryRunUntil(() => run.Won || run.Game.Game.gameFailed, 660);
            string what = $"{Path.GetFileName(path)}: [{string.Join("; ", played)}]";
            Assert.True(run.Exceptions == 0, $"{what}: a component threw:\n{string.Join("\n", run.Game.Engine.Log.Captured)}");

            // With the chances spent the level must end one way or the other: a goal count equal to
            // the target with the jar not full (a pad or basket counted) would leave it hanging.
            Assert.True(run.Chances > 0 || run.Won || run.Game.Game.gameFailed, $"{what}: neither won nor failed (goal {run.Game.Game.goal}, jar {run.Caught})");
        }
    }

    private static float PullOf(int shown)
    {
        foreach ((int s, float pull) in Bands)
        {
            if (s == shown)
            {
                return pull;
            }
        }

        return float.NaN;
    }
}
