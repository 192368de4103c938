using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Timing;
using Pullshot.Platform.Tweens;

namespace Pullshot.Platform.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the steps below at fixed moments of the
/// frame (see <see cref="Engine"/>); a subclass overrides only the steps it needs.
/// </summary>
// The engine reads which steps a component overrides and what its fields hold (for cloning) by
// reflection; kept for every subclass so a trimmed, ahead-compiled build sees them too.
[DynamicallyAccessedMembers(Reflected)]
public abstract class Component
{
    internal const DynamicallyAccessedMemberTypes Reflected =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    private bool enabled = true;
    private bool created;
    private bool live;

    internal SceneObject? OwnerOrNull { get; set; }

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object => OwnerOrNull ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            RefreshLiveState();
        }
    }

    /// <summary>Enabled, on an object that is active in its hierarchy, in a scene, and not destroyed.</summary>
    public bool IsActiveAndEnabled => live;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyQueued { get; set; }

    internal bool Started { get; set; }

    internal bool StartQueued { get; set; }

    /// <summary>Order of this component's start step among those that run in the same frame; see <see cref="StartOrderAttribute"/>.</summary>
    internal int StartOrder { get; set; }

    /// <summary>Position in the scene's creation order, the tie-breaker of start steps.</summary>
    internal long Sequence { get; set; }

    internal ComponentSteps Steps { get; set; }

    /// <summary>The scene whose loop runs this component, or null once it left (destroyed or moved).</summary>
    internal Scene? RegisteredIn { get; set; }

    /// <summary>The scene whose step lists hold this component's entry; follows <see cref="RegisteredIn"/> at the frame's membership point.</summary>
    internal Scene? ListedIn { get; set; }

    /// <summary>Whether a change of scene waits in the engine's membership journal.</summary>
    internal bool Journalled { get; set; }

    /// <summary>Routines this component started that are still running; lets stopping skip a scan when there are none.</summary>
    internal int RunningRoutines { get; set; }

    /// <summary>The routine runner of the engine that runs this component's routines (kept after it leaves a scene).</summary>
    internal Routines? RoutineHost { get; set; }

    /// <summary>The engine whose scene first registered this component; kept so its steps are guarded after it leaves.</summary>
    internal Engine? HostEngine { get; set; }

    /// <summary>Whether its engine holds it as a <see cref="Singleton{T}"/>; let go when it is destroyed.</summary>
    internal bool HeldAsSingleton { get; set; }

    /// <summary>Round of start activations that queued this component; later rounds start first among equal orders.</summary>
    internal int StartRound { get; set; }

    public string Tag => Object.Tag;

    public Scene Scene => Object.Scene ?? throw new InvalidOperationException($"'{Object.Name}' is not in a scene.");

    public Engine Engine => Scene.Engine;

    protected GameTime Time => Engine.Time;

    protected TweenSystem Tweens => Engine.Tweens;

    // ---- Steps (override what you need) -------------------------------------------------------

    /// <summary>Creation step: once, when the object is first active in a scene.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Each time the component becomes active and enabled.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Each time the component stops being active and enabled (also before destruction).</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Start step: once, before the first frame in which the component is active and enabled.</summary>
    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnLateUpdate()
    {
    }

    protected internal virtual void OnFixedUpdate()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>A body entered a trigger volume on this object (or this object's body entered one).</summary>
    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>A solid collider of this object started touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision)
    {
    }

    /// <summary>Called on the copy after a template or object was cloned, before it enters a scene.</summary>
    protected internal virtual void OnCloned(Component source)
    {
    }

    /// <summary>Called when the object moves to another scene (or enters the first one).</summary>
    protected internal virtual void OnSceneChanged(Scene? oldScene, Scene? newScene)
    {
    }

    // ---- Helpers for game code ----------------------------------------------------------------

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => Object.GetComponentInChildren<T>(includeInactive);

    /// <summary>Calls <paramref name="operation"/> (one of this component's own) after <paramref name="delay"/> seconds of game time.</summary>
    public TimedCallHandle CallLater(Action operation, float delay) => Engine.TimedCalls.Schedule(this, operation, delay);

    /// <summary>Cancels every pending timed call of <paramref name="operation"/> made by this component.</summary>
    public void CancelCalls(Action operation) => Engine.TimedCalls.Cancel(this, operation);

    /// <summary>Cancels every pending timed call made by this component.</summary>
    public void CancelAllCalls() => Engine.TimedCalls.CancelAll(this);

    public bool IsCallPending(Action operation) => Engine.TimedCalls.IsPending(this, operation);

    /// <summary>Starts a waiting routine owned by this component; it runs to its first wait at once.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Engine.Routines.Start(this, routine);

    public void StopRoutine(RoutineHandle handle) => Engine.Routines.Stop(handle);

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation) =>
        Engine.Instantiate(template, position, rotation, Scene);

    public SceneObject Instantiate(SceneObject template) => Engine.Instantiate(template, Scene);

    public void Destroy(SceneObject target, float delay = 0f) => Engine.Destroy(target, delay);

    public void Destroy(Component target, float delay = 0f) => Engine.Destroy(target, delay);

    // ---- Engine side --------------------------------------------------------------------------

    internal void RefreshLiveState()
    {
        SceneObject? owner = OwnerOrNull;
        bool objectLive = owner is not null && owner.Scene is not null && !IsDestroyed && !owner.IsDestroyed && owner.ActiveInHierarchy;
        if (objectLive && !created)
        {
            created = true;
            Run(static c => c.OnCreate());
            if (IsDestroyed || owner!.Scene is null)
            {
                return;
            }

            objectLive = owner.ActiveInHierarchy && !owner.IsDestroyed;
        }

        bool nowLive = objectLive && enabled;

        // Routines end with their object's activity or the component's destruction, not with a
        // disabled component, so a component can pause its steps and keep its waits.
        if (!objectLive && RunningRoutines > 0)
        {
            RoutineHost?.StopAll(this);
        }

        if (nowLive == live)
        {
            return;
        }

        live = nowLive;
        if (nowLive)
        {
            Run(static c => c.OnEnable());
            QueueStartIfDue();
        }
        else
        {
            Run(static c => c.OnDisable());
        }
    }

    /// <summary>A step of this component, with a throw reported like any other step's instead of breaking the caller.</summary>
    private void Run(Action<Component> step)
    {
        Engine? engine = HostEngine;
        if (engine is null)
        {
            step(this);
            return;
        }

        engine.Guard(this, step);
    }

    /// <summary>Queues the start step with the scene that runs this component, once, while it is live and not yet started.</summary>
    internal void QueueStartIfDue()
    {
        if (live && !Started && !StartQueued && RegisteredIn is not null && RegisteredIn == OwnerOrNull?.Scene)
        {
            RegisteredIn.QueueStart(this);
        }
    }

    internal void ResetLifecycleForClone()
    {
        OwnerOrNull = null;
        created = false;
        live = false;
        Started = false;
        StartQueued = false;
        IsDestroyed = false;
        DestroyQueued = false;
        Sequence = 0;
        RegisteredIn = null;
        ListedIn = null;
        Journalled = false;
        Steps = ComponentSteps.None;
        StartOrder = 0;
        StartRound = 0;
        RunningRoutines = 0;
        RoutineHost = null;
        HostEngine = null;
    }

    internal bool Created => created;
}

/// <summary>Which per-frame steps a component type overrides, so the loop skips the others.</summary>
[Flags]
internal enum ComponentSteps
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,

    /// <summary>Overrides the collision step: collision notices go to it.</summary>
    Collisions = 8,
}
