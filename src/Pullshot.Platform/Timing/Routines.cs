using Pullshot.Platform.Hosting;
using Pullshot.Platform.Scenes;

namespace Pullshot.Platform.Timing;

/// <summary>A started waiting routine; a stale handle reads how its own routine ended and stops nothing.</summary>
public readonly record struct RoutineHandle : IEngineHandle
{
    internal RoutineHandle(SlotHandle handle) => Handle = handle;

    internal SlotHandle Handle { get; }

    /// <summary>None, Running, Done (it returned), Cancelled (stopped, or its object went), or Forgotten.</summary>
    public WorkState State => Handle.State;

    public bool IsRunning => Handle.IsLive;

    public void Stop() => (Handle.Pool?.Owner as Routines)?.Stop(this);

    /// <summary>The same as <see cref="Stop"/>: every kind of handle cancels its work this way.</summary>
    public void Cancel() => Stop();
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
        public long ResumeFrame;
        public long LastStepFrame;
    }

    private readonly Engine engine;
    private readonly SlotPool<Entry> pool;
    private readonly SlotIndex<Component> byOwner;
    private readonly List<SlotHandle> stopping;

    // The uses whose bodies are executing, innermost last (a routine's step can start another, whose
    // first step runs at once): stopping one of them from inside defers its Dispose until it yields.
    private readonly List<long> executing = new(8);

    internal Routines(Engine engine, int capacity)
    {
        this.engine = engine;
        pool = new SlotPool<Entry>(this, capacity);

        // Sized with the pool, so a routine started mid-play allocates only its body.
        byOwner = new SlotIndex<Component>(pool.Capacity, pool.Capacity, ReferenceEqualityComparer.Instance);
        stopping = new List<SlotHandle>(pool.Capacity);
    }

    public int RunningCount => pool.InUse;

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

        SlotHandle handle = pool.Start(WorkState.Running);
        ref Entry e = ref pool[handle.Slot];
        e.Owner = owner;
        e.Body = body;
        e.LastStepFrame = engine.Time.FrameCount;
        owner.RunningRoutines++;
        owner.RoutineHost = this;
        byOwner.Add(owner, handle.Slot, pool.Capacity);
        Advance(handle);
        return new RoutineHandle(handle);
    }

    internal void Stop(RoutineHandle h)
    {
        SlotHandle s = h.Handle;
        if (s.Pool == pool && pool.IsLive(s.Slot, s.Serial))
        {
            End(s.Slot, WorkState.Cancelled);
        }
    }

    internal void StopAll(Component owner)
    {
        // Taken first: a stopped routine's finally blocks run game code that may stop or start others.
        int from = stopping.Count;
        byOwner.Take(owner, pool, stopping);
        for (int i = from; i < stopping.Count; i++)
        {
            SlotHandle h = stopping[i];
            if (pool.IsLive(h.Slot, h.Serial))
            {
                End(h.Slot, WorkState.Cancelled);
            }
        }

        stopping.RemoveRange(from, stopping.Count - from);
    }

    private void End(int slot, WorkState outcome)
    {
        ref Entry e = ref pool[slot];
        IEnumerator<Wait>? body = e.Body;
        Component owner = e.Owner!;
        owner.RunningRoutines--;
        byOwner.Remove(owner, slot);
        bool inside = executing.Contains(pool.SerialOf(slot));
        pool.Finish(slot, outcome);
        if (!inside)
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
        double now = engine.Time.Time + GameTime.Tolerance;
        long frame = engine.Time.FrameCount;
        foreach (SlotHandle h in pool.Live())
        {
            ref Entry e = ref pool[h.Slot];
            Component owner = e.Owner!;
            if (owner.IsDestroyed || owner.OwnerOrNull is null || !owner.Object.ActiveInHierarchy)
            {
                End(h.Slot, WorkState.Cancelled);
                continue;
            }

            if (e.LastStepFrame >= frame)
            {
                continue; // started or resumed this frame already
            }

            bool ready = e.Current.Kind switch
            {
                WaitKind.Seconds => e.ResumeAt <= now,
                WaitKind.Frames => e.ResumeFrame <= frame,
                WaitKind.Until => e.Current.Condition is null || e.Current.Condition(),
                WaitKind.Tween or WaitKind.Routine => !e.Current.Work.IsLive,
                _ => true,
            };
            if (ready)
            {
                Advance(h);
            }
        }
    }

    private void Advance(SlotHandle h)
    {
        int slot = h.Slot;
        ref Entry e = ref pool[slot];
        e.LastStepFrame = engine.Time.FrameCount;
        IEnumerator<Wait> body = e.Body!;
        Component owner = e.Owner!;
        executing.Add(h.Serial);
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
            executing.RemoveAt(executing.Count - 1);
        }

        // The routine may have stopped itself (or its owner) while it ran; entries may also have grown.
        if (!pool.IsLive(slot, h.Serial))
        {
            DisposeGuarded(body);
            return;
        }

        if (!more)
        {
            End(slot, WorkState.Done);
            return;
        }

        ref Entry after = ref pool[slot];
        after.Current = body.Current;
        if (after.Current.Kind == WaitKind.Seconds)
        {
            after.ResumeAt = engine.Time.Time + after.Current.Seconds;
        }
        else if (after.Current.Kind == WaitKind.Frames)
        {
            after.ResumeFrame = engine.Time.FrameCount + after.Current.Frames;
        }
    }
}
