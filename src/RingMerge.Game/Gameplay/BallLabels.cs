namespace RingMerge.Game.Gameplay;

/// <summary>
/// The short label of a ball: its value 2^n written as 2, 4, … 2048, then 4k … 2048k, 4m and on,
/// counting suffixes in steps of 1024. Labels are made once per number and reused, so drawing a
/// ball never builds a string.
/// </summary>
public static class BallLabels
{
    /// <summary>The last number with a label: its suffix is "zz", and past it the letters run out.</summary>
    public const int HighestNumber = 6811;

    private static readonly string[] Suffixes = ["", "k", "m", "b", "t"];
    private static string?[] _cache = new string?[64];

    // Shared by every game in the process: a label depends on its number alone. Two threads may
    // build the same label at once; either copy is right, so the cache takes no lock.
    public static string For(int number)
    {
        if (number < 0) return Build(number);
        var cache = Volatile.Read(ref _cache);
        if (number >= cache.Length)
        {
            var grown = new string?[Math.Max(number + 1, cache.Length * 2)];
            Array.Copy(cache, grown, cache.Length);
            Volatile.Write(ref _cache, grown);
            cache = grown;
        }
        return cache[number] ??= Build(number);
    }

    private static string Build(int n)
    {
        var leading = LeadingPart(n);
        if (n < 12) return leading;
        var c = (n - 2) / 10;
        return leading + Suffix(c);
    }

    private static string LeadingPart(int n)
    {
        // Numbers one past a multiple of ten read 2048 of the previous suffix, not 2 of the next.
        if (Mod(n, 10) == 1) return n == 1 ? "2" : "2048";
        var x = Mod(n, 10) == 0 ? 10 : Mod(n, 10);
        return (1L << x).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static string Suffix(int c)
    {
        if (c < Suffixes.Length) return Suffixes[c];
        var first = (char)('a' + (c - 5) / 26);
        var second = (char)('a' + (c - 5) % 26);
        return string.Concat(first.ToString(), second.ToString());
    }

    private static int Mod(int a, int m) => ((a % m) + m) % m;
}
