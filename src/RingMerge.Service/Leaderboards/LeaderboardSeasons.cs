using System.Diagnostics;
using Microsoft.Extensions.Logging;
using RingMerge.Service.Storage;

namespace RingMerge.Service.Leaderboards;

/// <summary>
/// Closes ended periods before anyone joins the next one. The first request of a process after a
/// period's end does it (or waits for whichever process claimed it first); every later request of
/// that period finds it done without asking the database.
/// </summary>
public sealed class LeaderboardSeasons(ServiceOptions options, IServiceStore store, ILogger<LeaderboardSeasons> logger)
{
    private static readonly LeaderboardMode[] Modes = [LeaderboardMode.General, LeaderboardMode.Regional, LeaderboardMode.League];

    // Per mode: every period before this one is known to be closed.
    private readonly long[] _closedBefore = [long.MinValue, long.MinValue, long.MinValue];
    private readonly SemaphoreSlim[] _closing = [new(1, 1), new(1, 1), new(1, 1)];

    public async Task CloseEndedAsync(DateTimeOffset now, CancellationToken cancellationToken)
    {
        foreach (var mode in Modes)
            await CloseEndedAsync(mode, now, cancellationToken).ConfigureAwait(false);
    }

    private async Task CloseEndedAsync(LeaderboardMode mode, DateTimeOffset now, CancellationToken cancellationToken)
    {
        var rules = options.Leaderboards;
        var current = rules.PeriodIndex(mode, now);
        var index = (int)mode;
        if (Volatile.Read(ref _closedBefore[index]) >= current)
            return;
        await _closing[index].WaitAsync(cancellationToken).ConfigureAwait(false);
        try
        {
            if (_closedBefore[index] >= current)
                return;
            // A league's close opens groups in the period after it, which may have ended as well.
            var tried = new HashSet<long>();
            while (true)
            {
                var ended = (await store.Leaderboards.ExpiredPeriodsAsync(mode, now, cancellationToken).ConfigureAwait(false))
                    .Where(tried.Add).ToList();
                if (ended.Count == 0)
                    break;
                foreach (var period in ended)
                {
                    var started = Stopwatch.GetTimestamp();
                    if (await store.Leaderboards.ClosePeriodAsync(mode, period, rules, now, cancellationToken).ConfigureAwait(false) is { } closed)
                    {
                        logger.LogInformation("Closed the {Mode} boards of period {Period} in {Milliseconds:F0} ms",
                            mode, period, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                        if (closed.RewardsPaid > 0)
                            logger.LogInformation("Paid {Count} period-end rewards for the {Mode} boards of period {Period}", closed.RewardsPaid, mode, period);
                    }
                }
            }
            Volatile.Write(ref _closedBefore[index], current);
        }
        finally
        {
            _closing[index].Release();
        }
    }
}
