using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace RingMerge.Service.Tracker;

/// <summary>Why a request was refused, as the summary line names it.</summary>
public enum Refusal
{
    Forbidden,
    BadField,
    TooLarge,
    BadContentType,
    UnreadableForm,
    BadRequest,
    InternalError,

    /// <summary>A connection closed unheard because the server held as many as it may.</summary>
    OverConnectionCap,

    /// <summary>A player past their budget of gains for the minute.</summary>
    OverBudget,
}

/// <summary>
/// Counts refused requests and writes one line per interval with the counts by reason, so a
/// flood of bad requests costs the log a line every few seconds instead of a line per request.
/// </summary>
public sealed class RejectionLog : IDisposable
{
    private static readonly string[] ReasonNames =
        ["forbidden", "bad field", "too large", "bad content type", "unreadable form", "bad request", "internal error", "connections over the cap", "over budget"];

    private readonly long[] _counts = new long[ReasonNames.Length];
    private readonly ILogger _logger;
    private readonly ITimer _timer;
    private readonly double _intervalSeconds;
    private int _failureLoggedThisInterval;

    public RejectionLog(ServiceOptions options, TimeProvider clock, ILogger<RejectionLog> logger)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(clock);
        _logger = logger;
        _intervalSeconds = options.RejectionSummaryInterval.TotalSeconds;
        _timer = clock.CreateTimer(_ => Flush(), null, options.RejectionSummaryInterval, options.RejectionSummaryInterval);
    }

    public void Count(Refusal reason) => Interlocked.Increment(ref _counts[(int)reason]);

    /// <summary>Counts an unexpected failure; the first of each interval is logged whole, for its stack.</summary>
    public void CountFailure(Exception failure, string path)
    {
        Count(Refusal.InternalError);
        if (Interlocked.Exchange(ref _failureLoggedThisInterval, 1) == 0)
            _logger.LogError(failure, "Request to {Path} failed (further failures in this interval are only counted)", path);
    }

    public void Dispose()
    {
        _timer.Dispose();
        // What the last interval counted is still worth its line.
        Flush();
    }

    private void Flush()
    {
        Interlocked.Exchange(ref _failureLoggedThisInterval, 0);
        long total = 0;
        Span<long> taken = stackalloc long[ReasonNames.Length];
        for (var i = 0; i < taken.Length; i++)
        {
            taken[i] = Interlocked.Exchange(ref _counts[i], 0);
            total += taken[i];
        }
        if (total == 0)
            return;

        var reasons = new StringBuilder();
        for (var i = 0; i < taken.Length; i++)
        {
            if (taken[i] == 0)
                continue;
            if (reasons.Length > 0)
                reasons.Append(", ");
            reasons.Append(ReasonNames[i]).Append(' ').Append(taken[i].ToString(CultureInfo.InvariantCulture));
        }
        _logger.LogWarning("Refused {Count} requests in the last {Seconds} s: {Reasons}", total, _intervalSeconds, reasons.ToString());
    }
}
