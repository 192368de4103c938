using System.Runtime.InteropServices;

namespace Pullshot.Platform.Timing;

/// <summary>
/// The slots of a <see cref="SlotPool"/> grouped by a key (a target object, an owner, an id): a
/// doubly linked list through the slots per key, so finding, pausing or cancelling the work of one
/// key costs the size of its group, not a scan of the pool. Allocates only while it grows.
/// </summary>
internal sealed class SlotIndex<TKey>
    where TKey : notnull
{
    private const int NotLinked = -2;

    private readonly Dictionary<TKey, int> heads;
    private int[] next = [];
    private int[] prev = [];

    public SlotIndex()
    {
        heads = [];
    }

    /// <summary>Sized for <paramref name="keys"/> keys and <paramref name="capacity"/> slots up front, so filling it to there allocates nothing.</summary>
    /// <param name="comparer">Identity for components and objects: their lookups then skip the virtual equality steps.</param>
    public SlotIndex(int keys, int capacity, IEqualityComparer<TKey>? comparer = null)
    {
        heads = new Dictionary<TKey, int>(keys, comparer);
        next = new int[capacity];
        prev = new int[capacity];
        Array.Fill(prev, NotLinked);
    }

    /// <summary>First slot of the key's group, or -1.</summary>
    public int First(TKey key) => heads.TryGetValue(key, out int head) ? head : -1;

    /// <summary>The slot after <paramref name="slot"/> in its group, or -1.</summary>
    public int Next(int slot) => next[slot];

    /// <summary>
    /// Adds a handle to the current use of every slot in the key's group to <paramref name="into"/>,
    /// oldest first: acting on the group may run game code that changes it, so it is taken first.
    /// </summary>
    public void Take(TKey key, SlotPool pool, List<SlotHandle> into)
    {
        int from = into.Count;
        for (int slot = First(key); slot >= 0; slot = next[slot])
        {
            into.Add(new SlotHandle(pool, slot, pool.SerialOf(slot)));
        }

        // Groups are pushed at the front; taken the other way round they come in the order they were made.
        into.Reverse(from, into.Count - from);
    }

    public bool IsLinked(int slot) => slot < prev.Length && prev[slot] != NotLinked;

    /// <summary>Adds <paramref name="slot"/> to the key's group; the pool's capacity sizes the links.</summary>
    public void Add(TKey key, int slot, int capacity)
    {
        if (next.Length < capacity)
        {
            int old = next.Length;
            Array.Resize(ref next, capacity);
            Array.Resize(ref prev, capacity);
            Array.Fill(prev, NotLinked, old, capacity - old);
        }

        // Pushed at the front: acting on a group (pause, kill, cancel) runs no game code, so order is free.
        // One lookup for reading the head and writing the new one.
        ref int headOfKey = ref CollectionsMarshal.GetValueRefOrAddDefault(heads, key, out bool exists);
        int head = exists ? headOfKey : -1;
        next[slot] = head;
        prev[slot] = -1;
        if (head >= 0)
        {
            prev[head] = slot;
        }

        headOfKey = slot;
    }

    public void Remove(TKey key, int slot)
    {
        if (!IsLinked(slot))
        {
            return;
        }

        int p = prev[slot];
        int n = next[slot];
        if (p >= 0)
        {
            next[p] = n;
        }
        else if (n >= 0)
        {
            heads[key] = n;
        }
        else
        {
            heads.Remove(key);
        }

        if (n >= 0)
        {
            prev[n] = p;
        }

        prev[slot] = NotLinked;
        next[slot] = -1;
    }
}
