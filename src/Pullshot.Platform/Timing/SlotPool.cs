namespace Pullshot.Platform.Timing;

/// <summary>Where one use of a slot stands: not begun, waiting or running, or how it ended.</summary>
internal enum SlotState : byte
{
    None,
    Pending,
    Running,
    Done,
    Cancelled,
    Killed,
    Paused,

    /// <summary>Ended longer ago than the outcome log reaches: how it ended is no longer known.</summary>
    Forgotten,
}

/// <summary>
/// The slots behind timed calls, routines and tweens. Each use of a slot gets a serial that is never
/// handed out again, so a handle knows whether it still names the current use. How a use ended is
/// also written to an outcome log indexed by serial, so a handle kept after its slot was reused still
/// reads its own ending (done, cancelled, killed, paused), never the later use's. The log holds the
/// last <see cref="Horizon"/> uses in a fixed 64 KB, so the pool allocates nothing once its slot
/// arrays have grown; a handle older than that reads <see cref="SlotState.Forgotten"/>: it ended,
/// and the pool says so rather than guess how.
/// </summary>
internal sealed class SlotPool
{
    /// <summary>How many of the latest uses keep their exact outcome: 2 bits each.</summary>
    public const int Horizon = 1 << 18;

    private readonly byte[] outcomes = new byte[Horizon / 4];
    private long[] serials;
    private SlotState[] states;
    private int[] free;
    private int freeCount;
    private int used;
    private long nextSerial = 1;

    public SlotPool(object owner, int capacity)
    {
        Owner = owner;
        serials = new long[capacity];
        states = new SlotState[capacity];
        free = new int[capacity];
    }

    /// <summary>The system whose work the slots hold; handles find it through here.</summary>
    public object Owner { get; }

    /// <summary>Length the payload arrays of the pool's owner must have; grows by doubling.</summary>
    public int Capacity => serials.Length;

    /// <summary>Slots in use now.</summary>
    public int InUse => used - freeCount;

    /// <summary>Takes a free slot (growing if none) for a new use in <paramref name="state"/>.</summary>
    public int Rent(SlotState state, out long serial)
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
    public bool IsLive(int slot, long serial) => IsCurrent(slot, serial) && states[slot] is SlotState.Pending or SlotState.Running;

    public SlotState StateOf(int slot, long serial)
    {
        if (IsCurrent(slot, serial))
        {
            return states[slot];
        }

        if (serial <= 0 || serial >= nextSerial)
        {
            return SlotState.None;
        }

        if (nextSerial - serial > Horizon)
        {
            return SlotState.Forgotten;
        }

        int shift = (int)(serial & 3) * 2;
        return (SlotState)(((outcomes[(serial >> 2) & ((Horizon / 4) - 1)] >> shift) & 3) + (int)SlotState.Done);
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
                handles[kept++] = h;
            }
        }

        handles.RemoveRange(kept, handles.Count - kept);
    }

    /// <summary>Ends the slot's current use with <paramref name="outcome"/> and frees the slot for reuse.</summary>
    public void End(int slot, SlotState outcome)
    {
        states[slot] = outcome;
        long serial = serials[slot];

        // A use that outlived the log reads Forgotten once its slot is reused; its entry is a later use's now.
        if (nextSerial - serial <= Horizon)
        {
            int index = (int)((serial >> 2) & ((Horizon / 4) - 1));
            int shift = (int)(serial & 3) * 2;
            int code = (int)outcome - (int)SlotState.Done;
            outcomes[index] = (byte)((outcomes[index] & ~(3 << shift)) | (code << shift));
        }

        free[freeCount++] = slot;
    }
}

/// <summary>One use of a pooled slot, as the handle types of timed calls, routines and tweens hold it.</summary>
internal readonly record struct SlotHandle(SlotPool? Pool, int Slot, long Serial)
{
    public SlotState State => Pool?.StateOf(Slot, Serial) ?? SlotState.None;

    /// <summary>Pending or running: the work has not ended.</summary>
    public bool IsLive => Pool is not null && Pool.IsLive(Slot, Serial);
}
