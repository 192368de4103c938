/*
 * Checks the samples SoundSynth makes for the named sounds, and that KeyMap reaches the engine's
 * keys.
 */
using Pullshot.Desktop.Audio;
using Pullshot.Desktop.Input;
using Pullshot.Platform.Input;

namespace Pullshot.Desktop.Tests.Hosting;

public class SoundTests
{
    [Fact]
    public void Every_named_sound_is_short_audible_and_does_not_clip()
    {
        foreach (string name in SoundNames.All)
        {
            short[] pcm = SoundSynth.Make(name);
            // For one channel these bounds are 20 ms and 1.5 s.
            Assert.InRange(pcm.Length, SoundSynth.SampleRate / 50, SoundSynth.SampleRate * 3 / 2);
            int peak = 0;
            foreach (short s in pcm)
            {
                // Math.Abs throws on short.MinValue; widened to int it gives 32768, which the
                // range check below then rejects.
                peak = Math.Max(peak, Math.Abs((int)s));
            }

            Assert.InRange(peak, 3000, short.MaxValue - 1);
            // Ends at silence, so it does not click when it stops.
            Assert.InRange(Math.Abs((int)pcm[^1]), 0, 200);
        }

        Assert.Empty(SoundSynth.Make("no such sound"));
    }

    [Fact]
    public void Every_engine_key_but_none_has_a_window_key()
    {
        // A set, since several window keys may share one engine key.
        var mapped = new HashSet<Key>();
        foreach ((_, Key k) in KeyMap.All)
        {
            mapped.Add(k);
        }

        foreach (Key k in Enum.GetValues<Key>())
        {
            // One comparison covers both directions: None must be absent and the other keys
            // present.
            Assert.Equal(k != Key.None, mapped.Contains(k));
        }
    }
}
