namespace RingMerge.Bench;

/// <summary>The device clock, which a run turns back to keep a countdown going for as long as it measures.</summary>
public sealed class RewindableClock : TimeProvider
{
    private TimeSpan _offset;

    public void Rewind(TimeSpan by) => _offset -= by;

    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + _offset;
}
