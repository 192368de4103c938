using Pullshot.Game.Presentation;

namespace Pullshot.Desktop.Audio;

/// <summary>
/// The music, written out once as seamless loops: a bright, easy-going tune for play (a kalimba
/// picking the chords over a warm pad, a round bass and a soft shaker) and a slower, dreamier one
/// with a music box for the loading screens and the sandbox.
/// </summary>
internal static class MusicSynth
{
    public static float[] Make(string name) => name switch
    {
        Cues.PlayMusic => Play(),
        Cues.CalmMusic => Calm(),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such music"),
    };

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    // C, Am, F, G, C, Em, F, G: chord tones as MIDI notes, root first.
    private static readonly int[][] PlayChords =
    [
        [60, 64, 67], [57, 60, 64], [53, 57, 60], [55, 59, 62],
        [60, 64, 67], [52, 55, 59], [53, 57, 60], [55, 59, 62],
    ];

    // Which chord tone the kalimba picks on each eighth of a bar (-1: rest), two patterns in turn.
    private static readonly int[][] Picking =
    [
        [0, 1, 2, 3, 2, 1, 2, -1],
        [0, 2, 3, 2, 4, 2, 1, 2],
    ];

    private static float[] Play()
    {
        const float beat = 0.6f;
        const float bar = beat * 4f;
        float[] s = Dsp.Buffer(bar * PlayChords.Length);
        uint seed = 41u;
        for (int b = 0; b < PlayChords.Length; b++)
        {
            int[] chord = PlayChords[b];
            float t0 = b * bar;
            foreach (int m in chord)
            {
                Pad(s, t0, bar, Hz(m), 0.07f);
            }

            // Bass on the first and third beats, a fifth up on the third.
            Pluck(s, t0, Hz(chord[0] - 24), 0.32f, 3.5f);
            Pluck(s, t0 + (2 * beat), Hz(chord[0] - 24 + 7), 0.26f, 3.5f);

            int[] pick = Picking[b % 2];
            for (int e = 0; e < 8; e++)
            {
                if (pick[e] < 0)
                {
                    continue;
                }

                int m = pick[e] < 3 ? chord[pick[e]] + 12 : chord[pick[e] - 3] + 24;
                float accent = e % 2 == 0 ? 1f : 0.7f;
                Kalimba(s, t0 + (e * beat / 2f), Hz(m), 0.16f * accent);
            }

            for (int e = 1; e < 8; e += 2)
            {
                Shake(s, t0 + (e * beat / 2f), 0.05f, ref seed);
            }
        }

        return Dsp.Finish(s, 0.8f, loop: true);
    }

    // Fmaj7, Em7, Dm7, Cmaj7.
    private static readonly int[][] CalmChords = [[53, 57, 60, 64], [52, 55, 59, 62], [50, 53, 57, 60], [48, 52, 55, 59]];

    // The music box's notes: (beat within the bar, chord tone, octaves up).
    private static readonly (float Beat, int Tone, int Up)[] Box = [(0f, 3, 1), (1.5f, 2, 1), (2f, 0, 2), (3f, 1, 1)];

    private static float[] Calm()
    {
        const float beat = 60f / 72f;
        const float bar = beat * 4f;
        float[] s = Dsp.Buffer(bar * CalmChords.Length);
        for (int b = 0; b < CalmChords.Length; b++)
        {
            int[] chord = CalmChords[b];
            float t0 = b * bar;
            foreach (int m in chord)
            {
                Pad(s, t0, bar, Hz(m), 0.06f);
            }

            Pluck(s, t0, Hz(chord[0] - 24), 0.25f, 1.2f);
            foreach ((float at, int tone, int up) in Box)
            {
                Strike(s, t0 + (at * beat), Hz(chord[tone] + (12 * up)), 0.12f, 2.5f, 3.01f, 0.15f);
            }
        }

        return Dsp.Finish(s, 0.7f, loop: true);
    }

    // Notes ring on past the loop's end into its start, so the loop has no seam.
    private static void Add(float[] s, int at, float v) => s[at % s.Length] += v;

    // A warm, slowly swelling chord voice: two slightly detuned sines.
    private static void Pad(float[] s, float start, float length, float f, float gain)
    {
        int from = (int)(start * Dsp.SampleRate);
        int n = (int)((length + 0.6f) * Dsp.SampleRate);
        float w1 = 2f * MathF.PI * f / Dsp.SampleRate;
        float w2 = w1 * 1.004f;
        float hold = length * Dsp.SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.SampleRate;
            float env = MathF.Min(1f, t / 0.35f) * (i < hold ? 1f : MathF.Max(0f, 1f - ((i - hold) / (0.6f * Dsp.SampleRate))));
            Add(s, from + i, gain * env * (MathF.Sin(w1 * i) + (0.6f * MathF.Sin(w2 * i)) + (0.15f * MathF.Sin(2f * w1 * i))));
        }
    }

    private static void Kalimba(float[] s, float start, float f, float gain) => Strike(s, start, f, gain, 5f, 5.4f, 0.25f);

    private static void Pluck(float[] s, float start, float f, float gain, float decay) => Strike(s, start, f, gain, decay, 2f, 0.3f);

    private static void Strike(float[] s, float start, float f, float gain, float decay, float ratio, float partial)
    {
        int from = (int)(start * Dsp.SampleRate);
        int n = (int)(Math.Min(4f, 7f / decay) * Dsp.SampleRate);
        float w = 2f * MathF.PI * f / Dsp.SampleRate;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.SampleRate;
            float env = MathF.Min(1f, t / 0.003f) * MathF.Exp(-t * decay);
            Add(s, from + i, gain * env * (MathF.Sin(w * i) + (partial * MathF.Exp(-t * decay * 3f) * MathF.Sin(w * ratio * i))));
        }
    }

    private static void Shake(float[] s, float start, float gain, ref uint seed)
    {
        int from = (int)(start * Dsp.SampleRate);
        int n = (int)(0.06f * Dsp.SampleRate);
        var bp = new Dsp.BandPass();
        bp.Tune(7000f, 1.2f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            Add(s, from + i, gain * MathF.Min(1f, t * 10f) * (1f - t) * (1f - t) * bp.Next(Dsp.Noise(ref seed)));
        }
    }
}
