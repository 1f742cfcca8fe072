using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace RingMerge.Service.Storage;

/// <summary>
/// A failing database fails every write; the log gets the first failure, then one summary per
/// period while it lasts, and one line when writes succeed again.
/// </summary>
internal sealed class StoreFaultLog(ILogger logger, Func<string, string>? redact = null)
{
    private static readonly TimeSpan _period = TimeSpan.FromSeconds(10);

    private readonly Lock _gate = new();
    private readonly Func<string, string> _redact = redact ?? (text => text);
    private int _failuresSinceLog;
    private long _lastLog;
    private bool _failing;

    /// <param name="count">How many registrations the failed write carried.</param>
    public void Failed(int count, Exception ex)
    {
        lock (_gate)
        {
            var now = Stopwatch.GetTimestamp();
            if (_failing && Stopwatch.GetElapsedTime(_lastLog, now) < _period)
            {
                _failuresSinceLog++;
                return;
            }
            // The reason is written as text, never the exception itself: a driver's message can
            // quote what it was given, and only the redacted form may reach the log.
            var reason = _redact($"{ex.GetType().Name}: {ex.Message}");
            if (_failing)
                logger.LogError("Registrations still cannot be saved: {Count} more writes refused, the last holding {Size} ({Reason})", _failuresSinceLog + 1, count, reason);
            else
                logger.LogError("Registrations cannot be saved ({Reason}); a write holding {Count} was refused, and the clients will retry", reason, count);
            _failing = true;
            _failuresSinceLog = 0;
            _lastLog = now;
        }
    }

    public void Succeeded()
    {
        if (!Volatile.Read(ref _failing))
            return;
        lock (_gate)
        {
            if (!_failing)
                return;
            logger.LogWarning("Registrations are saved again ({Count} writes refused since the last report)", _failuresSinceLog);
            _failing = false;
            _failuresSinceLog = 0;
        }
    }

    /// <summary>Writes what was refused since the last line, at a close.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_failuresSinceLog > 0)
                logger.LogError("{Count} more writes of registrations could not be saved before the store closed", _failuresSinceLog);
            _failuresSinceLog = 0;
        }
    }
}
