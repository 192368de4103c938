using Pullshot.Game.Course;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;

namespace Pullshot.Game.Tools;

/// <summary>What one shot went through: the coins it took, the gates it flew through, the launchers that threw it.</summary>
public sealed class ShotUse
{
    public int Coins { get; set; }

    public int CoinsOnCourse { get; set; }

    public List<string> Gates { get; } = [];

    public List<string> Launchers { get; } = [];

    public override string ToString()
    {
        var parts = new List<string>();
        if (CoinsOnCourse > 0)
        {
            parts.Add($"coins {Coins}/{CoinsOnCourse}{(Coins == CoinsOnCourse ? " (perfect)" : string.Empty)}");
        }

        parts.Add(Gates.Count > 0 ? "gates " + string.Join(", ", Gates) : "no gate");
        parts.Add(Launchers.Count > 0 ? "launchers " + string.Join(", ", Launchers) : "no launcher");
        return string.Join(", ", parts);
    }
}

/// <summary>The trial's watch on the course objects while a shot is followed (polled each frame; the game is not told).</summary>
public sealed partial class LevelTrial
{
    private readonly List<AimPoint> coins = [];
    private readonly List<Multiplier> gates = [];
    private readonly List<CannonShoot> cannons = [];
    private readonly List<GoalPoint> relays = [];
    private readonly HashSet<Component> seen = [];
    private readonly HashSet<Component> coinsBefore = [];

    /// <summary>Where the aim target stood when the last shot was released: where its throw arc comes down.</summary>
    public System.Numerics.Vector3 LastAim { get; private set; }

    /// <summary>What the last shot fired went through.</summary>
    public ShotUse LastUse { get; private set; } = new();

    private void BeginUses()
    {
        Scene scene = host.Engine.ActiveScene!;
        coins.Clear();
        gates.Clear();
        cannons.Clear();
        relays.Clear();
        scene.FindComponents(coins);
        scene.FindComponents(gates);
        scene.FindComponents(cannons);
        scene.FindComponents(relays);
        seen.Clear();
        coinsBefore.Clear();
        foreach (AimPoint c in coins)
        {
            if (c.check)
            {
                coinsBefore.Add(c);
            }
        }

        // Launchers that already hold or threw a marble are not this shot's.
        foreach (CannonShoot c in cannons)
        {
            if (c.ball is not null)
            {
                seen.Add(c);
            }
        }

        foreach (GoalPoint g in relays)
        {
            if (g.ball is not null)
            {
                seen.Add(g);
            }
        }

        LastUse = new ShotUse { CoinsOnCourse = coins.Count };
        LastAim = Shot.InputController.instance.TargetObject.Position;
    }

    private void WatchUses()
    {
        foreach (AimPoint c in coins)
        {
            if (c.check && !coinsBefore.Contains(c) && seen.Add(c))
            {
                LastUse.Coins++;
            }
        }

        foreach (Multiplier g in gates)
        {
            // A gate turns its trigger off for a moment when a marble flies through.
            if (g.GetComponent<Collider>() is { Enabled: false } && seen.Add(g))
            {
                LastUse.Gates.Add(Label(g.Object, "gate"));
            }
        }

        foreach (CannonShoot c in cannons)
        {
            if (c.ball is not null && seen.Add(c))
            {
                LastUse.Launchers.Add(Label(Root(c.Object), "cannon"));
            }
        }

        foreach (GoalPoint g in relays)
        {
            if (g.ball is not null && seen.Add(g))
            {
                LastUse.Launchers.Add(Label(Root(g.Object), "relay"));
            }
        }
    }

    /// <summary>The piece root a part belongs to: the object right under the level root or a group.</summary>
    private static SceneObject Root(SceneObject part)
    {
        SceneObject o = part;
        while (o.Name is "Catch" or "Launch" or "Cradle" or "Mouth" or "Seat" && o.Parent is { } p)
        {
            o = p;
        }

        return o;
    }

    private static string Label(SceneObject o, string type) =>
        o.Name == type ? string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{type} at z {o.Position.Z:0.#}") : $"'{o.Name}'";
}
