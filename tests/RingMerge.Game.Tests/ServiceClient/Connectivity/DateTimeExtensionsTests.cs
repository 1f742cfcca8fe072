/*
 * Pins how integer stamps become dates: a long counts milliseconds from the Unix epoch and an int
 * counts seconds, both giving UTC. Stamps of zero or less become DateTime.MinValue, and one past
 * the calendar lands in its last year.
 */
using RingMerge.Game.ServiceClient.Connectivity;

namespace RingMerge.Game.Tests.ServiceClient.Connectivity;

public sealed class DateTimeExtensionsTests
{
    [Theory]
    [InlineData(0L)]
    [InlineData(-1L)]
    [InlineData(long.MinValue)]
    public void Zero_and_negative_stamps_are_the_smallest_date_not_the_epoch(long stamp)
    {
        Assert.Equal(DateTime.MinValue, stamp.FromUnixTimestamp());
        // Clamping keeps the int negative: a bare cast of long.MinValue keeps only its low 32
        // bits, which are zero, and would just repeat the first row.
        Assert.Equal(DateTime.MinValue, ((int)Math.Max(stamp, int.MinValue)).FromUnixTimestamp());
    }

    [Fact]
    public void Milliseconds_and_seconds_count_from_the_epoch_in_utc()
    {
        var fromMilliseconds = 1000L.FromUnixTimestamp();
        var fromSeconds = 1.FromUnixTimestamp();

        Assert.Equal(new DateTime(1970, 1, 1, 0, 0, 1, DateTimeKind.Utc), fromMilliseconds);
        Assert.Equal(DateTimeKind.Utc, fromMilliseconds.Kind);
        Assert.Equal(fromMilliseconds, fromSeconds);
        Assert.Equal(DateTimeKind.Utc, fromSeconds.Kind);
        Assert.Equal(new DateTime(2024, 3, 9, 14, 5, 7, 250, DateTimeKind.Utc), 1709993107250L.FromUnixTimestamp());
    }

    [Fact]
    public void A_stamp_beyond_the_calendar_does_not_throw() =>
        Assert.Equal(DateTime.MaxValue.Year, long.MaxValue.FromUnixTimestamp().Year);
}
