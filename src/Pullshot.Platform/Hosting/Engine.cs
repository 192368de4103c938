using System.Numerics;
using Pullshot.Platform.Input;
using Pullshot.Platform.Scenes;
using Pullshot.Platform.Services;
using Pullshot.Platform.Storage;
using Pullshot.Platform.Timing;
using Pullshot.Platform.Tweens;
using Pullshot.Platform.UI;

namespace Pullshot.Platform.Hosting;

/// <summary>
/// Owns the frame loop and the engine's services. The order of one frame is written once, in
/// <see cref="Tick"/> (Engine.Frame.cs). Everything runs on the caller's thread.
/// </summary>
public sealed partial class Engine : IDisposable
{
    private readonly List<SceneObject> destroyObjects = [];
    private readonly List<Component> destroyComponents = [];

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Time = new GameTime { FixedDeltaTime = options.FixedDeltaTime };
        PhysicsThreadsFromBodies = options.PhysicsThreadsFromBodies;
        Log = new Log { WriteToConsole = options.LogToConsole, Capture = options.CaptureLog };
        Analytics = new Analytics(Log);
        settings = options.Settings ?? StoredSettings.InMemory();
        settings.MakeRoom ??= () => Log.GiveWay() | Analytics.GiveWay();
        Random = new GameRandom(options.Seed);
        Sound = new Sound(Time);
        Capacities = options.Capacities;
        TimedCalls = new TimedCalls(this, Capacities.TimedCalls);
        Routines = new Routines(this, Capacities.Routines);
        Tweens = new TweenSystem(this, Capacities);
        MainThread = new MainThreadQueue(this);
        UI = new UISystem(this, Capacities.UIElements);
        Scenes = new SceneManager(this);
    }

    public GameTime Time { get; }

    /// <summary>Awake bodies from which a scene's physics step uses every core (0: never); new scenes take it.</summary>
    public int PhysicsThreadsFromBodies { get; }

    /// <summary>The starting room of the pools, as the options gave it.</summary>
    public EngineCapacities Capacities { get; }

    public InputState Input { get; } = new();

    public Screen Screen { get; } = new();

    public SceneManager Scenes { get; }

    public TimedCalls TimedCalls { get; }

    public Routines Routines { get; }

    public TweenSystem Tweens { get; }

    /// <summary>The user interface: its presses and clicks run at their own place in the frame; the draw list the desktop reads.</summary>
    public UISystem UI { get; }

    /// <summary>Where asynchronous work (the analytics client's check) reports back.</summary>
    public MainThreadQueue MainThread { get; }

    public Log Log { get; }

    /// <summary>The stored settings; on a full disk the log's and the events' old files give way to them.</summary>
    private StoredSettings settings;

    public StoredSettings Settings
    {
        get => settings;
        set
        {
            settings = value;
            settings.MakeRoom ??= () => Log.GiveWay() | Analytics.GiveWay();
        }
    }

    public GameRandom Random { get; }

    public Vibration Vibration { get; } = new();

    /// <summary>Sounds and music asked for by name; the desktop plays them.</summary>
    public Sound Sound { get; }

    public Analytics Analytics { get; }

    /// <summary>Global switch: when off, no world steps by itself (a component that predicts steps them by hand).</summary>
    public bool AutoSimulatePhysics { get; set; } = true;

    /// <summary>At most this many fixed steps run in one frame; the rest of the accumulated time is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 10;

    /// <summary>Exceptions thrown by components and scene builders since the engine started; each is also logged as an error.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>A component's step threw (null: a tween completion or routine clean-up).</summary>
    public event Action<Component?, Exception>? ComponentFailed;

    /// <summary>Any reported exception, with where it happened ("building scene 'Gameplay'", "Mover on 'Door'").</summary>
    public event Action<string, Exception>? Failed;

    public Scene? ActiveScene => Scenes.ActiveScene;

    /// <summary>
    /// While set, frames keep polling input and step only the scene kept across loads (a pause menu
    /// there can still be clicked); the game itself and its time stand still.
    /// </summary>
    public bool Paused { get; set; }

    /// <summary>Whether something in the game asked to quit; the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The components game code reaches by a static name (see <see cref="Singleton{T}"/>).</summary>
    internal SingletonTable Singletons { get; } = new();

    /// <summary>
    /// The engine whose frame, scene build or shutdown runs on this thread now, or else the last one
    /// that ran here (a test reading the game between frames), or null. The static names of the
    /// game's singletons resolve through it.
    /// </summary>
    public static Engine? OnThisThread => running ?? lastRan;

    [ThreadStatic]
    private static Engine? running;

    [ThreadStatic]
    private static Engine? lastRan;

    /// <summary>Makes this the engine running on this thread until <see cref="Leave"/>; returns the one it replaces.</summary>
    internal Engine? Enter()
    {
        Engine? outer = running;
        running = this;
        lastRan = this;
        return outer;
    }

    internal static void Leave(Engine? outer) => running = outer;

    /// <summary>Components' joins and leaves of the scenes' step lists, applied before each start pass.</summary>
    internal SceneMembership Membership { get; } = new();

    // ---- Objects ------------------------------------------------------------------------------

    /// <summary>A copy of <paramref name="template"/> at a world pose, as a root of <paramref name="scene"/> (the active scene by default).</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Scene? scene = null)
    {
        SceneObject copy = Templates.Clone(template);
        copy.SetLocalPose(position, rotation);
        (scene ?? ActiveScene ?? throw new InvalidOperationException("No scene is loaded.")).Add(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject template, Scene? scene = null) =>
        Instantiate(template, template.Position, template.Rotation, scene);

    /// <summary>Destroys an object and its tree at the end of this frame, or after <paramref name="delay"/> seconds.</summary>
    public void Destroy(SceneObject target, float delay = 0f) => Doom(target, null, delay);

    /// <summary>Removes a component at the end of this frame, or after <paramref name="delay"/> seconds; its object stays.</summary>
    public void Destroy(Component target, float delay = 0f) => Doom(null, target, delay);

    /// <summary>Queues the end of an object (or, when <paramref name="obj"/> is null, a component) once.</summary>
    private void Doom(SceneObject? obj, Component? component, float delay)
    {
        if (obj?.IsDestroyed ?? component!.IsDestroyed)
        {
            return;
        }

        if (delay > 0f)
        {
            TimedCalls.ScheduleDestroy(obj, component, delay);
        }
        else if (obj is { DestroyQueued: false })
        {
            obj.DestroyQueued = true;
            destroyObjects.Add(obj);
        }
        else if (component is { DestroyQueued: false })
        {
            component.DestroyQueued = true;
            destroyComponents.Add(component);
        }
    }

    private void ProcessDestroys()
    {
        if (destroyComponents.Count > 0 || destroyObjects.Count > 0)
        {
            RunQueuedDestroys();
        }
    }

    private void RunQueuedDestroys()
    {
        // Destruction steps may destroy more; take them in the same frame.
        for (int guard = 0; guard < 8 && (destroyComponents.Count > 0 || destroyObjects.Count > 0); guard++)
        {
            for (int i = 0; i < destroyComponents.Count; i++)
            {
                DestroyComponentNow(destroyComponents[i]);
            }

            destroyComponents.Clear();
            for (int i = 0; i < destroyObjects.Count; i++)
            {
                DestroyImmediate(destroyObjects[i]);
            }

            destroyObjects.Clear();
        }
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsDestroyed)
        {
            EndComponent(c);
            c.OwnerOrNull?.RemoveComponentNow(c);
        }
    }

    /// <summary>The end of a component's life, alone or with its object: its destruction step, its calls, its place in the loop.</summary>
    private void EndComponent(Component c)
    {
        c.IsDestroyed = true;
        c.RefreshLiveState();
        if (c.Created)
        {
            Guard(c, static x => x.OnDestroy());
        }

        TimedCalls.CancelAll(c);
        Singletons.Forget(c);
        c.RegisteredIn?.Unregister(c);
    }

    /// <summary>Destroys an object tree now. Prefer <see cref="Destroy(SceneObject, float)"/> during a frame.</summary>
    public void DestroyImmediate(SceneObject root)
    {
        if (root.IsDestroyed)
        {
            return;
        }

        root.DetachFromParentForDestroy();
        DestroyTree(root);
    }

    private void DestroyTree(SceneObject o)
    {
        o.IsDestroyed = true;
        for (int i = 0; i < o.Children.Count; i++)
        {
            DestroyTree(o.Children[i]);
        }

        for (int i = 0; i < o.Components.Count; i++)
        {
            Component c = o.Components[i];
            if (!c.IsDestroyed)
            {
                EndComponent(c);
            }
        }

        Tweens.ForgetTarget(o);
        o.ClearAfterDestroy();
    }

    internal void OnScenesUnloaded()
    {
        // Delayed destructions (timed calls) of objects kept across the load still apply.
        destroyObjects.Clear();
        destroyComponents.Clear();
    }

    // ---- Faults -------------------------------------------------------------------------------

    internal void Guard(Component c, Action<Component> step)
    {
        try
        {
            step(c);
        }
        catch (Exception ex)
        {
            ReportException(c, ex);
        }
    }

    internal void Guard(Component c, Action op)
    {
        try
        {
            op();
        }
        catch (Exception ex)
        {
            ReportException(c, ex);
        }
    }

    internal void GuardAction(Action op)
    {
        try
        {
            op();
        }
        catch (Exception ex)
        {
            ReportException(null, ex);
        }
    }

    internal void ReportException(Component? c, Exception ex)
    {
        ReportFailure(c is null ? "a tween completion or routine clean-up" : $"{c.GetType().Name} on '{c.OwnerOrNull?.Name ?? "?"}'", ex);
        ComponentFailed?.Invoke(c, ex);
    }

    /// <summary>Counts, logs and announces a failure anywhere in the frame or a scene build.</summary>
    internal void ReportFailure(string where, Exception ex)
    {
        ExceptionCount++;
        Log.Error($"{where} threw {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
        Failed?.Invoke(where, ex);
    }

    public void Dispose()
    {
        Engine? outer = Enter();
        try
        {
            IReadOnlyList<Scene> loaded = Scenes.Loaded;
            for (int i = loaded.Count - 1; i >= 0; i--)
            {
                if (i < loaded.Count)
                {
                    loaded[i].UnloadAll();
                }
            }
        }
        finally
        {
            Leave(outer == this ? null : outer);
            if (lastRan == this)
            {
                lastRan = null;
            }
        }

        Settings.Dispose();
        Analytics.Dispose();
        Log.Dispose();
    }
}
