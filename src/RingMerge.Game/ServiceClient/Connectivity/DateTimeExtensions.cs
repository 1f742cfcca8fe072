namespace RingMerge.Game.ServiceClient.Connectivity;

/// <summary>The service's Unix time stamps as UTC date-times.</summary>
public static class DateTimeExtensions
{
    /// <summary>Seconds since the epoch; zero or less means "never", the smallest date-time.</summary>
    public static DateTime FromUnixTimestamp(this int timestamp) =>
        timestamp <= 0 ? DateTime.MinValue : DateTime.UnixEpoch.AddSeconds(timestamp);

    /// <summary>Milliseconds since the epoch; zero or less means "never", the smallest date-time.</summary>
    public static DateTime FromUnixTimestamp(this long timestamp) =>
        timestamp <= 0 ? DateTime.MinValue
        // Past the calendar's end the addition would throw; the service never sends that, a damaged reply might.
        : timestamp >= MaxMilliseconds ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Utc)
        : DateTime.UnixEpoch.AddMilliseconds(timestamp);

    private const long MaxMilliseconds = (3155378975999999999L - 621355968000000000L) / TimeSpan.TicksPerMillisecond;
}
