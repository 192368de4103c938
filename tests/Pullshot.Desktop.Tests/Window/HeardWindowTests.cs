using System.Globalization;
using Pullshot.Desktop.Audio;
using Pullshot.Game.Presentation;
using Pullshot.Game.Tools;

namespace Pullshot.Desktop.Tests.Window;

/// <summary>
/// The game played in the window on a real sound device (PulseAudio with a null sink), its output
/// recorded: every sound the game asked for is in the recording at its moment, the music plays in
/// between, and the busiest level's win never clips.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HeardWindowTests : IDisposable
{
    // The level with the most sounds in its winning play: two gates' worth of copies into the jar.
    private const string Level = "17-gatehouse.json";
    private const double Tolerance = 0.05;
    private const double Slack = 0.005;

    private readonly DisplayServer display;
    private readonly string dir = Path.Combine(Path.GetTempPath(), "pullshot-heard-" + Guid.NewGuid().ToString("N"));

    public HeardWindowTests(DisplayServer display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    // At: game time; Device: the sound device's clock at the sample the mixer started it on.
    private readonly record struct Asked(string Name, double At, float Volume, float Pitch, double Device);

    [AudioFact]
    public void Every_sound_of_a_scripted_win_is_heard_at_its_moment_over_music_without_clipping()
    {
        string file = Pullshot.Game.Levels.LevelFiles.Shipped().Single(f => Path.GetFileName(f) == Level);
        int number = Pullshot.Game.Levels.LevelFiles.Shipped().ToList().IndexOf(file) + 1;
        LevelReport report = LevelVerifier.Verify(file, number, grid: false);
        Assert.True(report.Won, $"{Level}: no winning play");
        string script = Path.Combine(dir, "win.jsonl");
        File.WriteAllText(script, LevelVerifier.SolutionText(report.Solution));

        (List<Asked> asked, Recording heard) = PlayAndRecord(
            Path.GetFileNameWithoutExtension(Level),
            "play", "--level", number.ToString(CultureInfo.InvariantCulture), "--script", script, "--data-dir", Path.Combine(dir, "data"), "--trace-sounds");
        Assert.Contains(asked, a => a.Name == Cues.Win);
        AssertHeard(asked, heard);
    }

    /// <summary>Every cue, also those a scripted win does not reach (the relays, the coins, the fail, the buttons), through the real device.</summary>
    [AudioFact]
    public void Every_cue_is_heard_through_the_sound_device()
    {
        (List<Asked> asked, Recording heard) = PlayAndRecord(
            "cues",
            "--scene", Desktop.TestScenes.CueParade.SceneName, "--data-dir", Path.Combine(dir, "data"), "--size", "360x640", "--frames", "600", "--trace-sounds");
        Assert.Equal(Cues.OneOffs, asked.Select(a => a.Name));
        AssertHeard(asked, heard);
    }

    /// <summary>Runs the game with these arguments on a server of our own, recording it; returns the sounds it asked for and what was heard.</summary>
    private (List<Asked> Asked, Recording Heard) PlayAndRecord(string name, params string[] args)
    {
        using var pulse = new SoundServer();
        string raw = Path.Combine(dir, name + ".raw");
        List<Asked> asked;
        System.Diagnostics.Process recorder = pulse.Record(raw);
        try
        {
            Thread.Sleep(300);
            using var game = GameProcess.StartWithEnvironment(display.Display, new Dictionary<string, string> { ["PULSE_SERVER"] = pulse.Server }, args);
            Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(120)));
            Assert.DoesNotContain(AudioOut.NoDeviceMessage, game.Errors, StringComparison.Ordinal);
            asked = [.. game.Output.Where(l => l.StartsWith("sound: ", StringComparison.Ordinal)).Select(Parse)];
            Thread.Sleep(300);
        }
        finally
        {
            if (!recorder.HasExited)
            {
                recorder.Kill();
                recorder.WaitForExit(5000);
            }

            recorder.Dispose();
        }

        if (Environment.GetEnvironmentVariable("PULLSHOT_RECORDING_DIR") is { Length: > 0 } keep)
        {
            // For looking at: sox -t raw -r 44100 -e signed -b 16 -c 1 FILE -n spectrogram
            Directory.CreateDirectory(keep);
            File.Copy(raw, Path.Combine(keep, name + ".raw"), true);
        }

        return (asked, Recording.Load(raw));
    }

    /// <summary>Each asked-for sound is in the recording where the device played it, the music is there between them, and nothing clips.</summary>
    private static void AssertHeard(List<Asked> asked, Recording heard)
    {
        Assert.True(heard.PeakDbfs() < -0.1, $"peak {heard.PeakDbfs():0.00} dBFS");
        Dictionary<string, float[]> clips = CueSynth.MakeAll().ToDictionary(c => c.Name, c => c.Data);
        float[] Template(Asked a) => Recording.Template(clips[a.Name], a.Pitch, 0.06);

        // Where the device's clock started in the recording: found from the loud, plain first launch.
        Asked launch = asked.First(a => a.Name == Cues.Launch);
        (double launchAt, double launchScore) = heard.Match(Template(launch), launch.Device - 1, launch.Device + 5);
        Assert.True(launchScore > 0.5, $"the launch was not found (best {launchScore:0.00})");
        double offset = launchAt - launch.Device;

        // The clock's place is refined to the middle of where the clearly heard cues fell.
        var lags = new List<double>();
        foreach (Asked a in asked)
        {
            (double at, double score) = heard.Match(Template(a), a.Device + offset - Tolerance, a.Device + offset + Tolerance);
            if (score >= 0.4)
            {
                lags.Add(at - a.Device);
            }
        }

        lags.Sort();
        offset = lags.Count > 0 ? lags[lags.Count / 2] : offset;

        var missed = new List<string>();
        foreach (Asked a in asked)
        {
            double expected = a.Device + offset;
            (double at, double score) = heard.Match(Template(a), expected - Tolerance, expected + Tolerance);
            (_, double onTime) = heard.Match(Template(a), expected - Slack, expected + Slack);
            // Heard: its own waveform matches strongly within the tolerance, or stands out of the mix
            // right where the device started it (a quiet knock under the music and a crowd of others).
            // A sound started within the tolerance of a louder one cannot be told apart from it by its
            // waveform; it is heard when the recording holds clear sound there, above the music alone.
            bool inCrowd = Crowded(asked, a) && heard.LevelDbfs(expected, Tolerance) > heard.LevelDbfs(expected - 0.15, 0.1) + 1.0;
            if (!(score >= 0.3 || onTime >= 0.1 || inCrowd))
            {
                missed.Add($"{a.Name} at {a.At:0.000} s of play: best {score:0.00} at {at - expected:+0.000;-0.000} s, {onTime:0.00} on time");
            }
        }

        Assert.True(missed.Count == 0, $"{missed.Count} of {asked.Count} sounds not heard at their moment (the device's clock starts at {offset:0.000} s of {heard.Seconds:0.0} s recorded; lags {string.Join(' ', lags.Select(l => ((l - offset) * 1000).ToString("0", CultureInfo.InvariantCulture)))} ms):\n{string.Join('\n', missed)}");

        // The music carries on between the cues: no tenth of a second from the first cue to the last is near silence.
        double first = asked[0].Device + offset;
        double last = asked[^1].Device + offset;
        for (double t = first; t < last; t += 0.1)
        {
            Assert.True(heard.LevelDbfs(t, 0.1) > -50, $"near silence at {t - offset:0.0} s of the device's clock ({heard.LevelDbfs(t, 0.1):0} dBFS)");
        }
    }

    /// <summary>Whether another sound, at least as loud, was started within the tolerance of <paramref name="a"/>.</summary>
    private static bool Crowded(List<Asked> asked, Asked a)
    {
        int self = asked.IndexOf(a);
        for (int i = 0; i < asked.Count; i++)
        {
            Asked b = asked[i];
            if (i != self && Math.Abs(b.Device - a.Device) <= Tolerance && b.Volume >= a.Volume)
            {
                return true;
            }
        }

        return false;
    }

    private static Asked Parse(string line)
    {
        // "sound: NAME at T volume V pitch P device D[ muted][ silent]"
        string[] w = line.Split(' ');
        return new Asked(
            w[1],
            double.Parse(w[3], CultureInfo.InvariantCulture),
            float.Parse(w[5], CultureInfo.InvariantCulture),
            float.Parse(w[7], CultureInfo.InvariantCulture),
            double.Parse(w[9], CultureInfo.InvariantCulture));
    }
}
