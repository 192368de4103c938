using System.Numerics;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Storage;
using Pullshot.Platform.Timing;

namespace Pullshot.Platform.Hosting;

/// <summary>The frame loop: one frame, its phases always in the order <see cref="Tick"/> calls them.</summary>
public sealed partial class Engine
{
    private double accumulator;
    private bool ticking;

    /// <summary>
    /// Runs one frame that lasted <paramref name="realDeltaSeconds"/> of real time:
    /// <list type="number">
    /// <item>advance the clock, poll input (pressed / held / released this frame, pointer position);</item>
    /// <item>components that joined or left a scene since the last start pass enter or leave its step
    /// lists; start steps of components that became active since the last frame;</item>
    /// <item>fixed steps while the accumulator holds one (capped per frame, the rest dropped):
    /// components' fixed steps, then each auto-simulated physics world (push transforms, step, pull
    /// poses, notify), then start steps of components those activated;</item>
    /// <item>the user interface: this frame's press and release, button clicks;</item>
    /// <item>per-frame steps, then continuations posted to the main thread, due timed calls,
    /// waiting routines, tweens (with their completion steps), and late steps;</item>
    /// <item>deferred destruction, then a requested scene switch; stored writes of the frame reach
    /// their file together.</item>
    /// </list>
    /// Drawing, on the desktop, follows the frame and reads <see cref="UISystem.DrawList"/>.
    /// </summary>
    public void Tick(float realDeltaSeconds)
    {
        Engine? outer = Enter();
        SceneSwitched = false;
        ticking = true;
        try
        {
            if (Paused)
            {
                TickPaused(realDeltaSeconds);
            }
            else
            {
                TickRunning(realDeltaSeconds);
            }
        }
        finally
        {
            ticking = false;
            Leave(outer);
        }
    }

    /// <summary>
    /// Whether the frame that ran last ended by switching in a scene. Its components start at the next
    /// frame, so a host draws nothing in between (it would show their unstarted placeholders) and a
    /// tool reports the new scene after that frame.
    /// </summary>
    public bool SceneSwitched { get; private set; }

    /// <summary>A scene became the active one: in a frame, that frame reports it.</summary>
    internal void OnSceneSwitched() => SceneSwitched |= ticking;

    private void TickRunning(float realDeltaSeconds)
    {
        float dt = AdvanceClock(realDeltaSeconds);
        StoredSettings settings = Settings;
        settings.BeginFrame();
        PollInput();
        IReadOnlyList<Scene> scenes = Scenes.Loaded;
        RunStarts(scenes);
        RunFixedSteps(scenes, dt);
        UI.RunFrame();
        RunFrameSteps(scenes, dt);
        ProcessDestroys();
        Scenes.EndOfFrame();

        // Every stored write of the frame (a win stores three keys) reaches the file in one replacement.
        settings.EndFrame();
    }

    /// <summary>
    /// A frame while <see cref="Paused"/>: game time stands still and only the scene kept across loads
    /// (where a pause menu lives) steps, with the user interface's press and release. Timed calls,
    /// routines, tweens, physics and scene switches wait for the game to resume.
    /// </summary>
    private void TickPaused(float realDeltaSeconds)
    {
        AdvanceClock(realDeltaSeconds, paused: true);
        StoredSettings settings = Settings;
        settings.BeginFrame();
        PollInput();
        Membership.Apply();
        Scene? kept = Scenes.KeptScene;
        if (kept is not null && kept.HasPendingStarts)
        {
            kept.RunStarts();
        }

        UI.RunFrame();
        if (kept is not null)
        {
            Time.DeltaTime = 0f;
            kept.RunUpdates();
            kept.RunLateUpdates();
        }

        ProcessDestroys();
        settings.EndFrame();
    }

    private float AdvanceClock(float realDeltaSeconds, bool paused = false)
    {
        // A clock that jumps back or reports nonsense must not poison game time.
        float unscaled = float.IsFinite(realDeltaSeconds) ? Math.Clamp(realDeltaSeconds, 0f, Time.MaximumDeltaTime) : 0f;
        float dt = paused ? 0f : unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTime += unscaled;
        Time.Time += dt;
        return dt;
    }

    private void PollInput()
    {
        Vector2 size = Input.Poll(Time.UnscaledDeltaTime, Screen.Size, Paused);
        if (size.X > 0f && size.Y > 0f)
        {
            Screen.Size = size;
        }
    }

    private void RunStarts(IReadOnlyList<Scene> scenes)
    {
        // The one point where components join and leave the step lists: what changed since the last
        // start pass (made, destroyed, moved) takes effect here, so no step loop sees its list change.
        Membership.Apply();
        for (int i = 0; i < scenes.Count; i++)
        {
            if (scenes[i].HasPendingStarts)
            {
                scenes[i].RunStarts();
            }
        }
    }

    private void RunFixedSteps(IReadOnlyList<Scene> scenes, float dt)
    {
        accumulator += dt;
        float fixedDt = Time.FixedDeltaTime;
        int steps = 0;
        while (accumulator >= fixedDt - GameTime.Tolerance && fixedDt > 0f)
        {
            if (steps == MaxFixedStepsPerFrame)
            {
                accumulator = 0;
                break;
            }

            accumulator -= fixedDt;
            steps++;
            Time.InFixedStep = true;
            Time.DeltaTime = fixedDt;
            for (int i = 0; i < scenes.Count; i++)
            {
                scenes[i].RunFixedSteps();
            }

            if (AutoSimulatePhysics)
            {
                for (int i = 0; i < scenes.Count; i++)
                {
                    Scene s = scenes[i];
                    if (s.Physics.AutoSimulate)
                    {
                        s.Physics.Simulate(fixedDt);
                    }
                }
            }

            Time.FixedStepCount++;
            Time.InFixedStep = false;
            RunStarts(scenes);
        }
    }

    /// <summary>
    /// A scene that becomes active starts with an empty accumulator, as the first scene does: time
    /// left over from the scene before would shift every fixed step of the new one against its
    /// frames, so a scene reached by a load would play (and replay a recorded play) unlike a fresh start.
    /// </summary>
    internal void StartFixedStepsAfresh() => accumulator = 0;

    private void RunFrameSteps(IReadOnlyList<Scene> scenes, float dt)
    {
        Time.DeltaTime = dt;
        for (int i = 0; i < scenes.Count; i++)
        {
            scenes[i].RunUpdates();
        }

        MainThread.RunPending();
        TimedCalls.RunDue();
        Routines.RunFrame();
        Tweens.RunFrame(dt);
        for (int i = 0; i < scenes.Count; i++)
        {
            scenes[i].RunLateUpdates();
        }
    }
}
