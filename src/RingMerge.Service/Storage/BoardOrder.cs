using System.Collections.Concurrent;
using System.Diagnostics;
using RingMerge.Service.Leaderboards;
using RingMerge.Service.Tracker;

namespace RingMerge.Service.Storage;

/// <summary>A real player's place on a board: score descending, then the order they joined in.</summary>
internal readonly record struct Standing(long PlayerId, long Score, long Order)
{
    public static int Compare(long scoreA, long orderA, long scoreB, long orderB) =>
        scoreA != scoreB ? scoreB.CompareTo(scoreA) : orderA.CompareTo(orderB);
}

/// <summary>What <see cref="BoardOrder.ReadWindow"/> found: the player's place and the window's bounds.</summary>
internal readonly record struct WindowRead(Standing Place, long FirstIndex, long First, long Last);

/// <summary>A snapshot's row: the place and the profile on file (null when the player never had one).</summary>
internal readonly record struct SnapshotRow(Standing Place, string? Profile);

/// <summary>
/// A board's real rows in rank order, kept in the service's memory so a rank is a binary search
/// and a window a copy, instead of counting and skipping rows of the index on every call.
/// Within a period a score only grows and a row never leaves its board, so every change is a
/// merge that keeps the higher score: a snapshot of the database and this process's own commits
/// may arrive in any order and still give the same rows. The rows' profiles are held beside them,
/// as the last snapshot or this process's last write left them, so a window needs no database.
/// </summary>
internal sealed class BoardOrder(Board board)
{
    private readonly Lock _gate = new();
    private readonly Dictionary<long, Standing> _places = [];
    // Each as stored and as escaped for a reply: escaped once when it changes, not for every reply.
    private readonly Dictionary<long, (string Text, PreEncodedString Encoded)> _profiles = [];
    private Standing[] _rows = new Standing[8];
    private int _count;
    private PreEncodedString[]? _rivalProfiles;

    // Stopwatch timestamps: when the last snapshot began, and when the order was last asked for.
    private long _snapshotAt;
    private long _usedAt = Stopwatch.GetTimestamp();
    private int _refreshing;

    public Board Board { get; } = board;

    /// <summary>Completed once the first snapshot is merged; until then the rows are only this process's commits.</summary>
    public TaskCompletionSource Loaded { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public long UsedAt => Volatile.Read(ref _usedAt);

    public void Touch() => Volatile.Write(ref _usedAt, Stopwatch.GetTimestamp());

    public bool IsOlderThan(TimeSpan age) => Stopwatch.GetElapsedTime(Volatile.Read(ref _snapshotAt)) > age;

    /// <summary>True for the one caller that is to refresh the order now; the others read it as it is.</summary>
    public bool TryBeginRefresh() => Interlocked.CompareExchange(ref _refreshing, 1, 0) == 0;

    public void EndRefresh() => Volatile.Write(ref _refreshing, 0);

    public void SnapshotBegins(long timestamp) => Volatile.Write(ref _snapshotAt, timestamp);

    public Standing? PlaceOf(long playerId)
    {
        lock (_gate)
            return _places.TryGetValue(playerId, out var place) ? place : null;
    }

    /// <summary>Takes the row in, or its higher score when the player is there already, with the profile they wrote.</summary>
    public void Merge(Standing row, string? profile = null)
    {
        lock (_gate)
        {
            MergeLocked(row);
            if (profile is not null)
                KeepProfileLocked(row.PlayerId, profile);
        }
    }

    /// <summary>The profile a player on this board last wrote through this process.</summary>
    public void KeepProfile(long playerId, string profile)
    {
        lock (_gate)
        {
            if (_places.ContainsKey(playerId))
                KeepProfileLocked(playerId, profile);
        }
    }

    /// <summary>Merges a snapshot read in rank order; into an empty order it is taken whole.</summary>
    public void MergeAll(List<SnapshotRow> rows)
    {
        lock (_gate)
        {
            if (_count == 0)
            {
                _rows = new Standing[Math.Max(8, rows.Count + rows.Count / 8)];
                _places.EnsureCapacity(rows.Count);
                foreach (var (place, _) in rows)
                {
                    _rows[_count++] = place;
                    _places[place.PlayerId] = place;
                }
            }
            else
            {
                foreach (var (place, _) in rows)
                    MergeLocked(place);
            }
            foreach (var (place, profile) in rows)
            {
                if (profile is not null)
                    KeepProfileLocked(place.PlayerId, profile);
            }
        }
    }

    /// <summary>Real rows ranked before a row of this score and order.</summary>
    public int CountBefore(long score, long order)
    {
        lock (_gate)
            return LowerBound(score, order, _count);
    }

    /// <summary>
    /// The player's window among the real rows and the rivals, read at one moment: the ranks it
    /// spans and the real rows from one before any that could fall inside it (see
    /// <see cref="RankingWindow.Merge"/>). Null when the player has no row here.
    /// </summary>
    public (WindowRead? Read, StoredRow[]? Rows) ReadWindow(long playerId, RivalRow[] rivals)
    {
        lock (_gate)
        {
            if (!_places.TryGetValue(playerId, out var place))
                return (null, null);
            var rank = LowerBound(place.Score, place.Order, _count) + RankingWindow.RivalsAhead(rivals, place.Score) + 1L;
            var (first, last) = RankingWindow.Bounds(rank, _count + rivals.Length);
            var firstIndex = (int)Math.Clamp(first - 2 - rivals.Length, 0, _count);
            var end = (int)Math.Clamp(last, firstIndex, _count);
            var rows = new StoredRow[end - firstIndex];
            for (var i = 0; i < rows.Length; i++)
            {
                var row = _rows[firstIndex + i];
                rows[i] = new StoredRow(row.PlayerId, row.Score, row.Order,
                    _profiles.TryGetValue(row.PlayerId, out var profile) ? profile.Encoded : null);
            }
            return (new WindowRead(place, firstIndex, first, last), rows);
        }
    }

    /// <summary>A rival's profile never changes within its board, so it is made once.</summary>
    public PreEncodedString RivalProfile(int slot)
    {
        var profiles = _rivalProfiles ??= CreateRivalProfiles();
        return profiles[slot];
    }

    private PreEncodedString[] CreateRivalProfiles()
    {
        var profiles = new PreEncodedString[Board.RivalCount];
        for (var slot = 0; slot < profiles.Length; slot++)
            profiles[slot] = PreEncodedString.Encode(Rivals.ProfileOf(Board, slot));
        return profiles;
    }

    private void KeepProfileLocked(long playerId, string profile)
    {
        if (!_profiles.TryGetValue(playerId, out var kept) || kept.Text != profile)
            _profiles[playerId] = (profile, PreEncodedString.Encode(profile));
    }

    private void MergeLocked(Standing row)
    {
        int at;
        if (_places.TryGetValue(row.PlayerId, out var old))
        {
            if (row.Score <= old.Score)
                return;
            // A higher score only moves the row forward: the rows it passes shift back by one.
            var from = LowerBound(old.Score, old.Order, _count);
            at = LowerBound(row.Score, old.Order, from);
            Array.Copy(_rows, at, _rows, at + 1, from - at);
            row = row with { Order = old.Order };
        }
        else
        {
            if (_count == _rows.Length)
                Array.Resize(ref _rows, _rows.Length * 2);
            at = LowerBound(row.Score, row.Order, _count);
            Array.Copy(_rows, at, _rows, at + 1, _count - at);
            _count++;
        }
        _rows[at] = row;
        _places[row.PlayerId] = row;
    }

    /// <summary>The first index among the first <paramref name="end"/> rows that ranks at or after the given place.</summary>
    private int LowerBound(long score, long order, int end)
    {
        var (low, high) = (0, end);
        while (low < high)
        {
            var middle = (low + high) >>> 1;
            var row = _rows[middle];
            if (Standing.Compare(row.Score, row.Order, score, order) < 0)
                low = middle + 1;
            else
                high = middle;
        }
        return low;
    }
}

/// <summary>The orders of the boards in use, by board id; one that nobody asks for a while is let go.</summary>
internal sealed class BoardOrders
{
    private static readonly TimeSpan _idleLimit = TimeSpan.FromMinutes(2);
    private readonly ConcurrentDictionary<int, BoardOrder> _orders = new();
    private long _sweptAt = Stopwatch.GetTimestamp();

    public BoardOrder? Find(int boardId) => _orders.TryGetValue(boardId, out var order) ? order : null;

    /// <summary>The board's order, and whether this caller made it (and so loads its first snapshot).</summary>
    public (BoardOrder Order, bool Made) GetOrAdd(Board board)
    {
        SweepNowAndThen();
        var made = new BoardOrder(board);
        var order = _orders.GetOrAdd(board.Id, made);
        return (order, ReferenceEquals(order, made));
    }

    public void Forget(BoardOrder order) => _orders.TryRemove(new KeyValuePair<int, BoardOrder>(order.Board.Id, order));

    private void SweepNowAndThen()
    {
        var swept = Volatile.Read(ref _sweptAt);
        if (Stopwatch.GetElapsedTime(swept) < _idleLimit / 4 || Interlocked.CompareExchange(ref _sweptAt, Stopwatch.GetTimestamp(), swept) != swept)
            return;
        foreach (var (_, order) in _orders)
        {
            if (Stopwatch.GetElapsedTime(order.UsedAt) > _idleLimit)
                Forget(order);
        }
    }
}
