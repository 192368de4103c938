/*
 * Checks which sounds SoundCues counts in a silent SoundBank as a headless scene changes. The
 * constructor ties the cues to the engine and the bank, then loads a scene whose callback fills
 * the scene and panels fields. A test changes that scene, calls Frames to step, collect and
 * observe it, and reads the totals with Heard. The counts add up over the whole test, across scene
 * loads.
 */
using System.Numerics;
using Pullshot.Desktop.Audio;
using Pullshot.Desktop.Rendering;
using Pullshot.Game.Flow;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Desktop.Tests.Hosting;

/// <summary>The sounds the window plays for what the game shows, heard through a bank with no audio device (counted, silent).</summary>
public sealed class SoundCueTests : IDisposable
{
    private readonly HeadlessHost host = new(new EngineOptions { CaptureLog = false });
    private readonly SoundBank bank = new();
    private readonly SceneCollector collector = new();
    private readonly SoundCues cues;
    private Scene scene = null!;
    private UIManager panels = null!;

    public SoundCueTests()
    {
        cues = new SoundCues(host.Engine, bank);
        host.Engine.Scenes.Register("Cues", s =>
        {
            // The callback runs again on a second LoadNow, so both fields then point at the new
            // scene's objects and not at the ones left behind.
            scene = s;
            // Only the panels matter here; the HUD's own start step needs the whole game.
            SceneObject hud = s.CreateObject("HUD");
            panels = hud.AddComponent<UIManager>();
            panels.Enabled = false;
            panels.levelWinPanel = s.CreateObject("LevelWinPanel");
            panels.levelFailPanel = s.CreateObject("LevelFailPanel");
            // Both panels start hidden, so a later SetActive(true) is a real change from hidden to
            // shown.
            panels.levelWinPanel.SetActive(false);
            panels.levelFailPanel.SetActive(false);
        });
        host.Engine.Scenes.LoadNow("Cues");
    }

    public void Dispose()
    {
        // The cues go first because they were built on the engine and the bank.
        cues.Dispose();
        bank.Dispose();
        host.Dispose();
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            // Collecting and observing after each engine frame matters: Frames(3) gives the cues
            // three looks at the scene, so a sound repeated while nothing changes would be
            // counted.
            host.RunFrames(1);
            collector.Collect(host.Engine);
            cues.Observe(collector);
        }
    }

    /// <summary>
    /// A name with no entry in PlayCounts reads as 0.
    /// </summary>
    private int Heard(string name) => bank.PlayCounts.GetValueOrDefault(name);

    [Fact]
    public void Vibration_and_the_result_panels_are_heard_as_jar_win_and_fail_once_each_showing()
    {
        // One frame with both panels hidden gives the cues a starting state to compare with.
        Frames(1);
        host.Engine.Vibration.Vibrate(50);
        panels.levelWinPanel.SetActive(true);
        // The win panel stays up for these three frames and the one after the fail panel opens,
        // yet its count must end at 1.
        Frames(3);
        panels.levelFailPanel.SetActive(true);
        Frames(1);
        Assert.Equal((1, 1, 1), (Heard(SoundNames.JarArrival), Heard(SoundNames.Win), Heard(SoundNames.Fail)));

        // The next scene's panel is heard again.
        host.Engine.Scenes.LoadNow("Cues");
        Frames(1);
        panels.levelWinPanel.SetActive(true);
        Frames(1);
        // One win from the first scene plus one from the second.
        Assert.Equal(2, Heard(SoundNames.Win));
        Assert.False(bank.IsAvailable);
    }

    [Fact]
    public void A_marble_that_starts_flying_is_a_launch_once_per_flight()
    {
        SceneObject marble = scene.CreateObject("Marble");
        marble.Tag = "Player";
        RigidBody body = marble.AddComponent<RigidBody>();
        // Without gravity the body stays at rest until the test sets its velocity.
        body.UseGravity = false;
        Frames(2);
        body.Velocity = new Vector3(0f, 2f, 8f);
        // Three frames of the same flight must give one launch.
        Frames(3);
        Assert.Equal(1, Heard(SoundNames.Launch));
        // A frame at rest ends the flight, so the next velocity counts as a second launch.
        body.Velocity = Vector3.Zero;
        Frames(1);
        body.Velocity = new Vector3(0f, 0f, 9f);
        Frames(1);
        Assert.Equal(2, Heard(SoundNames.Launch));

        // A copy from a gate (tagged "Marble") flies off without a launch sound.
        SceneObject copy = scene.CreateObject("Copy");
        copy.Tag = "Marble";
        RigidBody copyBody = copy.AddComponent<RigidBody>();
        copyBody.UseGravity = false;
        Frames(1);
        copyBody.Velocity = new Vector3(0f, 0f, 9f);
        Frames(1);
        Assert.Equal(2, Heard(SoundNames.Launch));
    }

    [Fact]
    public void Sparks_are_a_wall_hit_and_a_moving_lid_is_the_jar_filling_once()
    {
        SceneObject wall = scene.CreateObject("Sparks");
        ParticleEffect sparks = wall.AddComponent<ParticleEffect>();
        sparks.Kind = ParticleKind.Sparks;
        // Keeps the effect quiet through the first frames, so the zero check below is a true
        // baseline.
        sparks.PlayOnEnable = false;
        SceneObject lid = scene.CreateObject("Lid");
        lid.AddComponent<MeshRenderer>().Mesh = Mesh.KnobbedDisc(1f, 0.2f);
        lid.GetComponent<MeshRenderer>()!.Material = Material.FromRgb("Lid", 200, 50, 50);
        Frames(2);
        Assert.Equal(0, Heard(SoundNames.WallHit) + Heard(SoundNames.JarFull));

        sparks.Play();
        Frames(1);
        Assert.Equal(1, Heard(SoundNames.WallHit));

        // The lid rises in two frames running, but the jar is counted as full once.
        lid.LocalPosition += Vector3.UnitY;
        Frames(1);
        lid.LocalPosition += Vector3.UnitY;
        Frames(1);
        Assert.Equal(1, Heard(SoundNames.JarFull));
    }
}
