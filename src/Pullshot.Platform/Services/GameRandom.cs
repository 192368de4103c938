namespace Pullshot.Platform.Services;

/// <summary>
/// The one source of random numbers for the whole game (shuffles, picks of kinds,
/// materials, shake jitter), so that a seed reproduces a run. PCG32: small, fast, the same on every platform.
/// </summary>
public sealed class GameRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    private ulong state;
    private ulong increment;

    public GameRandom(ulong seed)
    {
        Reseed(seed);
    }

    public ulong Seed { get; private set; }

    public void Reseed(ulong seed)
    {
        Seed = seed;
        state = 0;
        increment = (seed << 1) | 1UL;
        NextUInt();
        state += seed;
        NextUInt();
    }

    public uint NextUInt()
    {
        ulong old = state;
        state = (old * Multiplier) + increment;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>An integer from <paramref name="minInclusive"/> to <paramref name="maxExclusive"/> − 1; the minimum when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        ulong span = (ulong)((long)maxExclusive - minInclusive);
        // Lemire's multiply-shift with rejection: unbiased.
        ulong threshold = (0x1_0000_0000UL - span) % span;
        while (true)
        {
            ulong m = (ulong)NextUInt() * span;
            if ((m & 0xFFFF_FFFFUL) >= threshold)
            {
                return (int)((long)minInclusive + (long)(m >> 32));
            }
        }
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float min, float max) => min + ((max - min) * Value());
}
