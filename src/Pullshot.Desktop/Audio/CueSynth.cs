using Pullshot.Game.Presentation;

namespace Pullshot.Desktop.Audio;

/// <summary>How a cue is played: its samples, how many may sound at once, its loudness in the mix.</summary>
internal sealed record Clip(string Name, float[] Data, int MaxVoices, float Gain, bool Loops = false, bool DucksMusic = false);

/// <summary>
/// The game's effects, made in code from struck tones, glides and breathy noise: soft and rounded
/// like the toy world they sound in (no harsh square waves, short sharp attacks only where a thing is struck).
/// </summary>
internal static class CueSynth
{
    // Quick in, long out: a passing rush of air that starts the moment it is asked for.
    private static float Rush(float x) => MathF.Min(1f, x * 14f) * (1f - x) * (1f - x);

    private static float Swell(float x) => MathF.Sin(MathF.PI * x);

    private static float Tap(float x) => MathF.Exp(-x * 9f);

    /// <summary>Every cue the game asks for, and the held sounds.</summary>
    public static Clip[] MakeAll()
    {
        var clips = new List<Clip>(Cues.OneOffs.Count + Cues.Held.Count);
        foreach (string name in Cues.OneOffs)
        {
            clips.Add(Make(name));
        }

        foreach (string name in Cues.Held)
        {
            clips.Add(Make(name));
        }

        return [.. clips];
    }

    public static Clip Make(string name) => name switch
    {
        Cues.Band => new(name, BandTick(), 3, 0.35f),
        Cues.Launch => new(name, Launch(), 3, 0.8f),
        Cues.HitWood => new(name, Knock(), 4, 0.7f),
        Cues.HitGlass => new(name, Clink(), 4, 0.4f),
        Cues.HitMetal => new(name, Ting(), 3, 0.35f),
        Cues.HitMarble => new(name, MarbleClick(), 4, 0.4f),
        Cues.Gate => new(name, Whoosh(), 2, 0.6f),
        Cues.Pop => new(name, Pop(), 4, 0.45f),
        Cues.RelayCatch => new(name, Catch(), 2, 0.7f),
        Cues.RelayThrow => new(name, Throw(), 2, 0.75f),
        Cues.Coin => new(name, Chime(), 3, 0.5f),
        Cues.Jar => new(name, JarNote(), 3, 0.6f),
        Cues.JarFull => new(name, Sparkle(), 1, 0.55f),
        Cues.LidSpin => new(name, LidSpin(), 1, 0.5f),
        Cues.LidSeat => new(name, LidSeat(), 1, 0.75f),
        Cues.Win => new(name, Fanfare(), 1, 0.8f, DucksMusic: true),
        Cues.Fail => new(name, Sting(), 1, 0.6f, DucksMusic: true),
        Cues.Click => new(name, Click(), 2, 0.45f),
        Cues.Stretch => new(name, Stretch(), 1, 0.35f, Loops: true),
        Cues.RollWood => new(name, Roll(320f, 0.7f, 11u), 1, 0.55f, Loops: true),
        Cues.RollGlass => new(name, Roll(1400f, 1.6f, 13u), 1, 0.35f, Loops: true),
        Cues.RollMetal => new(name, Roll(800f, 3f, 17u), 1, 0.35f, Loops: true),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such cue"),
    };

    // A soft wooden tick, like a ratchet notch.
    private static float[] BandTick()
    {
        float[] s = Dsp.Buffer(0.08f);
        Dsp.Strike(s, 0f, 1320f, 0.6f, 70f, 0.001f, 2.7f, 0.3f, 1.6f);
        Dsp.Breath(s, 0f, 0.012f, 3000f, 3000f, 1.2f, 0.5f, Tap, 3u);
        return Dsp.Finish(s, 0.9f);
    }

    // The band let go: a springy twang falling in pitch, and the air it pushes.
    private static float[] Launch()
    {
        float[] s = Dsp.Buffer(0.45f);
        Dsp.Glide(s, 0f, 0.3f, 330f, 150f, 0.55f, 0.6f);
        Dsp.Breath(s, 0.02f, 0.42f, 500f, 2200f, 1.4f, 1.1f, Swell, 7u);
        return Dsp.Finish(s, 0.9f);
    }

    private static float[] Knock()
    {
        float[] s = Dsp.Buffer(0.16f);
        Dsp.Strike(s, 0f, 260f, 0.8f, 38f, 0.002f, 2.3f, 0.5f, 1.6f, 4.1f, 0.3f, 2.4f);
        // The tock of the surface: a short bright tap on top of the body's knock.
        Dsp.Breath(s, 0f, 0.025f, 2400f, 1500f, 1.5f, 1.2f, Tap, 5u);
        return Dsp.Finish(s, 0.9f);
    }

    private static float[] Clink()
    {
        float[] s = Dsp.Buffer(0.4f);
        Dsp.Strike(s, 0f, 2093f, 0.6f, 14f, 0.001f, 1.59f, 0.5f, 1.3f, 2.63f, 0.3f, 1.8f);
        return Dsp.Finish(s, 0.9f);
    }

    private static float[] Ting()
    {
        float[] s = Dsp.Buffer(0.7f);
        Dsp.Strike(s, 0f, 1568f, 0.6f, 6f, 0.001f, 2.76f, 0.4f, 1.5f, 5.4f, 0.15f, 2.2f);
        return Dsp.Finish(s, 0.9f);
    }

    private static float[] MarbleClick()
    {
        float[] s = Dsp.Buffer(0.09f);
        Dsp.Strike(s, 0f, 3136f, 0.6f, 55f, 0.0005f, 1.48f, 0.6f, 1.2f);
        return Dsp.Finish(s, 0.9f);
    }

    // Through a gate: air rising past the ear.
    private static float[] Whoosh()
    {
        float[] s = Dsp.Buffer(0.5f);
        Dsp.Breath(s, 0f, 0.5f, 900f, 2600f, 1.8f, 1f, Rush, 19u);
        Dsp.Glide(s, 0f, 0.4f, 660f, 990f, 0.15f);
        return Dsp.Finish(s, 0.9f);
    }

    // A copy appearing: a round bubble pop.
    private static float[] Pop()
    {
        float[] s = Dsp.Buffer(0.1f);
        Dsp.Glide(s, 0f, 0.07f, 420f, 1100f, 0.8f, 0.2f);
        return Dsp.Finish(s, 0.9f);
    }

    // Caught by a launcher: a padded thunk with a little clank of its mechanism.
    private static float[] Catch()
    {
        float[] s = Dsp.Buffer(0.3f);
        Dsp.Strike(s, 0f, 130f, 0.9f, 22f, 0.003f, 1.5f, 0.3f, 1.3f);
        Dsp.Strike(s, 0.03f, 880f, 0.25f, 30f, 0.001f, 2.1f, 0.4f, 1.5f);
        return Dsp.Finish(s, 0.9f);
    }

    // Thrown on: a spring boing and a whoosh.
    private static float[] Throw()
    {
        float[] s = Dsp.Buffer(0.55f);
        float[] boing = Dsp.Buffer(0.55f);
        Dsp.Glide(boing, 0f, 0.35f, 200f, 420f, 0.6f, 0.4f);
        for (int i = 0; i < boing.Length; i++)
        {
            s[i] += boing[i] * (0.75f + (0.25f * MathF.Sin(2f * MathF.PI * 18f * i / Dsp.SampleRate)));
        }

        Dsp.Breath(s, 0.05f, 0.45f, 600f, 2400f, 1.5f, 0.8f, Swell, 23u);
        return Dsp.Finish(s, 0.9f);
    }

    // A coin: two quick bell notes, a fourth apart.
    private static float[] Chime()
    {
        float[] s = Dsp.Buffer(0.55f);
        Dsp.Strike(s, 0f, 1318.5f, 0.5f, 9f, 0.002f, 2f, 0.25f, 1.5f, 3f, 0.1f, 2f);
        Dsp.Strike(s, 0.07f, 1760f, 0.6f, 7f, 0.002f, 2f, 0.25f, 1.5f, 3f, 0.1f, 2f);
        return Dsp.Finish(s, 0.9f);
    }

    // A marble into the jar: a glassy marimba note (pitched up as the jar fills).
    private static float[] JarNote()
    {
        float[] s = Dsp.Buffer(0.7f);
        Dsp.Strike(s, 0f, 784f, 0.7f, 6f, 0.002f, 4f, 0.3f, 2.5f, 9.2f, 0.08f, 4f);
        Dsp.Strike(s, 0f, 1568f, 0.2f, 10f, 0.002f);
        return Dsp.Finish(s, 0.9f);
    }

    // The jar is full: a run of glass notes up the scale and a shimmer.
    private static float[] Sparkle()
    {
        float[] s = Dsp.Buffer(1.1f);
        float[] notes = [1046.5f, 1318.5f, 1568f, 2093f, 2637f];
        for (int n = 0; n < notes.Length; n++)
        {
            Dsp.Strike(s, n * 0.06f, notes[n], 0.45f, 7f, 0.002f, 2f, 0.2f, 1.5f);
        }

        Dsp.Breath(s, 0.1f, 0.9f, 5000f, 7000f, 4f, 0.08f, Swell, 29u);
        return Dsp.Finish(s, 0.9f);
    }

    // The lid spinning down onto the jar: ratchet clicks speeding up over a rising whirr.
    private static float[] LidSpin()
    {
        float[] s = Dsp.Buffer(1.9f);
        float t = 0f;
        float gap = 0.11f;
        while (t < 1.8f)
        {
            Dsp.Strike(s, t, 2400f, 0.18f, 90f, 0.0005f, 1.7f, 0.5f, 1.2f);
            t += gap;
            gap = MathF.Max(0.045f, gap * 0.94f);
        }

        Dsp.Breath(s, 0f, 1.85f, 300f, 900f, 3f, 0.2f, x => MathF.Min(1f, x * 3f) * (1f - (x * x)), 31u);
        return Dsp.Finish(s, 0.8f);
    }

    // The lid seats on the rim: a firm, round clunk that rings a little.
    private static float[] LidSeat()
    {
        float[] s = Dsp.Buffer(0.5f);
        Dsp.Strike(s, 0f, 110f, 1f, 16f, 0.003f, 2.1f, 0.3f, 1.4f);
        Dsp.Strike(s, 0.005f, 660f, 0.3f, 8f, 0.001f, 2.4f, 0.3f, 1.5f);
        return Dsp.Finish(s, 0.9f);
    }

    // The win: a bright rising arpeggio on a soft brassy voice, ending on a held chord with a bell on top.
    private static float[] Fanfare()
    {
        float[] s = Dsp.Buffer(2.2f);
        float[] run = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int n = 0; n < run.Length; n++)
        {
            Brass(s, n * 0.12f, n == 3 ? 1.3f : 0.16f, run[n], 0.5f);
        }

        float[] chord = [261.63f, 329.63f, 392f, 523.25f];
        foreach (float f in chord)
        {
            Brass(s, 0.48f, 1.5f, f, 0.22f);
        }

        Dsp.Strike(s, 0.48f, 2093f, 0.3f, 3f, 0.002f, 2f, 0.2f, 1.5f);
        return Dsp.Finish(s, 0.9f);
    }

    // A missed level: a soft falling phrase, kind rather than harsh.
    private static float[] Sting()
    {
        float[] s = Dsp.Buffer(1.5f);
        float[] notes = [392f, 349.23f, 293.66f];
        for (int n = 0; n < notes.Length; n++)
        {
            Mellow(s, n * 0.22f, n == 2 ? 0.9f : 0.22f, notes[n], 0.5f);
        }

        Mellow(s, 0.44f, 0.9f, 233.08f, 0.25f);
        return Dsp.Finish(s, 0.8f);
    }

    private static float[] Click()
    {
        float[] s = Dsp.Buffer(0.06f);
        Dsp.Strike(s, 0f, 1760f, 0.6f, 80f, 0.0008f, 2.4f, 0.3f, 1.4f);
        return Dsp.Finish(s, 0.85f);
    }

    // The pull's band under tension: a low rubbery creak (whole cycles per second, so it loops clean).
    private static float[] Stretch()
    {
        float[] s = Dsp.Buffer(1f);
        uint seed = 37u;
        var lp = new Dsp.LowPass(900f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.SampleRate;
            float flutter = 0.6f + (0.4f * MathF.Sin(2f * MathF.PI * 13f * t));
            float body = MathF.Sin(2f * MathF.PI * 110f * t) + (0.4f * MathF.Sin(2f * MathF.PI * 220f * t)) + (0.2f * MathF.Sin(2f * MathF.PI * 330f * t));
            s[i] = flutter * ((0.5f * body) + lp.Next(Dsp.Noise(ref seed)));
        }

        return Dsp.Finish(Dsp.Loop(s, 0.1f), 0.8f, loop: true);
    }

    // Rolling: a grainy rumble with the bumps of a turning marble, coloured by the surface.
    private static float[] Roll(float centre, float q, uint seed)
    {
        float[] s = Dsp.Buffer(1.2f);
        var bp = new Dsp.BandPass();
        bp.Tune(centre, q * 3f);
        // Two low-passes in a row: a rumble without hiss.
        var lp1 = new Dsp.LowPass(centre * 0.35f);
        var lp2 = new Dsp.LowPass(centre * 0.35f);
        var top = new Dsp.LowPass(centre * 2f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Dsp.SampleRate;
            float bumps = 0.75f + (0.25f * MathF.Sin(2f * MathF.PI * 9f * t) * MathF.Sin(2f * MathF.PI * 2.3f * t));
            float n = Dsp.Noise(ref seed);
            s[i] = bumps * ((0.35f * top.Next(bp.Next(n))) + (4f * lp2.Next(lp1.Next(n))));
        }

        return Dsp.Finish(Dsp.Loop(s, 0.2f), 0.8f, loop: true);
    }

    private static void Brass(float[] s, float start, float length, float f, float gain) =>
        Note(s, start, length, f, gain, 0.02f, 2.2f, 0.03f, [1f, 0.45f, 0.25f, 0.12f]);

    private static void Mellow(float[] s, float start, float length, float f, float gain) =>
        Note(s, start, length, f, gain, 0.03f, 2.5f, 0.05f, [1f, 0f, 0.15f]);

    // A held note: harmonics of f (their amplitudes, the fundamental first) under attack, decay and release.
    private static void Note(float[] s, float start, float length, float f, float gain, float attack, float decay, float release, ReadOnlySpan<float> harmonics)
    {
        int from = (int)(start * Dsp.SampleRate);
        int n = Math.Min(s.Length - from, (int)(length * Dsp.SampleRate));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Dsp.SampleRate;
            float env = MathF.Min(1f, t / attack) * MathF.Exp(-t * decay) * MathF.Min(1f, (n - i) / (release * Dsp.SampleRate));
            float w = 2f * MathF.PI * f * t;
            float v = 0f;
            for (int h = 0; h < harmonics.Length; h++)
            {
                v += harmonics[h] * MathF.Sin((h + 1) * w);
            }

            s[from + i] += gain * env * v;
        }
    }
}
