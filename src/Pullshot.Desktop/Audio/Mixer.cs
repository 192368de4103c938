using Pullshot.Game.Presentation;

namespace Pullshot.Desktop.Audio;

/// <summary>
/// Mixes the effects, the held sounds and the music into one mono stream. The game's thread only
/// queues commands (<see cref="Play"/>, <see cref="Hold"/>, <see cref="PlayMusic"/>); <see cref="Render"/>
/// runs wherever the samples are wanted (the audio device's thread) and allocates nothing.
/// Loudness is kept in hand three ways: each cue has a limit of voices (a new one replaces its oldest),
/// the effects duck as a whole when many sound together, and a limiter holds the peak under 0 dBFS.
/// </summary>
internal sealed class Mixer
{
    public const int Voices = 40;
    private const int Block = 64;
    private const float Ceiling = 0.89f;

    // A voice's first 40 ms (in samples of its clip) duck at most to this.
    private const int Onset = Dsp.SampleRate / 25;
    private const float OnsetBus = 0.8f;

    private readonly Clip[] clips;
    private readonly Dictionary<string, int> ids;
    private readonly int[] heldOf;
    private readonly Voice[] voices = new Voice[Voices];
    private readonly HeldVoice[] held;
    private readonly float[]?[] tracks;
    private readonly CommandQueue queue = new();
    private const int StartRing = 1024;
    private readonly long[] startedAt = new long[StartRing];
    private readonly long[] startedSeq = new long[StartRing];
    private long order;
    private long rendered;
    private long plays;
    private int musicWanted = -1;
    private int musicPlaying = -1;
    private double musicPos;
    private float musicFade;
    private float musicDuck = 1f;
    private float musicDip = 1f;
    private float bus = 1f;
    private float master;
    private float limiter;

    public Mixer(Clip[] clips)
    {
        this.clips = clips;
        ids = new Dictionary<string, int>(clips.Length + Cues.Music.Count, StringComparer.Ordinal);
        heldOf = new int[clips.Length];
        var heldList = new List<HeldVoice>();
        for (int i = 0; i < clips.Length; i++)
        {
            ids[clips[i].Name] = i;
            heldOf[i] = -1;
            if (clips[i].Loops)
            {
                heldOf[i] = heldList.Count;
                heldList.Add(new HeldVoice { Clip = i, Rate = 1f, TargetRate = 1f });
            }
        }

        held = [.. heldList];
        tracks = new float[Cues.Music.Count][];
        for (int i = 0; i < Cues.Music.Count; i++)
        {
            ids[Cues.Music[i]] = clips.Length + i;
        }
    }

    private volatile float musicVolume = AudioSettings.DefaultMusic;
    private volatile float effectsVolume = AudioSettings.DefaultEffects;
    private volatile bool muted;

    /// <summary>Music loudness, 0..1 (set on any thread).</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Effects loudness, 0..1 (set on any thread).</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Math.Clamp(value, 0f, 1f);
    }

    public bool Muted
    {
        get => muted;
        set => muted = value;
    }

    /// <summary>The highest sample level written so far (for tests and checks).</summary>
    public float Peak { get; private set; }

    /// <summary>How far the music is faded in now, 0..1, before its volume (read on the audio thread; a hint elsewhere).</summary>
    public float MusicLevel { get; private set; }

    /// <summary>Voices sounding now (read on the audio thread; a hint elsewhere).</summary>
    public int ActiveVoices { get; private set; }

    /// <summary>Queues a cue; returns its number for <see cref="TryStarted"/>, or 0 when it is not a cue or was dropped.</summary>
    public long Play(string name, float volume, float pitch)
    {
        if (ids.TryGetValue(name, out int id) && id < clips.Length)
        {
            long seq = plays + 1;
            if (queue.Enqueue(new MixCommand(CommandKind.Play, id, volume, pitch, seq)))
            {
                plays = seq;
                return seq;
            }
        }

        return 0;
    }

    /// <summary>The sample the cue numbered <paramref name="seq"/> started at, once the device has started it (any thread).</summary>
    public bool TryStarted(long seq, out long sample)
    {
        int slot = (int)(seq & (StartRing - 1));
        sample = startedAt[slot];
        return seq > 0 && Volatile.Read(ref startedSeq[slot]) == seq;
    }

    public void Hold(string name, float volume, float pitch)
    {
        if (ids.TryGetValue(name, out int id) && id < clips.Length && heldOf[id] >= 0)
        {
            queue.Enqueue(new MixCommand(CommandKind.Hold, id, volume, pitch));
        }
    }

    public void PlayMusic(string? name)
    {
        int id = name is not null && ids.TryGetValue(name, out int i) && i >= clips.Length ? i - clips.Length : -1;
        queue.Enqueue(new MixCommand(CommandKind.Music, id, 0f, 0f));
    }

    /// <summary>Gives the mixer a music loop once it is made (any thread).</summary>
    public void SetTrack(string name, float[] samples)
    {
        if (ids.TryGetValue(name, out int id) && id >= clips.Length)
        {
            Volatile.Write(ref tracks[id - clips.Length], samples);
        }
    }

    /// <summary>Writes the next samples of the mix (mono, 44.1 kHz, -1..1).</summary>
    public void Render(Span<float> output)
    {
        Drain();
        for (int at = 0; at < output.Length; at += Block)
        {
            RenderBlock(output.Slice(at, Math.Min(Block, output.Length - at)));
        }

        Volatile.Write(ref rendered, rendered + output.Length);
    }

    private void Drain()
    {
        while (queue.TryDequeue(out MixCommand c))
        {
            switch (c.Kind)
            {
                case CommandKind.Play:
                    Start(c.Id, c.Volume, c.Pitch);
                    int slot = (int)(c.Seq & (StartRing - 1));
                    startedAt[slot] = rendered;
                    Volatile.Write(ref startedSeq[slot], c.Seq);
                    break;
                case CommandKind.Hold:
                    ref HeldVoice h = ref held[heldOf[c.Id]];
                    h.TargetGain = Math.Clamp(c.Volume, 0f, 1f);
                    h.TargetRate = Math.Clamp(c.Pitch, 0.25f, 4f);
                    break;
                case CommandKind.Music:
                    musicWanted = c.Id;
                    break;
            }
        }
    }

    private void Start(int clip, float volume, float pitch)
    {
        int sameCount = 0;
        int oldestSame = -1;
        int free = -1;
        int oldest = 0;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice v = ref voices[i];
            if (!v.Active)
            {
                free = free < 0 ? i : free;
                continue;
            }

            if (v.Order < voices[oldest].Order || !voices[oldest].Active)
            {
                oldest = i;
            }

            if (v.Clip == clip)
            {
                sameCount++;
                if (oldestSame < 0 || v.Order < voices[oldestSame].Order)
                {
                    oldestSame = i;
                }
            }
        }

        // The music dips a moment under each new effect, so a knock is heard over a chord.
        musicDip = MathF.Min(musicDip, 1f - (0.35f * Math.Clamp(volume, 0f, 1f)));
        int slot = sameCount >= clips[clip].MaxVoices ? oldestSame : free >= 0 ? free : oldest;
        voices[slot] = new Voice
        {
            Active = true,
            Clip = clip,
            Pos = 0,
            Rate = Math.Clamp(pitch, 0.25f, 4f),
            Gain = Math.Clamp(volume, 0f, 1f) * clips[clip].Gain,
            Order = ++order,
        };
    }

    private void RenderBlock(Span<float> o)
    {
        int n = o.Length;
        o.Clear();

        // Effects: the sum of what sounds sets the bus's ducking for this block. Many sounds at once
        // duck together (fast down, slow back up), so a crowd stays a crowd, not a roar; a sound's first
        // moments duck less, so each new knock in a clatter is still heard.
        float total = 0f;
        for (int i = 0; i < voices.Length; i++)
        {
            total += voices[i].Active ? voices[i].Gain : 0f;
        }

        for (int i = 0; i < held.Length; i++)
        {
            total += held[i].Gain * clips[held[i].Clip].Gain;
        }

        float busTarget = total > 1.2f ? MathF.Sqrt(1.2f / total) : 1f;
        bus = busTarget < bus ? busTarget : bus + ((busTarget - bus) * 0.01f);
        float onsetBus = MathF.Max(bus, OnsetBus);

        bool ducksMusic = false;
        int active = 0;
        for (int i = 0; i < voices.Length; i++)
        {
            ref Voice v = ref voices[i];
            if (!v.Active)
            {
                continue;
            }

            active++;
            ducksMusic |= clips[v.Clip].DucksMusic;
            float gain = v.Gain * (v.Pos < Onset ? onsetBus : bus);
            float[] d = clips[v.Clip].Data;
            double pos = v.Pos;
            int last = d.Length - 1;
            for (int k = 0; k < n; k++)
            {
                int j = (int)pos;
                if (j >= last)
                {
                    v.Active = false;
                    break;
                }

                float f = (float)(pos - j);
                o[k] += gain * (d[j] + (f * (d[j + 1] - d[j])));
                pos += v.Rate;
            }

            v.Pos = pos;
        }

        for (int i = 0; i < held.Length; i++)
        {
            ref HeldVoice h = ref held[i];
            if (h.Gain <= 0f && h.TargetGain <= 0f)
            {
                continue;
            }

            // Loudness and pitch glide to their new values over about 20 ms.
            float g0 = h.Gain;
            float g1 = g0 + ((h.TargetGain - g0) * 0.15f);
            g1 = MathF.Abs(g1 - h.TargetGain) < 1e-3f ? h.TargetGain : g1;
            h.Rate += (h.TargetRate - h.Rate) * 0.15f;
            float clipGain = clips[h.Clip].Gain * bus;
            float[] d = clips[h.Clip].Data;
            double pos = h.Pos;
            int len = d.Length;
            for (int k = 0; k < n; k++)
            {
                int j = (int)pos;
                float f = (float)(pos - j);
                float a = d[j];
                float b = d[j + 1 < len ? j + 1 : 0];
                float g = g0 + ((g1 - g0) * k / n);
                o[k] += g * clipGain * (a + (f * (b - a)));
                pos += h.Rate;
                if (pos >= len)
                {
                    pos -= len;
                }
            }

            h.Pos = pos;
            h.Gain = g1;
        }

        ActiveVoices = active;

        float musicGain = MusicGain(n, ducksMusic);
        float[]? track = musicPlaying >= 0 ? Volatile.Read(ref tracks[musicPlaying]) : null;
        float masterTarget = Muted ? 0f : 1f;
        float fx = EffectsVolume;
        for (int k = 0; k < n; k++)
        {
            master += (masterTarget - master) * 0.002f;
            float m = 0f;
            if (track is not null)
            {
                m = track[(int)musicPos];
                musicPos += 1;
                if (musicPos >= track.Length)
                {
                    musicPos = 0;
                }
            }

            float x = master * ((o[k] * fx) + (m * musicGain));

            // The limiter's level never falls below the sample it is applied to: the output stays under the ceiling.
            float ax = MathF.Abs(x);
            limiter = ax > limiter ? ax : limiter * 0.9997f;
            if (limiter > Ceiling)
            {
                x *= Ceiling / limiter;
            }

            o[k] = x;
            Peak = MathF.Max(Peak, MathF.Abs(x));
        }
    }

    // The music fades out before a change of track and in after it, and ducks under a fanfare.
    private float MusicGain(int n, bool ducked)
    {
        float step = n / (0.6f * Dsp.SampleRate);
        if (musicWanted != musicPlaying)
        {
            musicFade -= step;
            if (musicFade <= 0f || musicPlaying < 0 || Volatile.Read(ref tracks[musicPlaying]) is null)
            {
                musicFade = 0f;
                musicPlaying = musicWanted;
                musicPos = 0;
            }
        }
        else if (musicPlaying >= 0 && Volatile.Read(ref tracks[musicPlaying]) is not null)
        {
            musicFade = MathF.Min(1f, musicFade + (step * 0.5f));
        }

        float duckTarget = ducked ? 0.2f : 1f;
        musicDuck += (duckTarget - musicDuck) * MathF.Min(1f, n / (0.12f * Dsp.SampleRate));
        MusicLevel = musicFade * musicDuck;
        float level = MusicLevel * musicDip * MusicVolume;
        musicDip += (1f - musicDip) * MathF.Min(1f, n / (0.2f * Dsp.SampleRate));
        return level;
    }

    private struct Voice
    {
        public bool Active;
        public int Clip;
        public double Pos;
        public float Rate;
        public float Gain;
        public long Order;
    }

    private struct HeldVoice
    {
        public int Clip;
        public double Pos;
        public float Gain;
        public float TargetGain;
        public float Rate;
        public float TargetRate;
    }
}
