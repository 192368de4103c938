using Pullshot.Desktop.Rendering;
using Pullshot.Game.Flow;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;
using Pullshot.Platform.Scenes;

namespace Pullshot.Desktop.Audio;

/// <summary>
/// Hears the game through what the engine already shows, so the game needs no sound calls:
/// a marble that starts flying is a launch; sparks are a wall hit; a vibration is a marble arriving
/// in the jar; the lid starting to move is the jar-full sequence; the win and fail panels appearing
/// are the win and the fail (also with analytics off). Anything else can ask by name through <see cref="Play"/>.
/// </summary>
internal sealed class SoundCues : IDisposable
{
    private const float RestSpeed = 0.5f;
    private const float FlyingSpeed = 3f;

    private readonly Engine engine;
    private readonly SoundBank bank;
    // Room for a level's effects, marbles and lids from the start (a scene load clears, keeping the
    // room), so the first confetti or a new marble adds no entries' room mid-play.
    private readonly Dictionary<ParticleEffect, int> playCounts = new(32);
    private readonly Dictionary<RigidBody, bool> armed = new(64);
    private readonly Dictionary<MeshRenderer, int> lidPoses = new(4);
    private readonly Action<long> onVibrate;
    private readonly Action<Scene> onScene;
    private UIManager? panels;
    private bool winShown;
    private bool failShown;

    public SoundCues(Engine engine, SoundBank bank)
    {
        this.engine = engine;
        this.bank = bank;
        onVibrate = _ => Play(SoundNames.JarArrival);
        onScene = Forget;
        engine.Vibration.Requested += onVibrate;
        engine.Scenes.SceneActivated += onScene;
    }

    public void Play(string name) => bank.Play(name, engine.Time.UnscaledTime);

    /// <summary>Looks at the frame's objects (after the engine's frame, before drawing).</summary>
    public void Observe(SceneCollector frame)
    {
        List<ParticleEffect> effects = frame.Particles;
        for (int i = 0; i < effects.Count; i++)
        {
            ParticleEffect e = effects[i];
            int count = e.PlayCount;
            if (playCounts.TryGetValue(e, out int seen) && count > seen)
            {
                if (e.Kind == ParticleKind.Sparks)
                {
                    Play(SoundNames.WallHit);
                }
            }

            playCounts[e] = count;
        }

        List<RigidBody> marbles = frame.Marbles;
        for (int i = 0; i < marbles.Count; i++)
        {
            RigidBody body = marbles[i];
            float speed = body.Velocity.Length();
            bool wasArmed = armed.GetValueOrDefault(body, false);
            if (speed < RestSpeed)
            {
                armed[body] = true;
            }
            else if (wasArmed && speed > FlyingSpeed)
            {
                armed[body] = false;
                Play(SoundNames.Launch);
            }
        }

        ObserveLids(frame.Opaque);
        ObserveLids(frame.Transparent);
        ObservePanels();
    }

    private void ObservePanels()
    {
        if (panels is null || panels.IsDestroyed)
        {
            return;
        }

        bool win = panels.levelWinPanel.ActiveInHierarchy;
        bool fail = panels.levelFailPanel.ActiveInHierarchy;
        if (win && !winShown)
        {
            Play(SoundNames.Win);
        }

        if (fail && !failShown)
        {
            Play(SoundNames.Fail);
        }

        (winShown, failShown) = (win, fail);
    }

    private void ObserveLids(List<MeshItem> items)
    {
        for (int i = 0; i < items.Count; i++)
        {
            MeshRenderer r = items[i].Renderer;
            if (r.Mesh!.Shape is not (MeshShape.KnobbedDisc or MeshShape.KnobbedSlab))
            {
                continue;
            }

            int pose = r.Object.PoseVersion;
            if (lidPoses.TryGetValue(r, out int seen) && seen != pose && seen >= 0)
            {
                Play(SoundNames.JarFull);
                pose = -1;
            }

            // Once heard, a lid stays quiet until the next scene load.
            lidPoses[r] = seen < 0 ? -1 : pose;
        }
    }

    private void Forget(Scene scene)
    {
        panels = scene.FindComponent<UIManager>();
        winShown = false;
        failShown = false;
        playCounts.Clear();
        armed.Clear();
        lidPoses.Clear();
    }

    public void Dispose()
    {
        engine.Vibration.Requested -= onVibrate;
        engine.Scenes.SceneActivated -= onScene;
    }
}
