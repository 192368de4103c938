using System.Runtime.CompilerServices;
using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Timing;

/// <summary>
/// A pending timed call. Safe to keep after the call ran or was cancelled: it reads how its own call
/// ended even after the engine reused its slot, and cancelling it then does nothing.
/// </summary>
public readonly record struct TimedCallHandle : IEngineHandle
{
    internal TimedCallHandle(SlotHandle handle) => Handle = handle;

    internal SlotHandle Handle { get; }

    /// <summary>None, Pending, Done (the call was made), Cancelled, or Forgotten.</summary>
    public WorkState State => Handle.State;

    public bool IsPending => Handle.IsLive;

    public void Cancel() => (Handle.Pool?.Owner as TimedCalls)?.Cancel(Handle);
}

/// <summary>
/// Calls of a component's operation after a delay in game time, run after the frame's per-frame
/// steps; also the engine's delayed destructions. Calls are indexed by component and by component
/// and operation, so cancelling or asking about them costs no scan.
/// </summary>
public sealed class TimedCalls
{
    private struct Entry
    {
        public Component? Owner;
        public Action? Operation;
        public OperationKey Key;
        public SceneObject? DestroyObject;
        public Component? DestroyComponent;
        public double Due;
        public long Order;
    }

    /// <summary>
    /// A component's operation: two delegates name the same one when method and target agree, which
    /// delegate equality tells without reading <see cref="Delegate.Method"/> (that builds a new
    /// method object on every read in the native build: a pending check each frame would allocate).
    /// </summary>
    private readonly struct OperationKey(Component owner, Action operation) : IEquatable<OperationKey>
    {
        private readonly Component owner = owner;
        private readonly Action operation = operation;

        public bool Equals(OperationKey other) => ReferenceEquals(owner, other.owner) && operation.Equals(other.operation);

        public override bool Equals(object? obj) => obj is OperationKey k && Equals(k);

        public override int GetHashCode() => (RuntimeHelpers.GetHashCode(owner) * 31) + operation.GetHashCode();
    }

    private readonly Engine engine;
    private readonly SlotPool<Entry> pool;
    private readonly SlotIndex<Component> byOwner;
    private readonly SlotIndex<OperationKey> byOperation;
    private readonly List<SlotHandle> due;
    private readonly DueComparer comparer;
    private long order;

    internal TimedCalls(Engine engine, int capacity)
    {
        this.engine = engine;
        pool = new SlotPool<Entry>(this, capacity);

        // Sized with the pool: an owner's first call mid-play adds no room.
        byOwner = new SlotIndex<Component>(pool.Capacity, pool.Capacity, ReferenceEqualityComparer.Instance);
        byOperation = new SlotIndex<OperationKey>(pool.Capacity, pool.Capacity);

        // Sized with the pool, so the first frame with a due call allocates nothing.
        due = new List<SlotHandle>(pool.Capacity);
        comparer = new DueComparer(this);
    }

    public int PendingCount => pool.InUse;

    internal TimedCallHandle Schedule(Component owner, Action operation, float delay)
    {
        ArgumentNullException.ThrowIfNull(operation);
        int slot = Rent(delay, out SlotHandle handle);
        ref Entry e = ref pool[slot];
        e.Owner = owner;
        e.Operation = operation;
        e.Key = new OperationKey(owner, operation);
        byOwner.Add(owner, slot, pool.Capacity);
        byOperation.Add(e.Key, slot, pool.Capacity);
        return new TimedCallHandle(handle);
    }

    /// <summary>Destroys an object (or removes a component, when <paramref name="obj"/> is null) after a delay.</summary>
    internal void ScheduleDestroy(SceneObject? obj, Component? component, float delay)
    {
        int slot = Rent(delay, out _);
        pool[slot].DestroyObject = obj;
        pool[slot].DestroyComponent = component;
    }

    private int Rent(float delay, out SlotHandle handle)
    {
        handle = pool.Start(WorkState.Pending);
        ref Entry e = ref pool[handle.Slot];
        e.Due = engine.Time.Time + Math.Max(0f, delay);
        e.Order = order++;
        return handle.Slot;
    }

    internal void Cancel(SlotHandle h)
    {
        if (pool.IsLive(h.Slot, h.Serial))
        {
            Finish(h.Slot, WorkState.Cancelled);
        }
    }

    internal void Cancel(Component owner, Action operation)
    {
        var key = new OperationKey(owner, operation);
        for (int slot = byOperation.First(key); slot >= 0;)
        {
            int next = byOperation.Next(slot);
            Finish(slot, WorkState.Cancelled);
            slot = next;
        }
    }

    internal void CancelAll(Component owner)
    {
        for (int slot = byOwner.First(owner); slot >= 0;)
        {
            int next = byOwner.Next(slot);
            Finish(slot, WorkState.Cancelled);
            slot = next;
        }
    }

    internal bool IsPending(Component owner, Action operation) =>
        byOperation.First(new OperationKey(owner, operation)) >= 0;

    private void Finish(int slot, WorkState outcome)
    {
        ref Entry e = ref pool[slot];
        if (e.Owner is not null)
        {
            byOwner.Remove(e.Owner, slot);
            byOperation.Remove(e.Key, slot);
        }

        pool.Finish(slot, outcome);
    }

    /// <summary>Runs the calls that are due, earliest first, then scheduling order.</summary>
    internal void RunDue()
    {
        double now = engine.Time.Time + GameTime.Tolerance;
        due.Clear();
        foreach (SlotHandle h in pool.Live())
        {
            if (pool[h.Slot].Due <= now)
            {
                due.Add(h);
            }
        }

        if (due.Count == 0)
        {
            return;
        }

        Sorting.InsertionSort(due, 0, comparer);
        for (int i = 0; i < due.Count; i++)
        {
            SlotHandle h = due[i];
            if (!pool.IsLive(h.Slot, h.Serial))
            {
                continue; // cancelled by an earlier call of this frame (its slot maybe reused since)
            }

            int slot = h.Slot;
            ref Entry e = ref pool[slot];

            Component? owner = e.Owner;
            Action? op = e.Operation;
            SceneObject? obj = e.DestroyObject;
            Component? component = e.DestroyComponent;
            Finish(slot, WorkState.Done);
            if (owner is not null)
            {
                if (!owner.IsDestroyed && owner.OwnerOrNull is not null)
                {
                    engine.Guard(owner, op!);
                }
            }
            else if (obj is not null)
            {
                engine.Destroy(obj);
            }
            else if (component is not null)
            {
                engine.Destroy(component);
            }
        }
    }

    private sealed class DueComparer(TimedCalls owner) : IComparer<SlotHandle>
    {
        public int Compare(SlotHandle x, SlotHandle y)
        {
            ref Entry a = ref owner.pool[x.Slot];
            ref Entry b = ref owner.pool[y.Slot];
            int c = a.Due.CompareTo(b.Due);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }
    }
}
