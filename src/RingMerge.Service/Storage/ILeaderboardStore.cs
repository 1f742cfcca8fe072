using System.Data.Common;
using RingMerge.Service.Leaderboards;
using RingMerge.Service.Rewards;

namespace RingMerge.Service.Storage;

/// <summary>What a gain came to.</summary>
public enum IncreaseStatus
{
    Credited,
    UnknownPlayer,
    OverBudget,
}

public sealed record IncreaseOutcome(IncreaseStatus Status, IReadOnlyList<BoardRanking> Rankings);

/// <summary>A period this process closed, and how many period-end rewards the close paid.</summary>
public sealed record PeriodClosed(int RewardsPaid);

/// <summary>The player's current boards, one per mode, and their rewards still kept, oldest first.</summary>
public sealed record JoinedBoards(IReadOnlyList<Board> Boards, IReadOnlyList<PeriodReward> Rewards);

/// <summary>
/// The boards as whole operations, each its own transaction (or two: a write, then a read of the
/// rows it answers). Every answer is a board as committed, so a request sees a period before its
/// close or after it, never half of one. Ranks come from an order of each board held in the
/// process: exact for what this process committed, and for other processes' rows no older than
/// <see cref="LeaderboardOptions.RanksRefreshInterval"/>; the requester's own row is always read.
/// </summary>
public interface ILeaderboardStore
{
    /// <summary>
    /// Puts the player on the current board of each mode, making boards as the period needs them,
    /// and stores the profile when one is given (else keeps the stored one, or makes the generated
    /// one). Null for a player the service never registered. The player's period-end rewards
    /// granted within <see cref="LeaderboardOptions.RewardRetention"/> come with the boards, read
    /// in the same transaction.
    /// </summary>
    Task<JoinedBoards?> JoinAsync(long playerId, string? profile, LeaderboardOptions rules, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>The rankings of those boards the player is on, in the order asked; null for an unknown player.</summary>
    Task<IReadOnlyList<BoardRanking>?> ReadRankingsAsync(
        long playerId, IReadOnlyList<int> boardIds, LeaderboardOptions rules, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>
    /// Credits <paramref name="points"/> to the player's row on each named board still open, all in
    /// one transaction within the player's budget; a refused call credits nothing.
    /// </summary>
    Task<IncreaseOutcome> IncreaseAsync(
        long playerId, IReadOnlyList<int> boardIds, long points, string? profile, LeaderboardOptions rules, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>The periods of the mode with a board past its end and not yet closed, oldest first.</summary>
    Task<IReadOnlyList<long>> ExpiredPeriodsAsync(LeaderboardMode mode, DateTimeOffset now, CancellationToken cancellationToken);

    /// <summary>
    /// Closes every board of the period, once across all processes: a league also moves its
    /// players up or down and groups them for the next period.
    /// </summary>
    /// <remarks>In the same transaction it pays each real player at a rewarded rank of a board with a pool.</remarks>
    /// <returns>What this close did; null when the period was closed already.</returns>
    Task<PeriodClosed?> ClosePeriodAsync(LeaderboardMode mode, long period, LeaderboardOptions rules, DateTimeOffset now, CancellationToken cancellationToken);
}

/// <summary>How a store runs the leaderboard's transactions; <see cref="LeaderboardStore"/> holds the statements both speak.</summary>
internal interface ITransactionRunner
{
    /// <summary>Runs the work in a write transaction and commits it; a database fault throws <see cref="StoreUnavailableException"/>.</summary>
    Task<T> WriteAsync<T>(Func<DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken);

    /// <summary>Runs the work in a transaction that sees one committed state throughout.</summary>
    Task<T> ReadAsync<T>(Func<DbTransaction, CancellationToken, Task<T>> work, CancellationToken cancellationToken);

    Task<bool> RunOnceAsync(string workKey, DateTimeOffset now, Func<DbTransaction, CancellationToken, Task> work, CancellationToken cancellationToken);
}
