using Pullshot.Game.Tools;

namespace Pullshot.Game.Tests.Tools;

/// <summary>The verifier's account of a shot: the coins, gates and launchers it went through.</summary>
public sealed class ShotUseTests
{
    private static string Shipped(string file) => Path.Combine(AppContext.BaseDirectory, "Levels", file);

    [Fact]
    public void A_straight_full_pull_is_seen_through_both_gates_and_a_relay_throw_by_its_launcher()
    {
        using (LevelTrial gates = LevelTrial.Start(Shipped("12-gates.json"), 12))
        {
            gates.Fire(new ShotChoice(4, 0.62f, 0f));
            Assert.Equal(["'double'", "'triple'"], gates.LastUse.Gates);
            Assert.Empty(gates.LastUse.Launchers);
        }

        using LevelTrial relay = LevelTrial.Start(Shipped("09-relay-festival.json"), 9);
        relay.Fire(new ShotChoice(4, 0.62f, 0f));
        Assert.Equal(["'double'"], relay.LastUse.Gates);
        Assert.Single(relay.LastUse.Launchers);
        Assert.Equal((2, 2), (relay.LastUse.Coins, relay.LastUse.CoinsOnCourse));
        Assert.Equal("coins 2/2 (perfect), gates 'double', launchers relay at z 10.5", relay.LastUse.ToString());

        // The second shot passes the coins the first took: they count for the first only.
        relay.Fire(new ShotChoice(4, 0.62f, 3f));
        Assert.Equal(0, relay.LastUse.Coins);
        Assert.Equal(["'relay2'"], relay.LastUse.Launchers);
    }
}
