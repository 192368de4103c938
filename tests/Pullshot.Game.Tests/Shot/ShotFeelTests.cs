using Pullshot.Game.Tests.Support;

namespace Pullshot.Game.Tests.Shot;

/// <summary>
/// Whole shots on the first shipped levels, under real physics: each force band carries the marble a
/// clearly different distance, and a strong pull drops it into the jar.
/// </summary>
public sealed class ShotFeelTests
{
    // One pull depth inside each band, weakest first: P5, P4, P3, P2, P1.
    private static readonly float[] BandPulls = [1.15f, 1.05f, 0.92f, 0.77f, 0.62f];

    private static GameplayFixture Level(string file) =>
        GameplayFixture.WithLevels(Path.Combine(AppContext.BaseDirectory, "Levels", file)).Stored(s => s.SetInt("Tutorial", 1)).Start();

    [Theory]
    [InlineData("20-lane.json", 0f)]
    [InlineData("22-walls.json", 2f)]
    [InlineData("23-ramp.json", 0f)]
    public void Five_bands_give_five_clearly_different_shots(string file, float aimX)
    {
        var landings = new List<float>();
        foreach (float pull in BandPulls)
        {
            using GameplayFixture game = Level(file);
            ShotPlay.Flight f = ShotPlay.Shoot(game, pull, aimX);
            landings.Add(f.Land);
        }

        string all = string.Join(", ", landings);
        Assert.InRange(landings[0], 0.9f, 2f); // force 1 drops the marble at the hands
        for (int i = 1; i < landings.Count; i++)
        {
            Assert.True(landings[i] > landings[i - 1] + 1.5f, $"{file}: landings {all}");
        }
    }

    [Theory]
    [InlineData("20-lane.json", 0.66f, 0f)]
    [InlineData("20-lane.json", 0.56f, 0f)]
    [InlineData("22-walls.json", 0.66f, 2f)]
    [InlineData("22-walls.json", 0.56f, 2f)]
    [InlineData("23-ramp.json", 0.66f, 0f)]
    [InlineData("23-ramp.json", 0.56f, 0f)]
    [InlineData("15-coins.json", 0.62f, 0f)]
    public void A_strong_pull_lands_in_the_jar(string file, float pull, float aimX)
    {
        using GameplayFixture game = Level(file);
        ShotPlay.Flight f = ShotPlay.Shoot(game, pull, aimX);
        Assert.Equal(60f, f.Force);
        Assert.True(f.Goal == 1, $"{file}: the marble landed at z {f.Land} and stopped at ({f.RestX}, {f.RestZ})");
    }
}
