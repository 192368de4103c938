/*
 * Checks the desktop's sound without playing it: the generated clips and music loops, the mixer,
 * the stored volume settings, and the table from window keys to engine keys. The mixer tests call
 * Render themselves, so time passes only by the number of samples in the buffers they hand over,
 * and a buffer of Dsp.SampleRate floats stands for one second. Requests such as Play, Hold and
 * PlayMusic are made first, and the next Render turns them into samples, voices and levels to
 * assert on. Each test builds its own mixer, so no state passes between them.
 */
using Pullshot.Desktop.Audio;
using Pullshot.Desktop.Input;
using Pullshot.Game.Presentation;
using Pullshot.Platform.Input;

namespace Pullshot.Desktop.Tests.Hosting;

public class SoundTests
{
    /// <summary>
    /// Samples in one sixtieth of a second, by integer division, so 60 * 4 renders of this size
    /// make about four seconds.
    /// </summary>
    private const int Frame = Dsp.SampleRate / 60;

    [Fact]
    public void Every_cue_is_made_audible_under_full_scale_and_ends_or_loops_without_a_click()
    {
        Clip[] clips = CueSynth.MakeAll();
        // Together with the Loops check below, the count ties the clips to the two cue lists: a
        // cue added to a list without a clip fails here.
        Assert.Equal(Cues.OneOffs.Count + Cues.Held.Count, clips.Length);
        foreach (Clip c in clips)
        {
            // The lower bound catches a silent or nearly silent clip, the upper one a clip that
            // reaches full scale by itself.
            float peak = c.Data.Max(MathF.Abs);
            Assert.True(peak is > 0.3f and < 1f, $"{c.Name}: peak {peak}");
            // From a thirtieth of a second to two and a half seconds. The order matters:
            // SampleRate * 5 / 2 keeps the half that 5 / 2 alone would drop.
            Assert.InRange(c.Data.Length, Dsp.SampleRate / 30, Dsp.SampleRate * 5 / 2);
            // A one-off ends at silence; a loop's end runs into its start as one sample runs into the next.
            float seam = c.Loops ? MathF.Abs(c.Data[^1] - c.Data[0]) : MathF.Abs(c.Data[^1]);
            // A loop's wrap must be smaller than the largest step already inside the clip: if
            // neighbours differ by up to 0.08, a jump of 0.07 passes and 0.09 fails. A one-off
            // must simply end within 0.05 of silence.
            Assert.True(seam < (c.Loops ? LargestStep(c.Data) : 0.05f), $"{c.Name}: {seam} at the end");
            Assert.Equal(c.Loops, Cues.Held.Contains(c.Name));
        }

        foreach (string name in Cues.Music)
        {
            float[] loop = MusicSynth.Make(name);
            // The cast keeps the division from truncating, so the 8 to 40 second bounds apply to
            // the exact length.
            Assert.InRange(loop.Length / (float)Dsp.SampleRate, 8f, 40f);
            Assert.True(MathF.Abs(loop[^1] - loop[0]) < 0.05f, $"{name} has a seam");
        }
    }

    /// <summary>
    /// Largest jump between neighbouring samples; the loop starts at the second sample, so an array
    /// of one sample or none gives 0.
    /// </summary>
    private static float LargestStep(float[] s)
    {
        float step = 0f;
        for (int i = 1; i < s.Length; i++)
        {
            step = MathF.Max(step, MathF.Abs(s[i] - s[i - 1]));
        }

        return step;
    }

    [Fact]
    public void A_cue_asked_for_many_times_at_once_keeps_to_its_voices()
    {
        var mixer = new Mixer(CueSynth.MakeAll());
        // All forty requests arrive before a single Render, and the last argument for Pop runs
        // from 1 to 1.19, so the limit must hold for requests that differ too.
        for (int i = 0; i < 20; i++)
        {
            mixer.Play(Cues.HitWood, 1f, 1f);
            mixer.Play(Cues.Pop, 1f, 1f + (i * 0.01f));
        }

        // An unknown name must neither throw nor take a voice, as the count below is exact.
        mixer.Play("no such cue", 1f, 1f);
        mixer.Render(new float[Frame]);
        // Equality checks both sides: each cue fills its own allowance, and neither goes over it
        // or takes from the other's.
        Assert.Equal(CueSynth.Make(Cues.HitWood).MaxVoices + CueSynth.Make(Cues.Pop).MaxVoices, mixer.ActiveVoices);
    }

    /// <summary>The busiest moment a level makes: hundreds of marbles rolling on every surface, knocking, popping and counting, over the music and the fanfare.</summary>
    [Fact]
    public void A_crowd_of_marbles_over_the_music_never_clips_and_mixing_allocates_nothing()
    {
        var mixer = new Mixer(CueSynth.MakeAll()) { MusicVolume = 1f, EffectsVolume = 1f };
        mixer.SetTrack(Cues.PlayMusic, MusicSynth.Make(Cues.PlayMusic));
        mixer.PlayMusic(Cues.PlayMusic);
        var buffer = new float[Frame];
        // One render before the baseline keeps the mixer's first-render costs out of the count.
        // Play and Hold get no such warm-up, so even their first calls must not allocate.
        mixer.Render(buffer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 60 * 4; f++)
        {
            mixer.Hold(Cues.RollWood, 1f, 1.6f);
            mixer.Hold(Cues.RollGlass, 1f, 1.4f);
            mixer.Hold(Cues.RollMetal, 1f, 1.2f);
            mixer.Hold(Cues.Stretch, 1f, 1.3f);
            for (int c = 0; c < Cues.OneOffs.Count; c++)
            {
                mixer.Play(Cues.OneOffs[c], 1f, 1f);
            }

            mixer.Render(buffer);
        }

        // The counter covers this thread only, so everything measured has to run on it; the loop
        // reuses one buffer for the same reason.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(mixer.Peak, 0.3f, 0.9f);
    }

    [Fact]
    public void The_music_fades_in_ducks_under_the_win_and_comes_back_and_mute_fades_everything_out()
    {
        var mixer = new Mixer(CueSynth.MakeAll());
        var second = new float[Dsp.SampleRate];
        mixer.PlayMusic(Cues.PlayMusic);
        mixer.Render(second);
        // Asking for music whose samples have not been set yet must give exact silence, not an
        // error.
        Assert.Equal(0f, second.Max(MathF.Abs));

        // The loop arrives once made; the music fades in from there.
        mixer.SetTrack(Cues.PlayMusic, MusicSynth.Make(Cues.PlayMusic));
        mixer.Render(second);
        mixer.Render(second);
        Assert.Equal(1f, mixer.MusicLevel, 2);

        mixer.Play(Cues.Win, 1f, 1f);
        // Half a second after the win cue the music must be down to 0.3 or less; the three seconds
        // rendered next must bring it back to full.
        mixer.Render(new float[Dsp.SampleRate / 2]);
        Assert.InRange(mixer.MusicLevel, 0f, 0.3f);
        mixer.Render(second);
        mixer.Render(second);
        mixer.Render(second);
        Assert.Equal(1f, mixer.MusicLevel, 2);

        mixer.Muted = true;
        mixer.Render(second);
        // Only the last 4410 samples are checked, which leaves the earlier part of the second for
        // the fade.
        Assert.True(second.AsSpan(second.Length - 4410).ToArray().Max(MathF.Abs) < 1e-3f);
    }

    [Fact]
    public void Sound_settings_are_kept_and_a_broken_file_is_named_and_left_as_it_was()
    {
        // The folder is not created here: the first Load must accept a missing path without a
        // warning, and Save must make the folder.
        string dir = Path.Combine(Path.GetTempPath(), "pullshot-sound-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, AudioSettings.FileName);
        try
        {
            AudioSettings fresh = AudioSettings.Load(path, out string? none);
            Assert.Null(none);
            Assert.Equal((AudioSettings.DefaultMusic, AudioSettings.DefaultEffects, false), (fresh.Music, fresh.Effects, fresh.Muted));

            Assert.True(new AudioSettings { Music = 0.25f, Effects = 0.5f, Muted = true }.Save(path, out _));
            AudioSettings back = AudioSettings.Load(path, out _);
            Assert.Equal((0.25f, 0.5f, true), (back.Music, back.Effects, back.Muted));

            // JSON cut off in the middle, a music value of 3 in well-formed JSON, and an array
            // where an object is expected.
            foreach (string broken in new[] { "{\"music\":", "{\"music\":3,\"effects\":1}", "[]" })
            {
                File.WriteAllText(path, broken);
                AudioSettings d = AudioSettings.Load(path, out string? warning);
                Assert.Contains(path, warning);
                Assert.Equal(AudioSettings.DefaultMusic, d.Music);
                Assert.Equal(broken, File.ReadAllText(path));
            }
        }
        finally
        {
            // If an assertion fails before Save, the folder does not exist, and deleting it would
            // throw and hide the real failure.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }

    [Fact]
    public void Every_engine_key_but_none_has_a_window_key()
    {
        var mapped = new HashSet<Key>();
        foreach ((_, Key k) in KeyMap.All)
        {
            mapped.Add(k);
        }

        foreach (Key k in Enum.GetValues<Key>())
        {
            // Works in both directions: a key missing from the table fails, and so does an entry
            // that maps to None.
            Assert.Equal(k != Key.None, mapped.Contains(k));
        }
    }
}
