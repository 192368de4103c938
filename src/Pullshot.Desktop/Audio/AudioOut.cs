using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Services;
using Raylib_cs;

namespace Pullshot.Desktop.Audio;

/// <summary>
/// The audio device: one stream that the device's own thread fills from the <see cref="Mixer"/>, so the
/// game's frames never wait on sound and a slow frame never starves it. With no device (no sound card,
/// a server) every request is a quiet no-op.
/// </summary>
internal sealed unsafe class AudioOut : ISoundDevice, IDisposable
{
    /// <summary>The one line said when there is no sound device.</summary>
    public const string NoDeviceMessage = "note: no sound device found; playing without sound";

    // The device thread reaches the mixer through here (a native callback carries no object).
    private static Mixer? live;

    private AudioStream stream;
    private bool opened;
    private bool streaming;

    public AudioOut()
    {
        Mixer = new Mixer(CueSynth.MakeAll());
    }

    public Mixer Mixer { get; }

    public bool IsAvailable { get; private set; }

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

        // The loops take a moment to write out; until then the music is silent, the effects are not.
        Mixer mixer = Mixer;
        _ = Task.Run(() =>
        {
            foreach (string name in Cues.Music)
            {
                mixer.SetTrack(name, MusicSynth.Make(name));
            }
        });

        Raylib.SetAudioStreamBufferSizeDefault(1024);
        stream = Raylib.LoadAudioStream(Dsp.SampleRate, 32, 1);
        live = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        streaming = true;
    }

    public void Play(string name, float volume, float pitch)
    {
        if (IsAvailable)
        {
            long seq = Mixer.Play(name, volume, pitch);
            if (TraceClock is { } clock)
            {
                traced.Add(new Traced(name, clock(), volume, pitch, seq));
            }
        }
    }

    /// <summary>When set, every sound played is kept for <see cref="FlushTrace"/>, with this game time.</summary>
    public Func<double>? TraceClock { get; set; }

    /// <summary>
    /// Prints, in order, the sounds that the device has started since the last call: name, game time,
    /// loudness, pitch and the device's clock at the sample it started on (for the recording tests).
    /// With <paramref name="final"/>, also those it never started (device -1).
    /// </summary>
    public void FlushTrace(TextWriter to, bool final)
    {
        int done = 0;
        for (; done < traced.Count; done++)
        {
            Traced t = traced[done];
            bool started = Mixer.TryStarted(t.Seq, out long sample);
            if (!started && !final)
            {
                break;
            }

            double device = started ? sample / (double)Dsp.SampleRate : -1;
            to.WriteLine(string.Create(
                System.Globalization.CultureInfo.InvariantCulture,
                $"sound: {t.Name} at {t.Time:0.0000} volume {t.Volume:0.###} pitch {t.Pitch:0.###} device {device:0.0000}{(Mixer.Muted ? " muted" : string.Empty)}"));
        }

        traced.RemoveRange(0, done);
    }

    private readonly List<Traced> traced = [];

    private readonly record struct Traced(string Name, double Time, float Volume, float Pitch, long Seq);

    public void Hold(string name, float volume, float pitch)
    {
        if (IsAvailable)
        {
            Mixer.Hold(name, volume, pitch);
        }
    }

    public void PlayMusic(string? name)
    {
        if (IsAvailable)
        {
            Mixer.PlayMusic(name);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        Mixer? mixer = live;
        if (mixer is null)
        {
            output.Clear();
            return;
        }

        try
        {
            mixer.Render(output);
        }
        catch (Exception)
        {
            // An exception must not cross into the native audio thread: this buffer is silence instead.
            output.Clear();
        }
    }

    public void Dispose()
    {
        if (streaming)
        {
            Raylib.StopAudioStream(stream);
            live = null;
            Raylib.UnloadAudioStream(stream);
            streaming = false;
        }

        if (opened)
        {
            Raylib.CloseAudioDevice();
            opened = false;
        }
    }
}
