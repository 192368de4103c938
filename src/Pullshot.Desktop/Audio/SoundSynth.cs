/*
 * Computes each sound's samples from formulas, with no audio files. Make picks a recipe by name;
 * the recipe gets a float buffer, mixes tones or noise into it, and ToPcm scales, fades and
 * converts the result. Nothing is cached, so each call to Make does the work again, and the fixed
 * noise seeds make it give the same samples.
 */
namespace Pullshot.Desktop.Audio;

/// <summary>The game's short sounds, made from sine tones, sweeps and a little noise as 16-bit mono samples.</summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>
    /// An unknown name gives an empty array, which SoundBank.Open skips.
    /// </summary>
    public static short[] Make(string name) => name switch
    {
        SoundNames.Launch => Launch(),
        SoundNames.WallHit => WallHit(),
        SoundNames.JarArrival => JarArrival(),
        SoundNames.JarFull => JarFull(),
        SoundNames.Win => Win(),
        SoundNames.Fail => Fail(),
        SoundNames.Click => Click(),
        _ => [],
    };

    // A rising whoosh: a sweep with breath in it.
    private static short[] Launch()
    {
        float[] s = Buffer(0.28f);
        uint seed = 7;
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)s.Length;
            // The pitch climbs with the square of t, slowly at first: 220 Hz at the start, 355 Hz
            // halfway, close to 760 Hz at the end.
            double f = 220 + (540 * t * t);
            // Phase is summed step by step because the frequency changes; the sine of frequency
            // times time would sweep to the wrong pitches.
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Sin(MathF.PI * t) * (1f - (0.4f * t));
            s[i] = env * ((0.45f * (float)Math.Sin(phase)) + (0.25f * Noise(ref seed)));
        }

        return ToPcm(s, 0.6f);
    }

    // A short dull knock.
    private static short[] WallHit()
    {
        float[] s = Buffer(0.09f);
        uint seed = 11;
        for (int i = 0; i < s.Length; i++)
        {
            float time = i / (float)SampleRate;
            // Falls to under one percent by the end of the 0.09 s.
            float env = MathF.Exp(-time * 55f);
            s[i] = env * ((0.7f * MathF.Sin(2f * MathF.PI * 140f * time)) + (0.3f * Noise(ref seed)));
        }

        return ToPcm(s, 0.7f);
    }

    // A bright glassy ding.
    private static short[] JarArrival()
    {
        float[] s = Buffer(0.35f);
        AddTone(s, 0f, 0.35f, 1318.5f, 0.5f, 12f);
        AddTone(s, 0f, 0.35f, 2637f, 0.18f, 18f);
        return ToPcm(s, 0.7f);
    }

    /// <summary>
    /// Four rising notes, 0.08 s apart. The last starts at 0.24 s and would end at 0.54 s, so
    /// AddTone cuts it at the buffer's 0.5 s.
    /// </summary>
    private static short[] JarFull()
    {
        float[] s = Buffer(0.5f);
        float[] notes = [784f, 988f, 1175f, 1568f];
        for (int n = 0; n < notes.Length; n++)
        {
            AddTone(s, n * 0.08f, 0.3f, notes[n], 0.4f, 9f);
        }

        return ToPcm(s, 0.7f);
    }

    /// <summary>
    /// Four rising notes, each with a quieter tone an octave above; the last is held longer and
    /// dies away more slowly.
    /// </summary>
    private static short[] Win()
    {
        float[] s = Buffer(1.0f);
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int n = 0; n < notes.Length; n++)
        {
            AddTone(s, n * 0.12f, n == 3 ? 0.6f : 0.25f, notes[n], 0.4f, n == 3 ? 4f : 8f);
            AddTone(s, n * 0.12f, n == 3 ? 0.6f : 0.25f, notes[n] * 2f, 0.1f, 10f);
        }

        return ToPcm(s, 0.75f);
    }

    /// <summary>
    /// Three falling notes, the last one held.
    /// </summary>
    private static short[] Fail()
    {
        float[] s = Buffer(0.8f);
        float[] notes = [392f, 349.23f, 311.13f];
        for (int n = 0; n < notes.Length; n++)
        {
            AddTone(s, n * 0.18f, n == 2 ? 0.45f : 0.2f, notes[n], 0.45f, n == 2 ? 4f : 9f);
        }

        return ToPcm(s, 0.7f);
    }

    private static short[] Click()
    {
        float[] s = Buffer(0.05f);
        AddTone(s, 0f, 0.05f, 1800f, 0.5f, 80f);
        return ToPcm(s, 0.5f);
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    private static void AddTone(float[] s, float start, float length, float frequency, float gain, float decay)
    {
        int from = (int)(start * SampleRate);
        // Cuts a tone at the buffer's end; a start past the end makes the count negative and
        // nothing is written.
        int count = Math.Min(s.Length - from, (int)(length * SampleRate));
        for (int i = 0; i < count; i++)
        {
            float time = i / (float)SampleRate;
            // A 5 ms attack keeps the start from clicking.
            float env = MathF.Min(1f, time / 0.005f) * MathF.Exp(-time * decay);
            // Adds to what is there, so overlapping notes mix. The sum may pass 1, which ToPcm
            // clamps.
            s[from + i] += gain * env * MathF.Sin(2f * MathF.PI * frequency * time);
        }
    }

    // Deterministic noise for synthesis only; not game randomness.
    private static float Noise(ref uint seed)
    {
        // A linear congruential step that relies on uint arithmetic wrapping around. The caller
        // keeps the seed, so each sound has its own sequence.
        seed = (seed * 1664525u) + 1013904223u;
        // Uses the top 24 bits, which a float holds exactly, and maps them to -1 up to just below
        // 1.
        return ((seed >> 8) / (float)(1 << 24) * 2f) - 1f;
    }

    private static short[] ToPcm(float[] s, float volume)
    {
        var pcm = new short[s.Length];
        // 220 samples, about 5 ms, or the whole sound if that is shorter.
        int fade = Math.Min(s.Length, SampleRate / 200);
        for (int i = 0; i < s.Length; i++)
        {
            float v = s[i] * volume;
            if (i >= s.Length - fade)
            {
                // Runs from 1 at the first faded sample to 1/220 at the last, so a tone cut off
                // mid-swing does not end in a click.
                v *= (s.Length - i) / (float)fade;
            }

            // Clamped before the cast, as a value beyond 1 would not fit in a short.
            pcm[i] = (short)(Math.Clamp(v, -1f, 1f) * short.MaxValue);
        }

        return pcm;
    }
}
