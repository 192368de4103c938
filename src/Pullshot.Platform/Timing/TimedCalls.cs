using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Timing;

public enum CallState
{
    None,
    Pending,
    Done,
    Cancelled,
}

/// <summary>
/// A pending timed call. Safe to keep after the call ran or was cancelled: the slot it named may be
/// reused, but the generation check makes a stale handle report Done/Cancelled and cancel nothing.
/// </summary>
public readonly struct TimedCallHandle : IEngineHandle, IEquatable<TimedCallHandle>
{
    private readonly TimedCalls? system;
    private readonly int slot;
    private readonly int generation;

    internal TimedCallHandle(TimedCalls system, int slot, int generation)
    {
        this.system = system;
        this.slot = slot;
        this.generation = generation;
    }

    public CallState State => system?.StateOf(slot, generation) ?? CallState.None;

    public bool IsPending => State == CallState.Pending;

    public void Cancel() => system?.Cancel(slot, generation);

    public bool Equals(TimedCallHandle other) => system == other.system && slot == other.slot && generation == other.generation;

    public override bool Equals(object? obj) => obj is TimedCallHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(slot, generation);

    public static bool operator ==(TimedCallHandle a, TimedCallHandle b) => a.Equals(b);

    public static bool operator !=(TimedCallHandle a, TimedCallHandle b) => !a.Equals(b);
}

/// <summary>Calls of a component's operation after a delay in game time, run after the frame's per-frame steps.</summary>
public sealed class TimedCalls
{
    private struct Entry
    {
        public Component? Owner;
        public Action? Operation;
        public double Due;
        public long Order;
        public int Generation;
        public CallState State;
        // Outcome of the last call in this slot, kept for stale handles.
        public CallState Outcome;
    }

    private readonly Engine engine;
    private Entry[] entries = new Entry[64];
    private readonly Stack<int> free = new();
    private readonly List<int> pending = [];
    private readonly List<int> due = [];
    private readonly DueComparer comparer;
    private int used;
    private long order;

    internal TimedCalls(Engine engine)
    {
        this.engine = engine;
        comparer = new DueComparer(this);
    }

    public int PendingCount => pending.Count;

    internal TimedCallHandle Schedule(Component owner, Action operation, float delay)
    {
        ArgumentNullException.ThrowIfNull(operation);
        int slot = free.Count > 0 ? free.Pop() : NewSlot();
        ref Entry e = ref entries[slot];
        e.Owner = owner;
        e.Operation = operation;
        e.Due = engine.Time.Time + Math.Max(0f, delay);
        e.Order = order++;
        e.Generation++;
        e.State = CallState.Pending;
        pending.Add(slot);
        return new TimedCallHandle(this, slot, e.Generation);
    }

    private int NewSlot()
    {
        if (used == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }

        return used++;
    }

    internal CallState StateOf(int slot, int generation)
    {
        ref Entry e = ref entries[slot];
        if (e.Generation != generation)
        {
            // The slot was reused, so this call finished one way or the other; only Pending is unsafe to report.
            return e.Generation > generation ? CallState.Done : CallState.None;
        }

        return e.State == CallState.Pending ? CallState.Pending : e.Outcome;
    }

    internal void Cancel(int slot, int generation)
    {
        ref Entry e = ref entries[slot];
        if (e.Generation == generation && e.State == CallState.Pending)
        {
            Finish(slot, CallState.Cancelled);
        }
    }

    internal void Cancel(Component owner, Action operation)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            ref Entry e = ref entries[pending[i]];
            if (e.State == CallState.Pending && e.Owner == owner && SameOperation(e.Operation!, operation))
            {
                Finish(pending[i], CallState.Cancelled);
            }
        }
    }

    internal void CancelAll(Component owner)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            ref Entry e = ref entries[pending[i]];
            if (e.State == CallState.Pending && e.Owner == owner)
            {
                Finish(pending[i], CallState.Cancelled);
            }
        }
    }

    internal bool IsPending(Component owner, Action operation)
    {
        for (int i = 0; i < pending.Count; i++)
        {
            ref Entry e = ref entries[pending[i]];
            if (e.State == CallState.Pending && e.Owner == owner && SameOperation(e.Operation!, operation))
            {
                return true;
            }
        }

        return false;
    }

    private static bool SameOperation(Action a, Action b) => a.Method == b.Method && ReferenceEquals(a.Target, b.Target);

    private void Finish(int slot, CallState outcome)
    {
        ref Entry e = ref entries[slot];
        e.State = outcome;
        e.Outcome = outcome;
        e.Owner = null;
        e.Operation = null;
    }

    /// <summary>Runs the calls that are due, earliest first, then scheduling order.</summary>
    internal void RunDue()
    {
        double now = engine.Time.Time + 1e-6;
        due.Clear();
        int kept = 0;
        for (int i = 0; i < pending.Count; i++)
        {
            int slot = pending[i];
            ref Entry e = ref entries[slot];
            if (e.State != CallState.Pending)
            {
                free.Push(slot);
                continue;
            }

            pending[kept++] = slot;
            if (e.Due <= now)
            {
                due.Add(slot);
            }
        }

        pending.RemoveRange(kept, pending.Count - kept);

        if (due.Count == 0)
        {
            return;
        }

        Sorting.InsertionSort(due, 0, comparer);
        for (int i = 0; i < due.Count; i++)
        {
            int slot = due[i];
            ref Entry e = ref entries[slot];
            if (e.State != CallState.Pending)
            {
                continue; // cancelled by an earlier call of this frame
            }

            Component owner = e.Owner!;
            Action op = e.Operation!;
            Finish(slot, CallState.Done);
            if (owner.IsDestroyed || owner.OwnerOrNull is null)
            {
                continue;
            }

            engine.Guard(owner, op);
        }
    }

    /// <summary>Drops every call of components that are gone.</summary>
    internal void ForgetDestroyed()
    {
        for (int i = 0; i < pending.Count; i++)
        {
            ref Entry e = ref entries[pending[i]];
            if (e.State == CallState.Pending && e.Owner!.IsDestroyed)
            {
                Finish(pending[i], CallState.Cancelled);
            }
        }
    }

    private sealed class DueComparer(TimedCalls owner) : IComparer<int>
    {
        public int Compare(int x, int y)
        {
            ref Entry a = ref owner.entries[x];
            ref Entry b = ref owner.entries[y];
            int c = a.Due.CompareTo(b.Due);
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        }
    }
}
