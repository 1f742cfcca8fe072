namespace RingMerge.Naming;

/// <summary>
/// A pseudo-random generator of our own (SplitMix64), so that a seed gives the same draws on every
/// machine and runtime version: a player's generated name and icon must read the same on every
/// device that shows them, and the service draws its rivals with it too.
/// </summary>
public struct SeededRandom(int seed)
{
    private ulong _state = unchecked((ulong)(uint)seed * 0x9E3779B97F4A7C15UL);

    /// <summary>An integer in 0 … <paramref name="maxExclusive"/> − 1; 0 when the range is empty.</summary>
    public int Next(int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxExclusive);
        // Multiply-shift keeps the draw to one step of the generator and is the same everywhere.
        return (int)(((NextUInt64() >> 32) * (ulong)maxExclusive) >> 32);
    }

    /// <summary>An integer in <paramref name="minInclusive"/> … <paramref name="maxExclusive"/> − 1.</summary>
    public int Next(int minInclusive, int maxExclusive)
    {
        if (maxExclusive < minInclusive)
            throw new ArgumentOutOfRangeException(nameof(maxExclusive), "The upper bound lies below the lower one.");
        return minInclusive + Next(maxExclusive - minInclusive);
    }

    /// <summary>A fraction in [0, 1).</summary>
    public double NextDouble() => (NextUInt64() >> 11) * (1.0 / (1UL << 53));

    private ulong NextUInt64()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
