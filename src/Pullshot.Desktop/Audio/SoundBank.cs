using Raylib_cs;

namespace Pullshot.Desktop.Audio;

/// <summary>
/// The generated sounds on the audio device. With no device (no sound card, a server) every call is a
/// quiet no-op. <see cref="Play"/> takes a name from <see cref="SoundNames"/>; unknown names are ignored.
/// </summary>
internal sealed unsafe class SoundBank : IDisposable
{
    // Sized for every sound up front: the first play of each (the win, the jar-full) adds no room mid-play.
    private readonly Dictionary<string, Sound> sounds = new(SoundNames.All.Count, StringComparer.Ordinal);
    private readonly Dictionary<string, double> lastPlayed = new(SoundNames.All.Count, StringComparer.Ordinal);
    private bool opened;

    public bool IsAvailable { get; private set; }

    public bool Muted { get; set; }

    /// <summary>Prints a line for every sound asked for (for the real-window tests).</summary>
    public bool Trace { get; set; }

    /// <summary>Plays of each sound so far, heard or not (for tests and traces).</summary>
    public Dictionary<string, int> PlayCounts { get; } = new(SoundNames.All.Count, StringComparer.Ordinal);

    /// <summary>The one line said when there is no sound device.</summary>
    public const string NoDeviceMessage = "note: no sound device found; playing without sound";

    /// <summary>Opens the audio device; with none, says so once on standard error and stays silent.</summary>
    public void Open()
    {
        // The device search is noisy where there is no sound card: raylib's own warning and the
        // system library's lines are kept back, and the outcome is said once below.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        QuietNativeErrors.Run(static () => Raylib.InitAudioDevice());
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        IsAvailable = Raylib.IsAudioDeviceReady();
        // Closing a device that never opened only earns another warning.
        opened = IsAvailable;
        if (!IsAvailable)
        {
            Console.Error.WriteLine(NoDeviceMessage);
            return;
        }

        foreach (string name in SoundNames.All)
        {
            short[] pcm = SoundSynth.Make(name);
            if (pcm.Length == 0)
            {
                continue;
            }

            // LoadSoundFromWave copies the samples; the buffer may be freed after.
            fixed (short* data = pcm)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)pcm.Length,
                    SampleRate = SoundSynth.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                sounds[name] = Raylib.LoadSoundFromWave(wave);
            }
        }
    }

    /// <summary>Plays a sound; the same sound asked for again within 40 ms is heard once.</summary>
    public void Play(string name, double now)
    {
        PlayCounts[name] = PlayCounts.GetValueOrDefault(name) + 1;
        if (Trace)
        {
            Console.WriteLine($"sound: {name}{(Muted ? " muted" : string.Empty)}{(IsAvailable ? string.Empty : " silent")}");
        }
        if (!IsAvailable || Muted || !sounds.TryGetValue(name, out Sound s))
        {
            return;
        }

        if (lastPlayed.TryGetValue(name, out double t) && now - t < 0.04)
        {
            return;
        }

        lastPlayed[name] = now;
        Raylib.PlaySound(s);
    }

    public void Dispose()
    {
        foreach (Sound s in sounds.Values)
        {
            Raylib.UnloadSound(s);
        }

        sounds.Clear();
        if (opened)
        {
            Raylib.CloseAudioDevice();
            opened = false;
        }
    }
}
