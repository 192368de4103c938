namespace Pullshot.Desktop.Audio;

/// <summary>The few building blocks the game's sounds are made of: tones with partials, filtered noise and envelopes.</summary>
internal static class Dsp
{
    public const int SampleRate = 44100;

    public static float[] Buffer(float seconds) => new float[(int)(seconds * SampleRate)];

    /// <summary>
    /// Adds a struck tone: a sine with a short attack (no click) and an exponential decay; each extra
    /// partial is a (ratio, gain, decay-multiplier) triple, for bells, glass and wood.
    /// </summary>
    public static void Strike(float[] s, float start, float frequency, float gain, float decay, float attack = 0.004f, params ReadOnlySpan<float> partials)
    {
        int from = Math.Max(0, (int)(start * SampleRate));
        for (int p = -1; p < partials.Length / 3; p++)
        {
            float ratio = p < 0 ? 1f : partials[p * 3];
            float g = p < 0 ? gain : gain * partials[(p * 3) + 1];
            float d = p < 0 ? decay : decay * partials[(p * 3) + 2];
            float w = 2f * MathF.PI * frequency * ratio / SampleRate;
            if (frequency * ratio >= SampleRate / 2f)
            {
                continue;
            }

            for (int i = from; i < s.Length; i++)
            {
                float t = (i - from) / (float)SampleRate;
                float env = MathF.Min(1f, t / attack) * MathF.Exp(-t * d);
                if (env < 1e-4f && t > attack)
                {
                    break;
                }

                s[i] += g * env * MathF.Sin(w * (i - from));
            }
        }
    }

    /// <summary>Adds a tone whose pitch glides from <paramref name="f0"/> to <paramref name="f1"/> over its length, under a sine-shaped envelope.</summary>
    public static void Glide(float[] s, float start, float length, float f0, float f1, float gain, float harmonics = 0f)
    {
        int from = (int)(start * SampleRate);
        int n = Math.Min(s.Length - from, (int)(length * SampleRate));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            float f = f0 * MathF.Pow(f1 / f0, x);
            phase += 2 * Math.PI * f / SampleRate;
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.6f + 0.02f)) * (1f - x);
            float v = (float)Math.Sin(phase) + (harmonics * (float)Math.Sin(2 * phase) * 0.5f) + (harmonics * (float)Math.Sin(3 * phase) * 0.25f);
            s[from + i] += gain * env * v;
        }
    }

    /// <summary>
    /// Adds noise through a band-pass filter whose centre moves from <paramref name="f0"/> to
    /// <paramref name="f1"/>, shaped by <paramref name="envelope"/> (0..1 over the length).
    /// </summary>
    public static void Breath(float[] s, float start, float length, float f0, float f1, float q, float gain, Func<float, float> envelope, uint seed)
    {
        int from = (int)(start * SampleRate);
        int n = Math.Min(s.Length - from, (int)(length * SampleRate));
        var bp = new BandPass();
        // Rounded off above the band, so air sounds soft rather than hissing.
        var soft = new LowPass(MathF.Min(12000f, 2.5f * MathF.Max(f0, f1)));
        var softer = new LowPass(MathF.Min(12000f, 2.5f * MathF.Max(f0, f1)));
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            if ((i & 31) == 0)
            {
                bp.Tune(f0 * MathF.Pow(f1 / f0, x), q);
            }

            s[from + i] += gain * envelope(x) * softer.Next(soft.Next(bp.Next(Noise(ref seed))));
        }
    }

    /// <summary>Deterministic white noise in -1..1 (for making sounds only; never game randomness).</summary>
    public static float Noise(ref uint seed)
    {
        seed = (seed * 1664525u) + 1013904223u;
        return ((seed >> 8) / (float)(1 << 24) * 2f) - 1f;
    }

    /// <summary>Scales to a peak of <paramref name="peak"/> and fades the last 5 ms (unless it is a loop), so a sound never clicks at its end.</summary>
    public static float[] Finish(float[] s, float peak, bool loop = false)
    {
        float max = 1e-9f;
        for (int i = 0; i < s.Length; i++)
        {
            max = MathF.Max(max, MathF.Abs(s[i]));
        }

        float k = peak / max;
        int fade = loop ? 0 : Math.Min(s.Length, SampleRate / 200);
        for (int i = 0; i < s.Length; i++)
        {
            float f = i >= s.Length - fade ? (s.Length - i) / (float)fade : 1f;
            s[i] *= k * f;
        }

        return s;
    }

    /// <summary>Makes a loop seamless: its last <paramref name="overlap"/> seconds fade into its start, then are cut.</summary>
    public static float[] Loop(float[] s, float overlap)
    {
        int o = (int)(overlap * SampleRate);
        int n = s.Length - o;
        var loop = new float[n];
        Array.Copy(s, loop, n);
        for (int i = 0; i < o; i++)
        {
            float x = i / (float)o;
            loop[i] = (loop[i] * MathF.Sqrt(x)) + (s[n + i] * MathF.Sqrt(1f - x));
        }

        return loop;
    }

    /// <summary>A band-pass biquad (constant peak gain).</summary>
    public sealed class BandPass
    {
        private float b0, b2, a1, a2, x1, x2, y1, y2;

        public void Tune(float centre, float q)
        {
            float w = 2f * MathF.PI * Math.Clamp(centre, 20f, (SampleRate / 2f) - 100f) / SampleRate;
            float alpha = MathF.Sin(w) / (2f * q);
            float a0 = 1f + alpha;
            b0 = alpha / a0;
            b2 = -alpha / a0;
            a1 = -2f * MathF.Cos(w) / a0;
            a2 = (1f - alpha) / a0;
        }

        public float Next(float x)
        {
            float y = (b0 * x) + (b2 * x2) - (a1 * y1) - (a2 * y2);
            x2 = x1;
            x1 = x;
            y2 = y1;
            y1 = y;
            return y;
        }
    }

    /// <summary>A one-pole low-pass.</summary>
    public struct LowPass(float cutoff)
    {
        private readonly float k = 1f - MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);
        private float y;

        public float Next(float x) => y += k * (x - y);
    }
}
