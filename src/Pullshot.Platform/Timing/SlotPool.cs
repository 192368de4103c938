namespace Pullshot.Platform.Timing;

/// <summary>
/// The slots behind timed calls, routines and tweens. Each use of a slot gets a serial that is never
/// handed out again, so a handle knows whether it still names the current use. How a use ended is
/// also written to an outcome log indexed by serial, so a handle kept after its slot was reused still
/// reads its own ending (done, cancelled, killed, paused), never the later use's. The log holds the
/// last <see cref="Horizon"/> uses in a fixed 64 KB, so the pool allocates nothing once its slot
/// arrays have grown; a handle older than that reads <see cref="WorkState.Forgotten"/>: it ended,
/// and the pool says so rather than guess how.
/// </summary>
internal class SlotPool
{
    /// <summary>How many of the latest uses keep their exact outcome: 2 bits each.</summary>
    public const int Horizon = 1 << 18;

    private readonly byte[] outcomes = new byte[Horizon / 4];
    private long[] serials;
    private WorkState[] states;
    private int[] free;
    private int freeCount;
    private int used;
    private long nextSerial = 1;

    public SlotPool(object owner, int capacity)
    {
        Owner = owner;
        serials = new long[capacity];
        states = new WorkState[capacity];
        free = new int[capacity];
    }

    /// <summary>The system whose work the slots hold; handles find it through here.</summary>
    public object Owner { get; }

    /// <summary>Length the payload arrays of the pool's owner must have; grows by doubling.</summary>
    public int Capacity => serials.Length;

    /// <summary>Slots in use now.</summary>
    public int InUse => used - freeCount;

    /// <summary>Takes a free slot (growing if none) for a new use in <paramref name="state"/>.</summary>
    public int Rent(WorkState state, out long serial)
    {
        int slot;
        if (freeCount > 0)
        {
            slot = free[--freeCount];
        }
        else
        {
            if (used == serials.Length)
            {
                Array.Resize(ref serials, used * 2);
                Array.Resize(ref states, used * 2);
                Array.Resize(ref free, used * 2);
            }

            slot = used++;
        }

        serial = nextSerial++;
        serials[slot] = serial;
        states[slot] = state;
        return slot;
    }

    /// <summary>The serial of the slot's current (or last) use.</summary>
    public long SerialOf(int slot) => serials[slot];

    /// <summary>Whether the handle (slot, serial) names the slot's current use, ended or not.</summary>
    public bool IsCurrent(int slot, long serial) => (uint)slot < (uint)used && serials[slot] == serial;

    /// <summary>Whether the handle names a use that is still pending or running.</summary>
    public bool IsLive(int slot, long serial) => IsCurrent(slot, serial) && states[slot] is WorkState.Pending or WorkState.Running;

    public WorkState StateOf(int slot, long serial)
    {
        if (IsCurrent(slot, serial))
        {
            return states[slot];
        }

        if (serial <= 0 || serial >= nextSerial)
        {
            return WorkState.None;
        }

        if (nextSerial - serial > Horizon)
        {
            return WorkState.Forgotten;
        }

        int shift = (int)(serial & 3) * 2;
        return (WorkState)(((outcomes[(serial >> 2) & ((Horizon / 4) - 1)] >> shift) & 3) + (int)WorkState.Done);
    }

    /// <summary>Drops the handles of ended uses from a list of started ones, keeping the order of the rest.</summary>
    public void KeepLive(List<SlotHandle> handles)
    {
        // One pass; RemoveAt per ended use would be quadratic.
        int kept = 0;
        for (int i = 0; i < handles.Count; i++)
        {
            SlotHandle h = handles[i];
            if (IsLive(h.Slot, h.Serial))
            {
                // Until the first ended use the list stays as it is: no copy (and no write barrier for the pool reference).
                if (kept != i)
                {
                    handles[kept] = h;
                }

                kept++;
            }
        }

        if (kept < handles.Count)
        {
            handles.RemoveRange(kept, handles.Count - kept);
        }
    }

    /// <summary>Ends the slot's current use with <paramref name="outcome"/> and frees the slot for reuse.</summary>
    public void End(int slot, WorkState outcome)
    {
        states[slot] = outcome;
        long serial = serials[slot];

        // A use that outlived the log reads Forgotten once its slot is reused; its entry is a later use's now.
        if (nextSerial - serial <= Horizon)
        {
            int index = (int)((serial >> 2) & ((Horizon / 4) - 1));
            int shift = (int)(serial & 3) * 2;
            int code = (int)outcome - (int)WorkState.Done;
            outcomes[index] = (byte)((outcomes[index] & ~(3 << shift)) | (code << shift));
        }

        free[freeCount++] = slot;
    }
}

/// <summary>
/// A slot pool with a payload per slot and the list of uses started, as timed calls, routines and
/// tweens keep their work: starting a use takes a slot, empties its entry and lists it; the frame's
/// pass walks the listed uses that are still live.
/// </summary>
internal sealed class SlotPool<TEntry> : SlotPool
    where TEntry : struct
{
    private readonly List<SlotHandle> started;
    private TEntry[] entries;

    public SlotPool(object owner, int capacity)
        : base(owner, Math.Max(1, capacity))
    {
        entries = new TEntry[Capacity];

        // Sized with the pool, so the first frame with work in it allocates nothing.
        started = new List<SlotHandle>(Capacity);
    }

    public ref TEntry this[int slot] => ref entries[slot];

    /// <summary>Starts a use in <paramref name="state"/> on an empty entry.</summary>
    public SlotHandle Start(WorkState state)
    {
        int slot = Rent(state, out long serial);
        if (entries.Length < Capacity)
        {
            Array.Resize(ref entries, Capacity);
        }

        entries[slot] = default;
        var handle = new SlotHandle(this, slot, serial);
        started.Add(handle);
        return handle;
    }

    /// <summary>Ends the slot's use with <paramref name="outcome"/>, letting go of what its entry held.</summary>
    public void Finish(int slot, WorkState outcome)
    {
        entries[slot] = default;
        End(slot, outcome);
    }

    /// <summary>
    /// The uses started before this call that are still live when reached, in start order (a use
    /// started during the walk waits for the next one); the list drops the ended uses as the walk ends.
    /// </summary>
    public LiveWalk Live() => new(this);

    public ref struct LiveWalk
    {
        private readonly SlotPool<TEntry> pool;
        private readonly int count;
        private int index;

        public LiveWalk(SlotPool<TEntry> pool)
        {
            this.pool = pool;
            count = pool.started.Count;
            index = -1;
        }

        public readonly SlotHandle Current => pool.started[index];

        public readonly LiveWalk GetEnumerator() => this;

        public bool MoveNext()
        {
            while (++index < count)
            {
                SlotHandle h = pool.started[index];
                if (pool.IsLive(h.Slot, h.Serial))
                {
                    return true;
                }
            }

            return false;
        }

        public readonly void Dispose() => pool.KeepLive(pool.started);
    }
}

/// <summary>One use of a pooled slot, as the handle types of timed calls, routines and tweens hold it.</summary>
internal readonly record struct SlotHandle(SlotPool? Pool, int Slot, long Serial)
{
    public WorkState State => Pool?.StateOf(Slot, Serial) ?? WorkState.None;

    /// <summary>Pending or running: the work has not ended.</summary>
    public bool IsLive => Pool is not null && Pool.IsLive(Slot, Serial);
}
