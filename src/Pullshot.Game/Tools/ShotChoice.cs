using System.Globalization;
using System.Numerics;

namespace Pullshot.Game.Tools;

/// <summary>
/// A shot a player can make: a pull of the marble to local Z <see cref="Pull"/> (which picks the force
/// band the HUD shows as "Force: <see cref="Band"/>") and an aim target X.
/// </summary>
public readonly record struct ShotChoice(int Band, float Pull, float AimX)
{
    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"force {Band} aim {(AimX > 0 ? "+" : "")}{AimX}");
}

/// <summary>
/// What one shot did. <see cref="WinAfter"/> is the time from its launch to the win panel (NaN: no
/// win); <see cref="GoalAtFailCheck"/> the goal count 10 s after the launch, when a last chance's
/// failure check runs (-1: over before then).
/// </summary>
public readonly record struct ShotOutcome(ShotChoice Shot, int Caught, int Goal, float FarthestZ, Vector3 Rest, float WinAfter, int GoalAtFailCheck)
{
    public bool Won => !float.IsNaN(WinAfter);

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Shot}: jar {Caught}, goal {Goal}, reached z {FarthestZ:0.0}, rests at ({Rest.X:0.0}, {Rest.Y:0.0}, {Rest.Z:0.0}){(Won ? $", won {WinAfter:0.0} s after the launch" : "")}");
}
