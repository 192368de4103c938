namespace Pullshot.Desktop.Audio;

internal enum CommandKind : byte
{
    Play,
    Hold,
    Music,
}

internal readonly record struct MixCommand(CommandKind Kind, int Id, float Volume, float Pitch, long Seq = 0);

/// <summary>
/// Hands commands from the game's thread to the audio thread without locks: one writer, one reader,
/// a fixed ring (a full ring drops the newest command rather than wait).
/// </summary>
internal sealed class CommandQueue
{
    private const int Size = 1024;
    private readonly MixCommand[] ring = new MixCommand[Size];
    private int head;
    private int tail;

    /// <summary>Commands dropped because the ring was full.</summary>
    public int Dropped { get; private set; }

    /// <summary>Queues a command; false when the ring is full and it was dropped.</summary>
    public bool Enqueue(MixCommand c)
    {
        int h = head;
        int next = (h + 1) & (Size - 1);
        if (next == Volatile.Read(ref tail))
        {
            Dropped++;
            return false;
        }

        ring[h] = c;
        Volatile.Write(ref head, next);
        return true;
    }

    public bool TryDequeue(out MixCommand c)
    {
        int t = tail;
        if (t == Volatile.Read(ref head))
        {
            c = default;
            return false;
        }

        c = ring[t];
        Volatile.Write(ref tail, (t + 1) & (Size - 1));
        return true;
    }
}
