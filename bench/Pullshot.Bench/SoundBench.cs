using System.Diagnostics;
using System.Numerics;
using Pullshot.Desktop.Audio;
using Pullshot.Game.Flow;
using Pullshot.Game.Presentation;
using Pullshot.Game.Shot;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;

namespace Pullshot.Bench;

/// <summary>
/// <c>sound</c>: the cost of the game's sound with 300 marbles rolling on the course and knocking
/// into each other, over the music: the main thread's share (the marbles' rolling sounds and the
/// requests queued for the mixer) and the mixing of each frame's 1/60 s of audio (done on the audio
/// device's thread in the game, timed here on this one), with the bytes both allocate.
/// </summary>
internal static class SoundBench
{
    private const int Marbles = 300;
    private const int Frames = 600;
    private const int FrameSamples = Dsp.SampleRate / 60;

    public static IEnumerable<Row> Rows() => Child.PublishedRows("sound", "sound");

    public static int Run()
    {
        using var game = new PlayBench.Game();
        HeadlessHost host = game.Host;
        Engine engine = game.Engine;
        var mixer = new Mixer(CueSynth.MakeAll());
        foreach (string name in Cues.Music)
        {
            mixer.SetTrack(name, MusicSynth.Make(name));
        }

        engine.Sound.Device = new Feed(mixer);
        mixer.PlayMusic(Cues.PlayMusic);
        host.RunUntil(() => GameController.instance.playerList.Count > 0, 120, "the first marble");
        MarbleSounds sounds = MarbleSounds.instance!;
        sounds.Enabled = false;
        List<RigidBody> bodies = Spawn(game);

        var audio = new float[FrameSamples];
        long mainTicks = 0;
        long mixTicks = 0;
        long bytes = 0;
        int requests = 0;
        engine.Sound.Requested += _ => requests++;
        for (int f = -120; f < Frames; f++)
        {
            Push(bodies, f);
            int before = requests;
            host.RunFrames(1);
            int asked = requests - before;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            sounds.Listen();
            // The frame's knocks were asked for inside the physics step, where they cannot be timed
            // apart: as many are asked for again here, through the same service and queue.
            for (int i = 0; i < asked; i++)
            {
                engine.Sound.Play(Cues.HitMarble, 0.5f, 1f);
            }

            long t1 = Stopwatch.GetTimestamp();
            requests = before + asked;
            mixer.Render(audio);
            long t2 = Stopwatch.GetTimestamp();
            if (f >= 0)
            {
                mainTicks += t1 - t0;
                mixTicks += t2 - t1;
                bytes += GC.GetAllocatedBytesForCurrentThread() - b0;
            }
        }

        double main = mainTicks * 1000.0 / Stopwatch.Frequency / Frames;
        double mix = mixTicks * 1000.0 / Stopwatch.Frequency / Frames;
        Console.WriteLine($"sound: {sounds.Count} marbles registered, {requests} sounds asked for, rolling {engine.Sound.HeldVolume(Cues.RollWood):0.00} (wood) / {engine.Sound.HeldVolume(Cues.RollGlass):0.00} (glass), peak {mixer.Peak:0.00}");
        Console.WriteLine(Row.AtMost($"sound, main thread, {Marbles} marbles rolling (ms a frame: rolling sounds, {requests / (double)(Frames + 120):0} knocks asked for)", main, null, 0.3, "ms").ToLine());
        Console.WriteLine(Row.AtMost($"sound, mixing a frame's audio, {Marbles} marbles rolling over the music (ms; the device's thread)", mix, null, 0.3, "ms").ToLine());
        Console.WriteLine(Row.AtMost("sound, bytes a frame (both)", bytes / (double)Frames, null, 0, "B").ToLine());
        return 0;
    }

    // Copies of the shot marble in a block before the hands, each a marble body the sounds hear.
    private static List<RigidBody> Spawn(PlayBench.Game game)
    {
        GameController gc = GameController.instance;
        SceneObject shot = gc.playerList[^1].Object;
        Vector3 at = shot.Position + new Vector3(0f, 0.3f, 2f);
        var bodies = new List<RigidBody>(Marbles);
        for (int i = 0; i < Marbles; i++)
        {
            SceneObject copy = game.Engine.Instantiate(shot, at + new Vector3(((i % 10) - 4.5f) * 0.25f, (i / 100) * 0.25f, ((i / 10) % 10) * 0.25f), Quaternion.Identity);
            if (copy.GetComponent<PlayerController>() is { } controller)
            {
                game.Engine.Destroy(controller);
            }

            copy.Tag = "Marble";
            RigidBody body = copy.GetComponent<RigidBody>()!;
            body.IsKinematic = false;
            body.UseGravity = true;
            bodies.Add(body);
        }

        return bodies;
    }

    // Keeps them rolling: a sideways and forward speed that changes slowly, so they knock now and then.
    private static void Push(List<RigidBody> bodies, int frame)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody b = bodies[i];
            float a = (frame * 0.02f) + i;
            Vector3 v = b.Velocity;
            b.Velocity = new Vector3(2f * MathF.Sin(a), v.Y, 2f + MathF.Cos(a));
        }
    }

    private sealed class Feed(Mixer mixer) : ISoundDevice
    {
        public void Play(string name, float volume, float pitch) => mixer.Play(name, volume, pitch);

        public void Hold(string name, float volume, float pitch) => mixer.Hold(name, volume, pitch);

        public void PlayMusic(string? name) => mixer.PlayMusic(name);
    }
}
