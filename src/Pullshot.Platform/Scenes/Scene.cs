using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Reflection;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Physics;
using Pullshot.Platform.Rendering;

namespace Pullshot.Platform.Scenes;

/// <summary>
/// A named set of root objects with their components, and the physics world those objects live in.
/// The engine steps every loaded scene; only the active one receives objects made by default.
/// </summary>
public sealed class Scene
{
    // Read on every registration and collision by every engine in the process (the verifier's threads): reads take no lock.
    private static readonly ConcurrentDictionary<Type, (ComponentSteps Steps, int Order)> TypeInfo = new();

    private readonly List<SceneObject> roots = [];
    private readonly List<Component> all = [];
    private readonly List<Component> updates = [];
    private readonly List<Component> lates = [];
    private readonly List<Component> fixeds = [];
    private readonly List<Component> pendingStarts = [];
    private readonly List<Component> startBatch = [];
    private readonly Predicate<Component> notListedHere;
    private long nextSequence;

    internal Scene(Engine engine, string name, bool autoSimulatePhysics)
    {
        Engine = engine;
        Name = name;
        Physics = new PhysicsWorld(this) { AutoSimulate = autoSimulatePhysics, ThreadsFromBodies = engine.PhysicsThreadsFromBodies };
        notListedHere = c => c.ListedIn != this;
    }

    public string Name { get; }

    public Engine Engine { get; }

    /// <summary>This scene's physics world. The active scene's world steps with the fixed step; extra scenes' worlds only when asked.</summary>
    public PhysicsWorld Physics { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>The camera the scene is seen through; the first camera marked main, if any.</summary>
    public Camera? MainCamera { get; set; }

    /// <summary>Components in this scene now, destroyed ones not counted.</summary>
    public int ComponentCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < all.Count; i++)
            {
                n += IsHere(all[i]) ? 1 : 0;
            }

            IReadOnlyList<Component> joining = Engine.Membership.Changed;
            for (int i = 0; i < joining.Count; i++)
            {
                n += IsJoining(joining[i]) ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Creates an object at the root of this scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            if (parent.Scene != this)
            {
                throw new InvalidOperationException($"Parent '{parent.Name}' is not in scene '{Name}'.");
            }

            o.SetParent(parent, false);
        }
        else
        {
            Add(o);
        }

        return o;
    }

    /// <summary>Adds a detached object tree to this scene as a root.</summary>
    public void Add(SceneObject root)
    {
        if (root.Parent is not null)
        {
            throw new InvalidOperationException($"'{root.Name}' has a parent; only roots can be added to a scene.");
        }

        if (root.Scene == this)
        {
            return;
        }

        Scene? old = root.Scene;
        old?.RemoveRoot(root);
        roots.Add(root);
        root.SetSceneRecursive(this, old);
        RegisterTree(root, old);
    }

    public SceneObject? Find(string name)
    {
        foreach (SceneObject r in roots)
        {
            foreach (SceneObject o in r.SelfAndDescendants())
            {
                if (o.Name == name)
                {
                    return o;
                }
            }
        }

        return null;
    }

    /// <summary>The first component of type T in the scene, active or not.</summary>
    public T? FindComponent<T>()
        where T : class
    {
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is T t && IsHere(all[i]))
            {
                return t;
            }
        }

        IReadOnlyList<Component> joining = Engine.Membership.Changed;
        for (int i = 0; i < joining.Count; i++)
        {
            if (joining[i] is T t && IsJoining(joining[i]))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type T in the scene, active or not, each once, to <paramref name="results"/>.</summary>
    public void FindComponents<T>(List<T> results)
        where T : class
    {
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i] is T t && IsHere(all[i]))
            {
                results.Add(t);
            }
        }

        IReadOnlyList<Component> joining = Engine.Membership.Changed;
        for (int i = 0; i < joining.Count; i++)
        {
            if (joining[i] is T t && IsJoining(joining[i]))
            {
                results.Add(t);
            }
        }
    }

    /// <summary>A listed entry of a component that is still in this scene.</summary>
    private bool IsHere(Component c) => c.RegisteredIn == this && !c.IsDestroyed;

    /// <summary>A journalled component that came into this scene and is not in its lists yet.</summary>
    private bool IsJoining(Component c) => c.RegisteredIn == this && c.ListedIn != this && !c.IsDestroyed;

    internal int RootIndexOf(SceneObject o) => roots.IndexOf(o);

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o))
        {
            roots.Add(o);
        }
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (roots.Remove(o))
        {
            roots.Insert(Math.Clamp(index, 0, roots.Count), o);
        }
    }

    internal void RegisterTree(SceneObject root, Scene? old)
    {
        foreach (SceneObject o in root.SelfAndDescendants())
        {
            for (int i = 0; i < o.Components.Count; i++)
            {
                Component c = o.Components[i];
                if (old is not null && c.RegisteredIn == old)
                {
                    old.Unregister(c);
                }

                Register(c);
            }
        }
    }

    /// <summary>Makes a component known to the loop. Safe to call during any step.</summary>
    internal void Register(Component c)
    {
        if (c.RegisteredIn == this)
        {
            return;
        }

        // An object placed into the scene by SetParent arrives here through AddComponent or RegisterTree.
        if (c.OwnerOrNull?.Scene != this)
        {
            return;
        }

        c.RegisteredIn?.Unregister(c);
        c.RegisteredIn = this;
        c.HostEngine = Engine;
        c.Sequence = nextSequence++;
        (ComponentSteps steps, int order) = Describe(c.GetType());
        c.Steps = steps;
        c.StartOrder = order;
        Engine.Membership.Note(c);
        if (c is Camera cam && MainCamera is null && cam.IsMain)
        {
            MainCamera = cam;
        }

        c.RefreshLiveState();

        // A component that was already live in its old scene keeps its flag but still owes its start.
        c.QueueStartIfDue();
    }

    /// <summary>Takes a tree out of this scene's loop (it went under a template or out of every scene).</summary>
    internal void UnregisterTree(SceneObject root)
    {
        foreach (SceneObject o in root.SelfAndDescendants())
        {
            for (int i = 0; i < o.Components.Count; i++)
            {
                Component c = o.Components[i];
                if (c.RegisteredIn == this)
                {
                    Unregister(c);
                    c.RefreshLiveState();
                }
            }
        }
    }

    internal void Unregister(Component c)
    {
        if (c.RegisteredIn != this)
        {
            return;
        }

        c.RegisteredIn = null;
        c.StartQueued = false;
        Engine.Membership.Note(c);
        if (MainCamera == c)
        {
            MainCamera = null;
        }
    }

    internal void QueueStart(Component c)
    {
        c.StartQueued = true;
        pendingStarts.Add(c);
    }

    // ---- Frame phases, called by the engine ---------------------------------------------------

    internal bool HasPendingStarts => pendingStarts.Count > 0;

    internal void RunStarts()
    {
        // One queue for the whole pass. A start step that activates more objects (a manager that
        // activates the part of the scene it picked) puts their components into the rest of the queue,
        // ahead of those of the same order that were already waiting: the activated record starts
        // before the components that read it, even though they were queued first.
        startBatch.Clear();
        int round = 0;
        TakePendingStarts(round);
        Sorting.InsertionSort(startBatch, 0, StartComparer.Instance);
        for (int i = 0; i < startBatch.Count; i++)
        {
            Component c = startBatch[i];
            c.StartQueued = false;
            if (c.Started || c.RegisteredIn != this || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            Engine.Guard(c, static x => x.OnStart());
            if (pendingStarts.Count > 0)
            {
                TakePendingStarts(++round);
                Sorting.InsertionSort(startBatch, i + 1, StartComparer.Instance);
            }
        }

        startBatch.Clear();
    }

    private void TakePendingStarts(int round)
    {
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            pendingStarts[i].StartRound = round;
            startBatch.Add(pendingStarts[i]);
        }

        pendingStarts.Clear();
    }

    /// <summary>Enters the component in the step lists of the steps it overrides (at the frame's membership point).</summary>
    internal void List(Component c)
    {
        c.ListedIn = this;
        all.Add(c);
        if ((c.Steps & ComponentSteps.Update) != 0)
        {
            updates.Add(c);
        }

        if ((c.Steps & ComponentSteps.LateUpdate) != 0)
        {
            lates.Add(c);
        }

        if ((c.Steps & ComponentSteps.FixedUpdate) != 0)
        {
            fixeds.Add(c);
        }
    }

    /// <summary>Drops the entries of components that the membership point took out of this scene.</summary>
    internal void DropUnlisted()
    {
        all.RemoveAll(notListedHere);
        updates.RemoveAll(notListedHere);
        lates.RemoveAll(notListedHere);
        fixeds.RemoveAll(notListedHere);
    }

    internal void RunFixedSteps() => Step(fixeds, StepKind.Fixed);

    internal void RunUpdates() => Step(updates, StepKind.Update);

    internal void RunLateUpdates() => Step(lates, StepKind.Late);

    private enum StepKind
    {
        Fixed,
        Update,
        Late,
    }

    /// <summary>One step of every listed component that is still here, started, active and enabled.</summary>
    private void Step(List<Component> list, StepKind kind)
    {
        // The lists change only at the membership point, never while a step runs. One guard around
        // the walk instead of one per component: a step that throws is reported and the walk goes on
        // with the next component, as a guard per step would.
        int i = 0;
        while (i < list.Count)
        {
            try
            {
                for (; i < list.Count; i++)
                {
                    Component c = list[i];
                    if (c.RegisteredIn == this && c.Started && c.IsActiveAndEnabled)
                    {
                        switch (kind)
                        {
                            case StepKind.Fixed:
                                c.OnFixedUpdate();
                                break;
                            case StepKind.Update:
                                c.OnUpdate();
                                break;
                            default:
                                c.OnLateUpdate();
                                break;
                        }
                    }
                }
            }
            catch (Exception ex)
            {
                Engine.ReportException(list[i], ex);
                i++;
            }
        }
    }

    internal void UnloadAll()
    {
        IsLoaded = false;

        // Destruction steps may destroy other roots, so take the last one each time.
        while (roots.Count > 0)
        {
            Engine.DestroyImmediate(roots[^1]);
        }

        roots.Clear();

        // Every component here was destroyed; a moved-out one joins its new scene at the next membership point.
        for (int i = 0; i < all.Count; i++)
        {
            if (all[i].ListedIn == this)
            {
                all[i].ListedIn = null;
            }
        }

        all.Clear();
        updates.Clear();
        lates.Clear();
        fixeds.Clear();
        pendingStarts.Clear();
        Physics.Dispose();
    }

    internal static (ComponentSteps, int) Describe([DynamicallyAccessedMembers(Component.Reflected)] Type t) =>
        TypeInfo.TryGetValue(t, out (ComponentSteps, int) info) ? info : TypeInfo.GetOrAdd(t, Look(t));

    private static (ComponentSteps, int) Look([DynamicallyAccessedMembers(Component.Reflected)] Type t)
    {
        ComponentSteps steps = ComponentSteps.None;
        if (Overrides(t, nameof(Component.OnUpdate)))
        {
            steps |= ComponentSteps.Update;
        }

        if (Overrides(t, nameof(Component.OnLateUpdate)))
        {
            steps |= ComponentSteps.LateUpdate;
        }

        if (Overrides(t, nameof(Component.OnFixedUpdate)))
        {
            steps |= ComponentSteps.FixedUpdate;
        }

        if (Overrides(t, nameof(Component.OnCollisionEnter)))
        {
            steps |= ComponentSteps.Collisions;
        }

        int order = t.GetCustomAttribute<StartOrderAttribute>(true)?.Order ?? 0;
        return (steps, order);
    }

    private static bool Overrides([DynamicallyAccessedMembers(Component.Reflected)] Type t, string method)
    {
        MethodInfo? m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }

    public override string ToString() => Name;

    private sealed class StartComparer : IComparer<Component>
    {
        public static readonly StartComparer Instance = new();

        public int Compare(Component? x, Component? y)
        {
            int c = x!.StartOrder.CompareTo(y!.StartOrder);
            if (c != 0)
            {
                return c;
            }

            c = y.StartRound.CompareTo(x.StartRound);
            return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
        }
    }
}
