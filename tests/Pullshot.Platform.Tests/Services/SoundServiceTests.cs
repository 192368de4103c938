/*
 * Sends sound requests through a headless engine and checks three outputs: the timed request
 * record, the held-sound change events and the calls that reach a device. The nested Device turns
 * each call into text, so order and arguments can be compared as strings. Record contents are
 * checked before the closing loop, which overfills the record and pushes old entries out.
 */
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Services;

namespace Pullshot.Platform.Tests.Services;

public sealed class SoundServiceTests
{
    private sealed class Device : ISoundDevice
    {
        public List<string> Calls { get; } = [];

        public void Play(string name, float volume, float pitch) => Calls.Add($"play {name} {volume} {pitch}");

        public void Hold(string name, float volume, float pitch) => Calls.Add($"hold {name} {volume}");

        public void PlayMusic(string? name) => Calls.Add($"music {name}");
    }

    [Fact]
    public void Requests_are_timed_and_passed_on_and_a_held_sound_reports_only_its_starts_and_stops()
    {
        using var host = new HeadlessHost(new EngineOptions { CaptureLog = false });
        Sound sound = host.Engine.Sound;
        var device = new Device();
        var changes = new List<string>();
        sound.HeldChanged += (name, on) => changes.Add($"{name} {(on ? "on" : "off")}");
        // No device is attached yet: the request is recorded, but the device does not get it
        // later, so its first call is "knock".
        sound.Play("early");
        sound.Device = device;
        host.RunFrames(3);
        sound.Play("knock", 0.5f, 1.2f);
        for (int i = 0; i < 5; i++)
        {
            // The volume climbs from 0.3 to 0.7 over five calls, which must raise only one "on".
            sound.Hold("roll", 0.3f + (i * 0.1f), 1f);
        }

        sound.Hold("roll", 0f);
        // Zero has already ended the sound, so a negative volume must not report a second "off".
        sound.Hold("roll", -1f);
        sound.PlayMusic("tune");
        sound.PlayMusic("tune");

        Assert.Equal(["early", "knock"], sound.Requests.Select(r => r.Name));
        // No frame has run since "knock", so its stamp still equals the current engine time.
        Assert.Equal(host.Engine.Time.Time, sound.Requests[1].Time);
        Assert.Equal(["roll on", "roll off"], changes);
        Assert.Equal(0f, sound.HeldVolume("roll"));
        Assert.Equal("play knock 0.5 1.2", device.Calls[0]);
        Assert.Equal("music tune", device.Calls[^1]);
        // Repeating the tune that is already playing must not reach the device again.
        Assert.Single(device.Calls, c => c.StartsWith("music", StringComparison.Ordinal));

        for (int i = 0; i < Sound.RecordLimit * 2; i++)
        {
            sound.Play("many");
        }

        // The exact count depends on when old entries are trimmed, so the check accepts anything
        // from half the limit up to the limit.
        Assert.InRange(sound.Requests.Count, Sound.RecordLimit / 2, Sound.RecordLimit);
    }
}
