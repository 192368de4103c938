namespace Pullshot.Game.Presentation;

/// <summary>The names the game asks for its sounds and music by; the desktop makes one sound for each.</summary>
public static class Cues
{
    public const string Band = "band";
    public const string Launch = "launch";
    public const string HitWood = "hit.wood";
    public const string HitGlass = "hit.glass";
    public const string HitMetal = "hit.metal";
    public const string HitMarble = "hit.marble";
    public const string Gate = "gate";
    public const string Pop = "pop";
    public const string RelayCatch = "relay.catch";
    public const string RelayThrow = "relay.throw";
    public const string Coin = "coin";
    public const string Jar = "jar";
    public const string JarFull = "jarfull";
    public const string LidSpin = "lid.spin";
    public const string LidSeat = "lid.seat";
    public const string Win = "win";
    public const string Fail = "fail";
    public const string Click = "click";

    /// <summary>Held sounds: set every frame they sound.</summary>
    public const string Stretch = "stretch";
    public const string RollWood = "roll.wood";
    public const string RollGlass = "roll.glass";
    public const string RollMetal = "roll.metal";

    public const string PlayMusic = "music.play";
    public const string CalmMusic = "music.calm";

    public static readonly IReadOnlyList<string> OneOffs =
    [
        Band, Launch, HitWood, HitGlass, HitMetal, HitMarble, Gate, Pop, RelayCatch, RelayThrow,
        Coin, Jar, JarFull, LidSpin, LidSeat, Win, Fail, Click,
    ];

    public static readonly IReadOnlyList<string> Held = [Stretch, RollWood, RollGlass, RollMetal];

    public static readonly IReadOnlyList<string> Music = [PlayMusic, CalmMusic];

    // A major pentatonic scale: any run of its notes sounds pleasant over the music's chords.
    private static readonly int[] Pentatonic = [0, 2, 4, 7, 9];

    /// <summary>The pitch ratio of the <paramref name="step"/>-th note up a major pentatonic scale (0 is the root).</summary>
    public static float ScaleStep(int step)
    {
        step = Math.Max(0, step);
        int semitones = (12 * (step / Pentatonic.Length)) + Pentatonic[step % Pentatonic.Length];
        return MathF.Pow(2f, semitones / 12f);
    }
}
