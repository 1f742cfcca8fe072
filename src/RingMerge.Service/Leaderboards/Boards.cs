using RingMerge.Service.Tracker;

namespace RingMerge.Service.Leaderboards;

/// <summary>
/// One period of one mode: the world board, a country's board or one league group. Its id is
/// never reused, so a new period always shows as a new id.
/// </summary>
public sealed record Board(
    int Id,
    LeaderboardMode Mode,
    long Period,
    string Region,
    int Level,
    long StartsAtMs,
    long ExpiresOnMs,
    int RivalCount,
    double RivalPace,
    bool Closed)
{
    /// <summary>Open for gains: not closed and not yet past its end.</summary>
    public bool TakesGains(long nowMs) => !Closed && nowMs < ExpiresOnMs;
}

/// <summary>A real player's row as stored: <paramref name="Order"/> settles ties, earlier first.</summary>
public readonly record struct StoredRow(long PlayerId, long Score, long Order, PreEncodedString? Profile);

/// <summary>One row of an answer.</summary>
public readonly record struct RankedRow(long PlayerId, uint Rank, uint Score, PreEncodedString Profile);

/// <summary>A board's answer to one player: the rows they may see and, after a gain, where they stood before.</summary>
public sealed record BoardRanking(int BoardId, IReadOnlyList<RankedRow> Rows, int PreviousRank);
