using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Timing;

public enum RoutineState
{
    None,
    Running,
    Done,
    Stopped,
}

/// <summary>A started waiting routine; stale handles are harmless (see <see cref="TimedCallHandle"/>).</summary>
public readonly struct RoutineHandle : IEngineHandle, IEquatable<RoutineHandle>
{
    private readonly Routines? system;
    private readonly int slot;
    private readonly int generation;

    internal RoutineHandle(Routines system, int slot, int generation)
    {
        this.system = system;
        this.slot = slot;
        this.generation = generation;
    }

    internal Routines? System => system;

    internal int Slot => slot;

    internal int Generation => generation;

    public RoutineState State => system?.StateOf(slot, generation) ?? RoutineState.None;

    public bool IsRunning => State == RoutineState.Running;

    public void Stop() => system?.Stop(this);

    public bool Equals(RoutineHandle other) => system == other.system && slot == other.slot && generation == other.generation;

    public override bool Equals(object? obj) => obj is RoutineHandle h && Equals(h);

    public override int GetHashCode() => HashCode.Combine(slot, generation);

    public static bool operator ==(RoutineHandle a, RoutineHandle b) => a.Equals(b);

    public static bool operator !=(RoutineHandle a, RoutineHandle b) => !a.Equals(b);
}

/// <summary>
/// Waiting routines: C# iterators that yield <see cref="Wait"/>s. A routine runs to its first wait
/// when started, then resumes after the frame's timed calls. It stops with its component's
/// destruction or when its object becomes inactive.
/// </summary>
public sealed class Routines
{
    private struct Entry
    {
        public Component? Owner;
        public IEnumerator<Wait>? Body;
        public Wait Current;
        public double ResumeAt;
        public long LastStepFrame;
        public int Generation;
        public RoutineState State;
    }

    private readonly Engine engine;
    private Entry[] entries = new Entry[32];
    private readonly Stack<int> free = new();
    private readonly List<int> running = [];
    private int used;
    // The routine whose body is executing; stopping it from inside defers the Dispose until it yields.
    private int advancing = -1;

    internal Routines(Engine engine)
    {
        this.engine = engine;
    }

    public int RunningCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < running.Count; i++)
            {
                if (entries[running[i]].State == RoutineState.Running)
                {
                    n++;
                }
            }

            return n;
        }
    }

    internal RoutineHandle Start(Component owner, IEnumerator<Wait> body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || owner.OwnerOrNull is null || !owner.Object.ActiveInHierarchy)
        {
            // Nothing would ever resume it; say why instead of letting it vanish.
            engine.Log.Warning($"routine of {owner.GetType().Name} on '{owner.OwnerOrNull?.Name ?? "?"}' not started: the object is inactive or destroyed");
            body.Dispose();
            return default;
        }

        int slot = free.Count > 0 ? free.Pop() : NewSlot();
        ref Entry e = ref entries[slot];
        e.Owner = owner;
        e.Body = body;
        e.Generation++;
        e.State = RoutineState.Running;
        e.LastStepFrame = engine.Time.FrameCount;
        owner.RunningRoutines++;
        owner.RoutineHost = this;
        running.Add(slot);
        var handle = new RoutineHandle(this, slot, e.Generation);
        Advance(slot);
        return handle;
    }

    private int NewSlot()
    {
        if (used == entries.Length)
        {
            Array.Resize(ref entries, entries.Length * 2);
        }

        return used++;
    }

    internal RoutineState StateOf(int slot, int generation)
    {
        ref Entry e = ref entries[slot];
        if (e.Generation != generation)
        {
            return e.Generation > generation ? RoutineState.Done : RoutineState.None;
        }

        return e.State;
    }

    internal void Stop(RoutineHandle h)
    {
        if (h.System != this)
        {
            return;
        }

        ref Entry e = ref entries[h.Slot];
        if (e.Generation == h.Generation && e.State == RoutineState.Running)
        {
            End(h.Slot, RoutineState.Stopped);
        }
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < running.Count && owner.RunningRoutines > 0; i++)
        {
            ref Entry e = ref entries[running[i]];
            if (e.State == RoutineState.Running && e.Owner == owner)
            {
                End(running[i], RoutineState.Stopped);
            }
        }
    }

    private void End(int slot, RoutineState state)
    {
        ref Entry e = ref entries[slot];
        e.State = state;
        IEnumerator<Wait>? body = e.Body;
        if (e.Owner is not null)
        {
            e.Owner.RunningRoutines--;
        }

        e.Body = null;
        e.Owner = null;
        if (slot != advancing)
        {
            // Runs the routine's finally blocks; a routine stopped from inside is disposed by Advance.
            DisposeGuarded(body);
        }
    }

    private void DisposeGuarded(IEnumerator<Wait>? body)
    {
        if (body is null)
        {
            return;
        }

        try
        {
            body.Dispose();
        }
        catch (Exception ex)
        {
            engine.ReportException(null, ex);
        }
    }

    internal void RunFrame()
    {
        double now = engine.Time.Time + 1e-6;
        long frame = engine.Time.FrameCount;
        int n = running.Count;
        for (int i = 0; i < n; i++)
        {
            int slot = running[i];
            ref Entry e = ref entries[slot];
            if (e.State != RoutineState.Running)
            {
                continue;
            }

            Component owner = e.Owner!;
            if (owner.IsDestroyed || owner.OwnerOrNull is null || !owner.Object.ActiveInHierarchy)
            {
                End(slot, RoutineState.Stopped);
                continue;
            }

            if (e.LastStepFrame >= frame)
            {
                continue; // started or resumed this frame already
            }

            bool ready = e.Current.Kind switch
            {
                WaitKind.Seconds => e.ResumeAt <= now,
                WaitKind.Until => e.Current.Condition is null || e.Current.Condition(),
                _ => true,
            };
            if (ready)
            {
                Advance(slot);
            }
        }

        // One pass that keeps the running ones in order; RemoveAt per ended routine would be quadratic.
        int kept = 0;
        for (int i = 0; i < running.Count; i++)
        {
            int slot = running[i];
            if (entries[slot].State == RoutineState.Running)
            {
                running[kept++] = slot;
            }
            else
            {
                free.Push(slot);
            }
        }

        running.RemoveRange(kept, running.Count - kept);
    }

    private void Advance(int slot)
    {
        ref Entry e = ref entries[slot];
        e.LastStepFrame = engine.Time.FrameCount;
        IEnumerator<Wait> body = e.Body!;
        Component owner = e.Owner!;
        int generation = e.Generation;
        int outer = advancing;
        advancing = slot;
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch (Exception ex)
        {
            engine.ReportException(owner, ex);
            more = false;
        }
        finally
        {
            advancing = outer;
        }

        // The routine may have stopped itself (or its owner) while it ran; entries may also have grown.
        ref Entry after = ref entries[slot];
        if (after.Generation != generation || after.State != RoutineState.Running)
        {
            DisposeGuarded(body);
            return;
        }

        if (!more)
        {
            End(slot, RoutineState.Done);
            return;
        }

        after.Current = body.Current;
        if (after.Current.Kind == WaitKind.Seconds)
        {
            after.ResumeAt = engine.Time.Time + after.Current.Seconds;
        }
    }
}
