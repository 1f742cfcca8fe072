namespace RingMerge.Engine.Raylib;

/// <summary>
/// The durations of the most recent frames, kept in a fixed ring so a long session records
/// without allocating, and summarised as percentiles on demand.
/// </summary>
public sealed class FrameTimes
{
    private readonly double[] _seconds;
    private long _recorded;

    public FrameTimes(int capacity = 36_000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _seconds = new double[capacity];
    }

    /// <summary>Frames recorded in all; only the last <c>capacity</c> are kept.</summary>
    public long Recorded => _recorded;
    public int Count => (int)Math.Min(_recorded, _seconds.Length);

    public void Record(double seconds)
    {
        _seconds[_recorded % _seconds.Length] = seconds;
        _recorded++;
    }

    public FrameTimeSummary Summarize()
    {
        var count = Count;
        if (count == 0) return default;
        var sorted = new double[count];
        Array.Copy(_seconds, sorted, count);
        Array.Sort(sorted);

        var total = 0.0;
        foreach (var s in sorted) total += s;
        return new FrameTimeSummary(
            count,
            Percentile(sorted, 0.50) * 1000,
            Percentile(sorted, 0.90) * 1000,
            Percentile(sorted, 0.99) * 1000,
            sorted[^1] * 1000,
            total > 0 ? count / total : 0);
    }

    /// <summary>Nearest-rank percentile: the smallest recorded time that at least p of the frames do not exceed.</summary>
    private static double Percentile(double[] sorted, double p)
    {
        var rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }
}

public readonly record struct FrameTimeSummary(int Frames, double P50Ms, double P90Ms, double P99Ms, double MaxMs, double AverageFps)
{
    public override string ToString() => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"frame time ms: p50 {P50Ms:F2} p90 {P90Ms:F2} p99 {P99Ms:F2} max {MaxMs:F2}; average {AverageFps:F1} fps over {Frames} frames");
}
