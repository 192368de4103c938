namespace Pullshot.Desktop.Tests.Window;

/// <summary>
/// A recording of the sound device (mono, 16-bit, 44.1 kHz) and a matched filter that finds a known
/// sound in it: the sound's own samples, slid along the recording, scored by normalised correlation,
/// so a cue is told apart from the music and the other cues it plays over. Both are matched with
/// their lows tilted away (the music's pad and bass sit there; every cue's attack does not).
/// </summary>
internal sealed class Recording
{
    public const int Rate = 44100;

    private const float Tilt = 0.9f;

    private readonly double[] energy;
    private readonly double[] level;

    private Recording(short[] samples)
    {
        Samples = samples;
        Tilted = new float[samples.Length];
        float previous = 0f;
        for (int i = 0; i < Tilted.Length; i++)
        {
            float x = samples[i] / 32768f;
            Tilted[i] = x - (Tilt * previous);
            previous = x;
        }

        energy = new double[Tilted.Length + 1];
        level = new double[Tilted.Length + 1];
        for (int i = 0; i < Tilted.Length; i++)
        {
            energy[i + 1] = energy[i] + (Tilted[i] * Tilted[i]);
            double x = samples[i] / 32768.0;
            level[i + 1] = level[i] + (x * x);
        }
    }

    public short[] Samples { get; }

    public float[] Tilted { get; }

    public double Seconds => Samples.Length / (double)Rate;

    public static Recording Load(string rawFile)
    {
        byte[] bytes = File.ReadAllBytes(rawFile);
        var s = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, s, 0, s.Length * 2);
        return new Recording(s);
    }

    /// <summary>The largest sample, in dBFS (0 is full scale; a clipped recording reads 0).</summary>
    public double PeakDbfs()
    {
        int peak = 1;
        foreach (short v in Samples)
        {
            peak = Math.Max(peak, Math.Abs((int)v));
        }

        return 20 * Math.Log10(peak / 32768.0);
    }

    /// <summary>The level (RMS, dBFS) of <paramref name="length"/> seconds from <paramref name="start"/>.</summary>
    public double LevelDbfs(double start, double length)
    {
        int a = Math.Clamp((int)(start * Rate), 0, Tilted.Length);
        int b = Math.Clamp((int)((start + length) * Rate), a, Tilted.Length);
        double mean = b > a ? (level[b] - level[a]) / (b - a) : 0;
        return 10 * Math.Log10(mean + 1e-12);
    }

    /// <summary>A sound's samples at a pitch (played faster by that ratio, as the mixer does), tilted as the recording is, at most <paramref name="seconds"/> long.</summary>
    public static float[] Template(float[] clip, float pitch, double seconds)
    {
        int n = (int)Math.Min((clip.Length - 1) / pitch, seconds * Rate);
        var t = new float[n];
        float previous = 0f;
        for (int i = 0; i < n; i++)
        {
            double pos = i * pitch;
            int j = (int)pos;
            float f = (float)(pos - j);
            float x = clip[j] + (f * (clip[j + 1] - clip[j]));
            t[i] = x - (Tilt * previous);
            previous = x;
        }

        return t;
    }

    /// <summary>The best match of <paramref name="template"/> starting within <paramref name="from"/> to <paramref name="to"/> seconds: where, and how well (-1..1).</summary>
    public (double At, double Score) Match(float[] template, double from, double to)
    {
        double norm = 0;
        foreach (float v in template)
        {
            norm += v * v;
        }

        norm = Math.Sqrt(norm);
        int a = Math.Max(0, (int)(from * Rate));
        int b = Math.Min(Tilted.Length - template.Length, (int)(to * Rate));
        double best = -1;
        int at = a;
        for (int lag = a; lag <= b; lag++)
        {
            double dot = 0;
            for (int k = 0; k < template.Length; k++)
            {
                dot += template[k] * Tilted[lag + k];
            }

            double window = Math.Sqrt(energy[lag + template.Length] - energy[lag]);
            double score = window > 1e-9 ? dot / (norm * window) : 0;
            if (score > best)
            {
                best = score;
                at = lag;
            }
        }

        return (at / (double)Rate, best);
    }
}
