/*
 * Holds the string keys shared by the code that asks for sounds, SoundSynth.Make and SoundBank,
 * which loads the names listed in All when it opens.
 */
namespace Pullshot.Desktop.Audio;

/// <summary>The names the game's sounds are asked for by.</summary>
public static class SoundNames
{
    public const string Launch = "launch";
    public const string WallHit = "wall";
    public const string JarArrival = "jar";
    public const string JarFull = "jarfull";
    public const string Win = "win";
    public const string Fail = "fail";
    public const string Click = "click";

    public static readonly IReadOnlyList<string> All = [Launch, WallHit, JarArrival, JarFull, Win, Fail, Click];
}
