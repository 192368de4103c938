using Pullshot.Platform.Timing;

namespace Pullshot.Platform.Services;

/// <summary>What plays the sounds; the desktop mixes them, headless play has none.</summary>
public interface ISoundDevice
{
    /// <summary>A one-off sound, by name.</summary>
    void Play(string name, float volume, float pitch);

    /// <summary>A held sound's loudness and pitch now (0 is silent); it keeps sounding until changed.</summary>
    void Hold(string name, float volume, float pitch);

    /// <summary>The music to play, by name; null for none.</summary>
    void PlayMusic(string? name);
}

/// <summary>One sound asked for, with the game time it was asked at.</summary>
public readonly record struct SoundRequest(string Name, float Volume, float Pitch, double Time);

/// <summary>
/// Sound as a service, as vibration is: the game asks for sounds by name; every request is recorded
/// (for traces and tests) and handed to the device if there is one. A held sound (a roll, a stretch)
/// is set every frame it sounds; only its starts and stops are reported.
/// </summary>
public sealed class Sound
{
    /// <summary>Most requests kept in <see cref="Requests"/>; beyond it the oldest half is dropped.</summary>
    public const int RecordLimit = 512;

    private const int HeldSlots = 16;

    private readonly GameTime time;
    private readonly List<SoundRequest> requests = new(RecordLimit);
    private readonly string?[] heldNames = new string?[HeldSlots];
    private readonly float[] heldVolumes = new float[HeldSlots];

    public Sound(GameTime time)
    {
        this.time = time;
    }

    public ISoundDevice? Device { get; set; }

    public IReadOnlyList<SoundRequest> Requests => requests;

    /// <summary>The music asked for last (null: none).</summary>
    public string? Music { get; private set; }

    /// <summary>A one-off sound was asked for.</summary>
    public event Action<SoundRequest>? Requested;

    /// <summary>A held sound became audible (true) or silent (false).</summary>
    public event Action<string, bool>? HeldChanged;

    public event Action<string?>? MusicChanged;

    public void Play(string name, float volume = 1f, float pitch = 1f)
    {
        if (requests.Count >= RecordLimit)
        {
            requests.RemoveRange(0, RecordLimit / 2);
        }

        var request = new SoundRequest(name, volume, pitch, time.Time);
        requests.Add(request);
        Requested?.Invoke(request);
        Device?.Play(name, volume, pitch);
    }

    /// <summary>Sets a held sound; <paramref name="volume"/> 0 silences it.</summary>
    public void Hold(string name, float volume, float pitch = 1f)
    {
        volume = volume > 0f ? volume : 0f;
        int slot = Slot(name);
        if (slot >= 0)
        {
            bool was = heldVolumes[slot] > 0f;
            heldVolumes[slot] = volume;
            if (was != volume > 0f)
            {
                HeldChanged?.Invoke(name, !was);
            }
        }

        Device?.Hold(name, volume, pitch);
    }

    /// <summary>How loud a held sound is now (0 when silent or never held).</summary>
    public float HeldVolume(string name)
    {
        for (int i = 0; i < HeldSlots; i++)
        {
            if (heldNames[i] is { } n && string.Equals(n, name, StringComparison.Ordinal))
            {
                return heldVolumes[i];
            }
        }

        return 0f;
    }

    public void PlayMusic(string? name)
    {
        if (string.Equals(Music, name, StringComparison.Ordinal))
        {
            return;
        }

        Music = name;
        MusicChanged?.Invoke(name);
        Device?.PlayMusic(name);
    }

    // Held sounds are a handful of names, so a linear look-up (by reference first) costs nothing.
    private int Slot(string name)
    {
        int free = -1;
        for (int i = 0; i < HeldSlots; i++)
        {
            string? n = heldNames[i];
            if (n is null)
            {
                free = free < 0 ? i : free;
            }
            else if (ReferenceEquals(n, name) || string.Equals(n, name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        if (free >= 0)
        {
            heldNames[free] = name;
        }

        return free;
    }
}
