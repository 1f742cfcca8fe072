/*
 * Runs the leaderboard operations as work on a transaction, then brings the in-memory board orders
 * into line with what was committed. Joins and credits merge their rows after the commit, so an
 * order does not take in a row that the database rolls back. Rankings are answered through
 * AnswerAsync, which refreshes a stale order, reads the player's window from it and mixes in the
 * computed rivals. Orders are made and loaded on demand by OrderOfAsync. A period's close works on
 * the database alone: it ranks the rows itself, in SQL order, and does not touch the orders.
 */
using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using RingMerge.Service.Leaderboards;
using RingMerge.Service.Rewards;
using RingMerge.Service.Tracker;

namespace RingMerge.Service.Storage;

/// <summary>
/// The leaderboard operations in the SQL both stores speak (named parameters, ON CONFLICT, no
/// functions of one dialect), run through the store's own transactions. Ranks and windows are
/// read off each board's <see cref="BoardOrder"/>, never counted in SQL; the database holds the
/// truth and the orders follow it.
/// </summary>
internal sealed class LeaderboardStore(ITransactionRunner runner) : ILeaderboardStore
{
    /// <summary>
    /// Shared by concurrent requests. An order is added by OrderOfAsync; the other methods look one
    /// up with Find and must cope with its absence.
    /// </summary>
    private readonly BoardOrders _orders = new();

    /// <summary>
    /// ReadBoard reads these ten columns by position, 0 to 9, so their order is fixed. A statement
    /// that selects more appends it after them, starting at ordinal 10, and must alias lb_boards as
    /// b.
    /// </summary>
    private const string BoardColumns = "b.id, b.mode, b.period, b.region, b.level, b.starts_at, b.expires_on, b.rival_count, b.rival_pace, b.closed";

    /// <summary>
    /// The entry row carries its own copy of mode and period, so the player's board is found
    /// without knowing its region, level or group.
    /// </summary>
    private const string CurrentBoard = $"""
        SELECT {BoardColumns} FROM lb_entries e JOIN lb_boards b ON b.id = e.board_id
        WHERE e.player_id = @player AND e.mode = @mode AND e.period = @period;
        """;

    // The profile is read beside the boards: a player without a kept profile has no rows at all.
    private const string CurrentBoards = $"""
        SELECT {BoardColumns}, p.profile FROM lb_profiles p
        JOIN lb_entries e ON e.player_id = p.player_id
        JOIN lb_boards b ON b.id = e.board_id
        WHERE p.player_id = @player AND (
            (e.mode = 0 AND e.period = @period0) OR (e.mode = 1 AND e.period = @period1) OR (e.mode = 2 AND e.period = @period2));
        """;

    /// <summary>
    /// The score lands at ordinal 10 and seq at 11, where ReadPlace expects them.
    /// </summary>
    private const string PlayerOnBoard = $"""
        SELECT {BoardColumns}, e.score, e.seq FROM lb_entries e JOIN lb_boards b ON b.id = e.board_id
        WHERE e.board_id = @board AND e.player_id = @player;
        """;

    /// <summary>
    /// The conflict target is the board's identity. When two joins want the same board, the later
    /// insert changes nothing and the rival count and pace of the first stand; BoardOfAsync then
    /// reads back whichever row won.
    /// </summary>
    private const string MakeBoard = """
        INSERT INTO lb_boards (mode, period, region, level, group_key, starts_at, expires_on, rival_count, rival_pace, closed)
        VALUES (@mode, @period, @region, @level, @group, @starts, @expires, @rivals, @pace, 0)
        ON CONFLICT (mode, period, region, level, group_key) DO NOTHING;
        """;

    /// <summary>
    /// Filters on the same five columns as the conflict target of MakeBoard, so it finds the row
    /// whether this transaction inserted it or met it there.
    /// </summary>
    private const string FindBoard = $"""
        SELECT {BoardColumns} FROM lb_boards b
        WHERE b.mode = @mode AND b.period = @period AND b.region = @region AND b.level = @level AND b.group_key = @group;
        """;

    /// <summary>
    /// The sort must agree with Standing.Compare: an empty order takes these rows as they come,
    /// without sorting, and then searches them by halving. The left join keeps a player who has no
    /// profile row, with a null profile.
    /// </summary>
    private const string BoardRows = """
        SELECT e.player_id, e.score, e.seq, p.profile FROM lb_entries e LEFT JOIN lb_profiles p ON p.player_id = e.player_id
        WHERE e.board_id = @board ORDER BY e.score DESC, e.seq;
        """;

    // Counts the call and its points in the player's minute and keeps the profile sent with it, or
    // changes nothing when either count would pass its cap.
    private const string SpendBudget = """
        UPDATE lb_profiles SET
            budget_calls = CASE WHEN budget_window = @window THEN budget_calls + 1 ELSE 1 END,
            budget_points = CASE WHEN budget_window = @window THEN budget_points + @points ELSE @points END,
            budget_window = @window{0}
        WHERE player_id = @player
          AND (budget_window <> @window OR (budget_calls < @maxCalls AND budget_points + @points <= @maxPoints))
          AND @points <= @maxPoints;
        """;

    /// <summary>
    /// The budget statement's placeholder gets either one more assignment or nothing, so a profile
    /// sent with a gain is stored by the same update that counts the call, and is not stored when
    /// the budget refuses it.
    /// </summary>
    private static readonly string _spendKeepingProfile = string.Format(CultureInfo.InvariantCulture, SpendBudget, ", profile = @profile");
    private static readonly string _spend = string.Format(CultureInfo.InvariantCulture, SpendBudget, "");

    /// <summary>
    /// With two dollar signs the doubled braces are filled in by the compiler, while the
    /// single-brace {0} stays in the text for string.Format to replace with the list of board
    /// parameters.
    /// </summary>
    private const string PlacesOnBoards = $$"""
        SELECT {{BoardColumns}}, e.score, e.seq FROM lb_entries e JOIN lb_boards b ON b.id = e.board_id
        WHERE e.player_id = @player AND e.board_id IN ({0});
        """;

    /// <summary>
    /// A row that is closed, expired or would pass the largest score is left alone and missing from
    /// the returned rows; CreditAsync finds those by comparing ids. The check for an open board is
    /// part of the update, so no separate read is needed first.
    /// </summary>
    private const string CreditBelowLargest = """
        UPDATE lb_entries SET score = score + @points
        WHERE player_id = @player AND board_id IN ({0}) AND score + @points <= @max
          AND EXISTS (SELECT 1 FROM lb_boards b WHERE b.id = lb_entries.board_id AND b.closed = 0 AND b.expires_on > @now)
        RETURNING board_id, score, seq;
        """;

    /// <summary>
    /// Stops at the largest score instead of passing it. It does not check that a board is open, so
    /// the caller must pass just the ids of boards that still take gains.
    /// </summary>
    private const string Credit = """
        UPDATE lb_entries SET score = CASE WHEN score + @points > @max THEN @max ELSE score + @points END
        WHERE player_id = @player AND board_id IN ({0});
        """;

    /// <summary>Rows per multi-row statement when a close writes many.</summary>
    private const int Chunk = 200;

    /// <summary>
    /// Tries a read first and falls back to a write when the player lacks a current board, has no
    /// profile row or sends a changed profile. An unknown player also falls through to the write,
    /// where the players table decides.
    /// </summary>
    public async Task<JoinedBoards?> JoinAsync(long playerId, string? profile, LeaderboardOptions rules, DateTimeOffset now, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var rewardsSince = now - rules.RewardRetention;
        // Most calls find the player on every current board already: answered from one read, no write.
        var known = await runner.ReadAsync(async (transaction, token) =>
            await CurrentBoardsAsync(transaction, playerId, profile, rules, now, token).ConfigureAwait(false) is { } boards
                ? new JoinedBoards(boards, await PeriodRewards.KeptAsync(transaction, playerId, rewardsSince, token).ConfigureAwait(false))
                : null, cancellationToken)
            .ConfigureAwait(false);
        if (known is not null)
            return known;

        var joined = await runner.WriteAsync<(List<Place> Places, string Profile, IReadOnlyList<PeriodReward> Rewards)?>(async (transaction, token) =>
        {
            // Checked before anything is written, so an unknown player leaves no profile, board or
            // entry behind.
            if (!await PlayerExistsAsync(transaction, playerId, token).ConfigureAwait(false))
                return null;
            // The profile row must exist before the modes are joined: the league level is read
            // from it, and CurrentBoardsAsync starts from it on the next call.
            await KeepProfileAsync(transaction, playerId, profile, rules.CountryCode, token).ConfigureAwait(false);
            var places = new List<Place>(3);
            foreach (var mode in Modes)
                places.Add(await JoinModeAsync(transaction, playerId, mode, rules, now, token).ConfigureAwait(false));
            // Read back rather than taken from the argument, because a call without a profile
            // leaves an earlier or generated one in place, and that is the text the orders need.
            return (places, await StoredProfileAsync(transaction, playerId, token).ConfigureAwait(false) ?? "",
                await PeriodRewards.KeptAsync(transaction, playerId, rewardsSince, token).ConfigureAwait(false));
        }, cancellationToken).ConfigureAwait(false);
        if (joined is not { } written)
            return null;
        // Runs after the commit. A board without an order is skipped, since its first snapshot
        // will bring the row in when somebody asks for the ranking.
        foreach (var place in written.Places)
        {
            if (_orders.Find(place.Board.Id) is not { } order)
                continue;
            order.Merge(new Standing(playerId, place.Score, place.Order), written.Profile);
        }
        return new JoinedBoards([.. written.Places.Select(place => place.Board)], written.Rewards);
    }

    /// <summary>
    /// Looks for the player in the orders held in memory and asks the database just about the
    /// boards where that fails. A board the player is not on is left out of the answer, so the
    /// result can be shorter than the list of ids.
    /// </summary>
    public async Task<IReadOnlyList<BoardRanking>?> ReadRankingsAsync(
        long playerId, IReadOnlyList<int> boardIds, LeaderboardOptions rules, DateTimeOffset now, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(boardIds);
        ArgumentNullException.ThrowIfNull(rules);
        // A repeated id would otherwise be answered twice. From here on, orders and places are
        // parallel to this array, index for index.
        var ids = boardIds.Distinct().ToArray();
        var orders = new BoardOrder?[ids.Length];
        var unseen = false;
        for (var i = 0; i < ids.Length; i++)
        {
            if (_orders.Find(ids[i]) is { } order && order.PlaceOf(playerId) is not null)
                orders[i] = order;
            else
                unseen = true;
        }
        if (unseen)
        {
            // A board this process holds no order of, or a row it has not seen yet (joined
            // through another process): the database says whether the player is there.
            var known = orders.Any(order => order is not null);
            var places = await runner.ReadAsync<Place?[]?>(async (transaction, token) =>
            {
                // A place in any held order already proves that the player exists, so the lookup
                // is spared in that case.
                if (!known && !await PlayerExistsAsync(transaction, playerId, token).ConfigureAwait(false))
                    return null;
                var found = new Place?[ids.Length];
                for (var i = 0; i < ids.Length; i++)
                {
                    if (orders[i] is null)
                        found[i] = await PlayerOnBoardAsync(transaction, ids[i], playerId, token).ConfigureAwait(false);
                }
                return found;
            }, cancellationToken).ConfigureAwait(false);
            if (places is null)
                return null;
            for (var i = 0; i < ids.Length; i++)
            {
                // The player has no row on this board, or the board was already settled from
                // memory; in the second case orders[i] keeps the order found earlier.
                if (places[i] is not { } place)
                    continue;
                orders[i] = await OrderOfAsync(place.Board, cancellationToken).ConfigureAwait(false);
                // The order may have been loaded before this row was written elsewhere. Without
                // the merge, ReadWindow would not find the player and the board would drop out of
                // the answer.
                orders[i]!.Merge(new Standing(playerId, place.Score, place.Order));
            }
        }

        // A Before of -1 marks a board that was read and not credited, for which AnswerAsync
        // reports a previous rank of 0.
        var asked = new List<(BoardOrder Order, long Before)>(ids.Length);
        foreach (var order in orders)
        {
            if (order is not null)
                asked.Add((order, -1));
        }
        return await AnswerAsync(playerId, asked, rules, now, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Charges the budget and credits the boards in one transaction, then merges the committed
    /// scores into the orders and answers from them. The status is Credited even when no named
    /// board is open; the rankings are then empty, though the call has still used up budget.
    /// </summary>
    public async Task<IncreaseOutcome> IncreaseAsync(
        long playerId, IReadOnlyList<int> boardIds, long points, string? profile, LeaderboardOptions rules, DateTimeOffset now, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(boardIds);
        ArgumentNullException.ThrowIfNull(rules);
        var nowMs = now.ToUnixTimeMilliseconds();
        var ids = boardIds.Distinct().ToArray();
        var (status, credited) = await runner.WriteAsync(async (transaction, token) =>
        {
            // The budget is charged before any score changes, so a refusal can return at once with
            // no credit to undo.
            if (!await SpendAsync(transaction, playerId, points, profile, rules, nowMs, token).ConfigureAwait(false))
            {
                // Nothing counted: past the budget, or no profile row to count in yet (or no such player).
                if (!await PlayerExistsAsync(transaction, playerId, token).ConfigureAwait(false))
                    return (IncreaseStatus.UnknownPlayer, new List<Gain>());
                // A stored profile proves there was a row to count in, so it was a cap that
                // refused the update.
                if (await StoredProfileAsync(transaction, playerId, token).ConfigureAwait(false) is not null)
                    return (IncreaseStatus.OverBudget, new List<Gain>());
                // The player is registered but has no profile row yet. One is made and the charge
                // tried once more; it can still fail, for instance when 1500 points are sent
                // against a cap of 1000 a minute.
                await EnsureProfileAsync(transaction, playerId, rules.CountryCode, token).ConfigureAwait(false);
                if (!await SpendAsync(transaction, playerId, points, profile, rules, nowMs, token).ConfigureAwait(false))
                    return (IncreaseStatus.OverBudget, new List<Gain>());
            }
            return (IncreaseStatus.Credited, await CreditAsync(transaction, playerId, ids, points, nowMs, token).ConfigureAwait(false));
        }, cancellationToken).ConfigureAwait(false);
        if (status != IncreaseStatus.Credited)
            return new IncreaseOutcome(status, []);

        // The credit and the profile as committed, taken into each board's order before its rows are read.
        var asked = new List<(BoardOrder Order, long Before)>(credited.Count);
        // The gains come in the order the database returned them, followed by those of the slower
        // path. Sorting by position in ids gives the caller the boards in the order asked.
        foreach (var gain in credited.OrderBy(gain => Array.IndexOf(ids, gain.BoardId)))
        {
            // The cheapest source comes first: the board read while crediting, then the one kept
            // by a held order, and a read of the database when neither has it.
            var board = gain.Board ?? _orders.Find(gain.BoardId)?.Board
                ?? await runner.ReadAsync((transaction, token) => BoardAsync(transaction, gain.BoardId, token), cancellationToken).ConfigureAwait(false);
            var order = await OrderOfAsync(board, cancellationToken).ConfigureAwait(false);
            // The merge takes the score reached, not the points gained. If the order's snapshot
            // was loaded after the commit and already holds the gain, merging it again changes
            // nothing.
            order.Merge(new Standing(playerId, gain.After, gain.Order), profile);
            asked.Add((order, gain.Before));
        }
        if (profile is not null)
        {
            // Boards named but not credited (closed ones) show the new profile as well.
            foreach (var boardId in ids.Where(id => !credited.Exists(gain => gain.BoardId == id)))
                _orders.Find(boardId)?.KeepProfile(playerId, profile);
        }
        return new IncreaseOutcome(IncreaseStatus.Credited, await AnswerAsync(playerId, asked, rules, now, cancellationToken).ConfigureAwait(false));
    }

    public Task<IReadOnlyList<long>> ExpiredPeriodsAsync(LeaderboardMode mode, DateTimeOffset now, CancellationToken cancellationToken) =>
        runner.ReadAsync<IReadOnlyList<long>>(async (transaction, token) =>
        {
            await using var command = transaction.Command(
                "SELECT DISTINCT period FROM lb_boards WHERE mode = @mode AND closed = 0 AND expires_on <= @now ORDER BY period;");
            command.Add("@mode", (int)mode);
            command.Add("@now", now.ToUnixTimeMilliseconds());
            var periods = new List<long>();
            await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
                periods.Add(Convert.ToInt64(reader.GetValue(0), CultureInfo.InvariantCulture));
            return periods;
        }, cancellationToken);

    public async Task<PeriodClosed?> ClosePeriodAsync(LeaderboardMode mode, long period, LeaderboardOptions rules, DateTimeOffset now, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(rules);
        // The key is what makes the close happen once, so its text must stay stable: mode 2 and
        // period 57 give leaderboard-close:2:57. In another format, a period already closed would
        // no longer be recognised.
        var key = string.Create(CultureInfo.InvariantCulture, $"leaderboard-close:{(int)mode}:{period}");
        // Set from inside the work, because RunOnceAsync reports just whether the work ran. It is
        // used only when that answer is true.
        var paid = 0;
        var closed = await runner.RunOnceAsync(key, now, async (transaction, token) =>
            paid = await CloseAsync(transaction, mode, period, rules, now, token).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);
        return closed ? new PeriodClosed(paid) : null;
    }

    private static readonly LeaderboardMode[] Modes = [LeaderboardMode.General, LeaderboardMode.Regional, LeaderboardMode.League];

    private static async Task<Place> JoinModeAsync(DbTransaction transaction, long playerId, LeaderboardMode mode, LeaderboardOptions rules, DateTimeOffset now, CancellationToken token)
    {
        var period = rules.PeriodIndex(mode, now);
        // An existing entry has to be looked for first. The last league close may have placed the
        // player in a group under another key, and going straight on would give them a second
        // board in the same period.
        if (await CurrentBoardAsync(transaction, playerId, mode, period, token).ConfigureAwait(false) is { } current)
            return await PlayerOnBoardAsync(transaction, current.Id, playerId, token).ConfigureAwait(false) ?? throw new InvalidOperationException("A player's board lost their row.");
        // General shares one board and Regional one per country code, both with group key 0. The
        // stored league level is clamped to the tiers configured now, so a level of 7 with 5 tiers
        // joins tier 5.
        var shape = mode switch
        {
            LeaderboardMode.General => new BoardShape(mode, period, "", 0, 0, rules.RivalsPerBoard, rules.RivalPointsPerHour),
            LeaderboardMode.Regional => new BoardShape(mode, period, rules.CountryCode, 0, 0, rules.RivalsPerBoard, rules.RivalPointsPerHour),
            // A newcomer to this period's league gets a group of their own, full of rivals: keyed by
            // the player, so two processes joining them at once make one group.
            _ => new BoardShape(mode, period, "", Math.Clamp(await LeagueLevelAsync(transaction, playerId, token).ConfigureAwait(false), 1, rules.LeagueTiers),
                playerId, rules.LeagueGroupSize - 1, rules.RivalPointsPerHour),
        };
        var board = await BoardOfAsync(transaction, shape, rules, token).ConfigureAwait(false);
        await InsertEntriesAsync(transaction, board, [playerId], token).ConfigureAwait(false);
        // Read back because the insert does not name seq: the database supplies it, and the order
        // needs it to rank equal scores.
        return await PlayerOnBoardAsync(transaction, board.Id, playerId, token).ConfigureAwait(false) ?? throw new InvalidOperationException("A row just made could not be found.");
    }

    /// <summary>
    /// Freezes the period's boards and pays their rewards; a league's close also sets new levels
    /// and makes next period's groups.
    /// </summary>
    /// <returns>The rewards paid.</returns>
    private static async Task<int> CloseAsync(
        DbTransaction transaction, LeaderboardMode mode, long period, LeaderboardOptions rules, DateTimeOffset now, CancellationToken token)
    {
        // Kept by id for the ranking loop below. The reader is disposed before the next command
        // starts, as a connection may not allow a second command while one is still being read.
        var boards = new Dictionary<int, Board>();
        await using (var read = transaction.Command($"SELECT {BoardColumns} FROM lb_boards b WHERE b.mode = @mode AND b.period = @period;"))
        {
            read.Add("@mode", (int)mode);
            read.Add("@period", period);
            await using var reader = await read.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                var board = ReadBoard(reader);
                boards[board.Id] = board;
            }
        }
        // Marks the boards closed in the same transaction as the rewards and new groups, so those
        // become visible together. Once committed, the closed = 0 test keeps further credits off
        // these rows.
        await using (var close = transaction.Command("UPDATE lb_boards SET closed = 1 WHERE mode = @mode AND period = @period;"))
        {
            close.Add("@mode", (int)mode);
            close.Add("@period", period);
            await close.ExecuteNonQueryAsync(token).ConfigureAwait(false);
        }
        // Only a league has levels and groups to carry over; for the other modes the work ends
        // with the leaders' rewards.
        if (mode != LeaderboardMode.League)
            return await PeriodRewards.GrantLeadersAsync(transaction, boards.Values, rules, now, token).ConfigureAwait(false);
        if (boards.Count == 0)
            return 0;

        // Collected in full before anything is written, since the updates and inserts that follow
        // need the reader closed.
        var results = new List<(long Player, long Score, int Level)>();
        var grants = new List<Grant>();
        // Sorting by board first keeps a board's rows together, so a running counter gives each
        // row's place. Score and seq then rank them just as Standing.Compare does.
        await using (var read = transaction.Command("""
            SELECT board_id, player_id, score FROM lb_entries WHERE mode = @mode AND period = @period ORDER BY board_id, score DESC, seq;
            """))
        {
            read.Add("@mode", (int)mode);
            read.Add("@period", period);
            await using var reader = await read.ExecuteReaderAsync(token).ConfigureAwait(false);
            var boardId = -1;
            var index = 0;
            RivalRow[] rivals = [];
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                var id = Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture);
                var board = boards[id];
                if (id != boardId)
                {
                    (boardId, index) = (id, 0);
                    // The rivals are taken at the board's end and not at the present time, so a
                    // close that runs late still gives the same ranks.
                    rivals = Rivals.Standing(board, board.ExpiresOnMs);
                }
                var score = Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture);
                // The place among real players plus the rivals ahead of this score: the second
                // real row with three rivals ahead ranks 2 + 3 = 5.
                var rank = ++index + RankingWindow.RivalsAhead(rivals, score);
                results.Add((reader.GetInt64(1), score, NextLevel(board.Level, rank, rules)));
                if (PeriodRewards.Payout(board, rank, rules) is { } reward)
                    grants.Add(new Grant(reader.GetInt64(1), id, reward));
            }
        }
        // Done inside the closing transaction, so a close that fails later pays nothing and can be
        // tried again.
        await PeriodRewards.InsertAsync(transaction, grants, now, token).ConfigureAwait(false);

        foreach (var level in results.GroupBy(result => result.Level))
        {
            foreach (var chunk in level.Select(result => result.Player).Chunk(Chunk))
            {
                await using var update = transaction.Command($"UPDATE lb_profiles SET league_level = @level WHERE player_id IN ({Names("@p", chunk.Length)});");
                update.Add("@level", level.Key);
                for (var i = 0; i < chunk.Length; i++)
                    update.Add(Name("@p", i), chunk[i]);
                await update.ExecuteNonQueryAsync(token).ConfigureAwait(false);
            }
        }

        // Those who played are grouped by their new level, best first; who did not joins the
        // next period on their own when they come back.
        var next = period + 1;
        // Turns a group's average score into points per hour, the unit of a rival's pace.
        var hours = rules.LeaguePeriod.TotalHours;
        foreach (var level in results.Where(result => result.Score > 0).GroupBy(result => result.Level).OrderBy(level => level.Key))
        {
            // Counts the groups within one level. It can start again at each level because the
            // level is part of a board's identity.
            var groupIndex = 0;
            // Neighbours in score end up together, and the player id settles ties so that the
            // grouping is repeatable. With a group size of 20, 45 players make groups of 20, 20
            // and 5, the last filled up with 15 rivals.
            foreach (var group in level.OrderByDescending(result => result.Score).ThenBy(result => result.Player).Chunk(rules.LeagueGroupSize))
            {
                // Rivals keep pace with the group they join, within a quarter to four times the
                // usual rate. An average of 8400 over 168 hours is 50 an hour; with a usual rate
                // of 10 it is held to 40.
                var pace = Math.Clamp(group.Average(result => result.Score) / hours, rules.RivalPointsPerHour / 4, rules.RivalPointsPerHour * 4);
                // The keys run -1, -2, -3 and so on, which keeps these groups apart from a
                // newcomer's own group, keyed by a positive player id.
                var board = await BoardOfAsync(transaction,
                    new BoardShape(mode, next, "", level.Key, -++groupIndex, rules.LeagueGroupSize - group.Length, pace), rules, token).ConfigureAwait(false);
                await InsertEntriesAsync(transaction, board, [.. group.Select(result => result.Player)], token).ConfigureAwait(false);
            }
        }
        return grants.Count;
    }

    /// <summary>
    /// Expects the rank with rivals counted. With a promotion rank of 5 and a relegation rank of
    /// 16, ranks 1 to 5 go up, 16 and below go down, and 6 to 15 stay. The top tier cannot rise and
    /// level 1 cannot fall.
    /// </summary>
    private static int NextLevel(int level, long rank, LeaderboardOptions rules)
    {
        if (rank <= rules.PromotionRank && level < rules.LeagueTiers)
            return level + 1;
        if (rank >= rules.RelegationRank && level > 1)
            return level - 1;
        return level;
    }

    /// <summary>
    /// Each board's rows the player may see (the whole board when it has at most 100, else the
    /// window around them) and, for a board credited from <c>Before</c> ≥ 0, where that score
    /// stands now. The real rows' profiles are read in one go for all boards.
    /// </summary>
    private async Task<List<BoardRanking>> AnswerAsync(
        long playerId, List<(BoardOrder Order, long Before)> boards, LeaderboardOptions rules, DateTimeOffset now, CancellationToken cancellationToken)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var answers = new List<BoardRanking>(boards.Count);
        foreach (var (order, before) in boards)
        {
            // Must come before the window is read, so that a stale order has the chance to take in
            // other processes' rows first.
            await KeepFreshAsync(order, rules.RanksRefreshInterval, cancellationToken).ConfigureAwait(false);
            var rivals = Rivals.Standing(order.Board, nowMs);
            // The order has no row for this player, so the board is passed over without failing
            // the other boards.
            if (order.ReadWindow(playerId, rivals) is not ({ } read, { } real))
                continue;
            // Stays 0 for a board that was just read.
            var previous = 0L;
            // The order already holds the new score. Say the player went from 40 to 70 beside rows
            // of 90, 60 and 50: four rows now rank before 40, one of them the player's own, so
            // with no rivals the result is 4 + 1 - 1 = 4. If the score did not change, the own row
            // is not counted and nothing is taken off.
            if (before >= 0)
            {
                // Ranked as a row of the old score would be now, the player's own higher row not counted.
                previous = order.CountBefore(before, read.Place.Order) + RankingWindow.RivalsAhead(rivals, before) + 1
                    - (read.Place.Score > before ? 1 : 0);
            }
            var board = order.Board;
            // The first function supplies a generated profile by player id, for real rows without
            // a kept one; the second gives the order's cached profile of a rival by slot.
            var rows = RankingWindow.Merge(board, rivals, real, read.FirstIndex, read.First, read.Last,
                id => PreEncodedString.Encode(Profiles.Generated(id, board.Region)), order.RivalProfile);
            // The rank is worked out as a long and capped so that the cast cannot overflow.
            answers.Add(new BoardRanking(board.Id, rows, (int)Math.Min(previous, int.MaxValue)));
        }
        return answers;
    }

    /// <summary>The board's order, its first snapshot loaded by whichever request made it.</summary>
    private async Task<BoardOrder> OrderOfAsync(Board board, CancellationToken cancellationToken)
    {
        // Several requests may ask at once, but made is true for just the one whose order was
        // stored; that request must load it, and the others wait on Loaded.
        var (order, made) = _orders.GetOrAdd(board);
        // Resets the idle time, so that a sweep does not drop the order while it is being used.
        order.Touch();
        if (!made)
        {
            // Cancelling here ends this caller's wait and not the load. If the load fails, its
            // exception surfaces here as well.
            await order.Loaded.Task.WaitAsync(cancellationToken).ConfigureAwait(false);
            return order;
        }
        try
        {
            // The caller's token is deliberately not passed on: other requests may be waiting for
            // this load, and one client going away must not fail them.
            await LoadAsync(order, CancellationToken.None).ConfigureAwait(false);
            order.Loaded.TrySetResult();
            return order;
        }
        catch (Exception ex)
        {
            // The next request starts over with a new order.
            _orders.Forget(order);
            // Signalled after the order has been forgotten, so a waiter that tries again cannot
            // pick up the failed one. Without the signal the waiters would hang until cancelled.
            order.Loaded.TrySetException(ex);
            throw;
        }
    }

    /// <summary>
    /// Merges a new snapshot into an order older than <paramref name="maxAge"/>, so rows other
    /// processes wrote show up within that time; one request does it while the others read on.
    /// </summary>
    private async Task KeepFreshAsync(BoardOrder order, TimeSpan maxAge, CancellationToken cancellationToken)
    {
        // The age is tested first, so a fresh order never claims the refresh flag. A caller that
        // loses the claim returns at once and reads the rows as they stand.
        if (!order.IsOlderThan(maxAge) || !order.TryBeginRefresh())
            return;
        try
        {
            await LoadAsync(order, cancellationToken).ConfigureAwait(false);
        }
        finally
        {
            // Released on failure and cancellation too; a flag left set would stop later refreshes
            // of this order.
            order.EndRefresh();
        }
    }

    private async Task LoadAsync(BoardOrder order, CancellationToken cancellationToken)
    {
        // Taken before the read, because a row committed while the snapshot is being read may be
        // missing from it. Counting the age from here avoids making the order look fresher than it
        // is.
        var started = Stopwatch.GetTimestamp();
        var rows = await runner.ReadAsync(async (transaction, token) =>
        {
            await using var read = transaction.Command(BoardRows);
            read.Add("@board", order.Board.Id);
            var rows = new List<SnapshotRow>();
            await using var reader = await read.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                rows.Add(new SnapshotRow(
                    new Standing(reader.GetInt64(0), Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture), Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture)),
                    reader.IsDBNull(3) ? null : reader.GetString(3)));
            }
            return rows;
        }, cancellationToken).ConfigureAwait(false);
        // Rows this process committed during the read are not lost: the merge keeps the higher
        // score and does not remove rows missing from the snapshot.
        order.MergeAll(rows);
        // Recorded after the merge, so a load that throws leaves the old time in place and the
        // order still counts as stale.
        order.SnapshotBegins(started);
    }

    /// <summary>
    /// Inserts the board if it is missing and then selects it, so both cases take the same path.
    /// The board returned may carry a rival count and pace other than those of the shape, when an
    /// earlier caller made it.
    /// </summary>
    private static async Task<Board> BoardOfAsync(DbTransaction transaction, BoardShape shape, LeaderboardOptions rules, CancellationToken token)
    {
        var starts = rules.PeriodStart(shape.Mode, shape.Period);
        await using (var make = transaction.Command(MakeBoard))
        {
            AddShape(make, shape);
            make.Add("@starts", starts.ToUnixTimeMilliseconds());
            // The end is the start plus the mode's period length, and is itself outside the
            // period: a board is expired at that instant.
            make.Add("@expires", (starts + rules.PeriodOf(shape.Mode)).ToUnixTimeMilliseconds());
            make.Add("@rivals", shape.Rivals);
            make.Add("@pace", shape.Pace);
            await make.ExecuteNonQueryAsync(token).ConfigureAwait(false);
        }
        await using var find = transaction.Command(FindBoard);
        AddShape(find, shape);
        await using var reader = await find.ExecuteReaderAsync(token).ConfigureAwait(false);
        if (!await reader.ReadAsync(token).ConfigureAwait(false))
            throw new InvalidOperationException("A board just made could not be found.");
        return ReadBoard(reader);
    }

    /// <summary>
    /// Binds the five values that identify a board, for the insert and the select alike. Were the
    /// two to bind them differently, the board just made would not be found.
    /// </summary>
    private static void AddShape(DbCommand command, BoardShape shape)
    {
        command.Add("@mode", (int)shape.Mode);
        command.Add("@period", shape.Period);
        command.Add("@region", shape.Region);
        command.Add("@level", shape.Level);
        command.Add("@group", shape.GroupKey);
    }

    /// <summary>
    /// Starts each player at score 0. A row that already exists is left as it is, score included,
    /// so repeating the call is harmless; an empty array sends no statement.
    /// </summary>
    private static async Task InsertEntriesAsync(DbTransaction transaction, Board board, long[] players, CancellationToken token)
    {
        foreach (var chunk in players.Chunk(Chunk))
        {
            var values = new StringBuilder();
            for (var i = 0; i < chunk.Length; i++)
                values.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@board, {Name("@p", i)}, @mode, @period, 0)");
            await using var insert = transaction.Command(
                $"INSERT INTO lb_entries (board_id, player_id, mode, period, score) VALUES {values} ON CONFLICT DO NOTHING;");
            insert.Add("@board", board.Id);
            insert.Add("@mode", (int)board.Mode);
            insert.Add("@period", board.Period);
            for (var i = 0; i < chunk.Length; i++)
                insert.Add(Name("@p", i), chunk[i]);
            await insert.ExecuteNonQueryAsync(token).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// The player's three current boards in one statement, in the order of <see cref="Modes"/>;
    /// null when one is missing or the profile sent differs from the one kept (a write is due).
    /// </summary>
    private static async Task<List<Board>?> CurrentBoardsAsync(
        DbTransaction transaction, long playerId, string? profile, LeaderboardOptions rules, DateTimeOffset now, CancellationToken token)
    {
        await using var command = transaction.Command(CurrentBoards);
        command.Add("@player", playerId);
        for (var i = 0; i < Modes.Length; i++)
            command.Add(Name("@period", i), rules.PeriodIndex(Modes[i], now));
        // One slot per mode, filled by the mode's position in Modes, because the statement returns
        // its rows in no set order.
        var boards = new Board?[Modes.Length];
        await using (var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false))
        {
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                // Ordinal 10 is the profile, selected after the board columns. One differing row
                // is enough to give up, as the same text comes with every row.
                if (profile is not null && profile != reader.GetString(10))
                    return null;
                var board = ReadBoard(reader);
                boards[Array.IndexOf(Modes, board.Mode)] = board;
            }
        }
        // A slot still null means a board is missing. With no profile row the query returns
        // nothing, all slots stay null and the caller goes on to the write.
        return boards.All(board => board is not null) ? [.. boards.Select(board => board!)] : null;
    }

    private static async Task<Board?> CurrentBoardAsync(DbTransaction transaction, long playerId, LeaderboardMode mode, long period, CancellationToken token)
    {
        await using var command = transaction.Command(CurrentBoard);
        command.Add("@player", playerId);
        command.Add("@mode", (int)mode);
        command.Add("@period", period);
        await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
        return await reader.ReadAsync(token).ConfigureAwait(false) ? ReadBoard(reader) : null;
    }

    /// <summary>
    /// Null means the player has no row there, which also covers a board id that does not exist.
    /// </summary>
    private static async Task<Place?> PlayerOnBoardAsync(DbTransaction transaction, int boardId, long playerId, CancellationToken token)
    {
        await using var command = transaction.Command(PlayerOnBoard);
        command.Add("@board", boardId);
        command.Add("@player", playerId);
        await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
        return await reader.ReadAsync(token).ConfigureAwait(false) ? ReadPlace(reader) : null;
    }

    /// <summary>
    /// Works on statements that select the board columns followed by score and seq, in that order.
    /// </summary>
    private static Place ReadPlace(DbDataReader reader) => new(ReadBoard(reader),
        Convert.ToInt64(reader.GetValue(10), CultureInfo.InvariantCulture), Convert.ToInt64(reader.GetValue(11), CultureInfo.InvariantCulture));

    /// <summary>
    /// True when the update found a row and the caps allowed it. False does not say which of the
    /// two failed; IncreaseAsync works that out.
    /// </summary>
    private static async Task<bool> SpendAsync(
        DbTransaction transaction, long playerId, long points, string? profile, LeaderboardOptions rules, long nowMs, CancellationToken token)
    {
        await using var spend = transaction.Command(profile is null ? _spend : _spendKeepingProfile);
        spend.Add("@player", playerId);
        // The number of the minute since the Unix epoch, so the budget starts afresh on the minute
        // instead of sliding: 120,000 to 179,999 ms all fall in window 2.
        spend.Add("@window", nowMs / 60_000);
        spend.Add("@points", points);
        spend.Add("@maxCalls", (long)rules.CallsPerMinute);
        spend.Add("@maxPoints", rules.PointsPerMinute);
        if (profile is not null)
            spend.Add("@profile", profile);
        return await spend.ExecuteNonQueryAsync(token).ConfigureAwait(false) > 0;
    }

    /// <summary>
    /// Credits the player's rows on those boards still open. A gain that stays below the largest
    /// score is one statement answering the new scores; only a row it passes over (on a closed
    /// board, or about to saturate) is read and, if open, credited up to the largest score.
    /// </summary>
    private static async Task<List<Gain>> CreditAsync(DbTransaction transaction, long playerId, int[] ids, long points, long nowMs, CancellationToken token)
    {
        // The ids must be distinct, because the number of gains is compared with the number of ids
        // to tell whether a row was passed over.
        var gains = new List<Gain>(ids.Length);
        // An empty list would produce IN () with nothing inside, which is not standard SQL.
        if (ids.Length == 0)
            return gains;
        await using (var credit = transaction.Command(string.Format(CultureInfo.InvariantCulture, CreditBelowLargest, Names("@b", ids.Length))))
        {
            AddCredit(credit, playerId, points, ids);
            credit.Add("@now", nowMs);
            await using var reader = await credit.ExecuteReaderAsync(token).ConfigureAwait(false);
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                // Subtracting the points gives the exact score before, since this statement leaves
                // out any row that would have to be capped.
                var after = Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture);
                gains.Add(new Gain(Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture), after - points, after,
                    Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture), null));
            }
        }
        if (gains.Count == ids.Length)
            return gains;

        var rest = ids.Where(id => !gains.Exists(gain => gain.BoardId == id)).ToArray();
        // Drops boards the player is not on, then those that take no gains at this moment. What
        // remains are the open rows that the first statement held back for nearing the largest
        // score.
        var open = (await PlacesAsync(transaction, playerId, rest, token).ConfigureAwait(false)).Where(place => place.Board.TakesGains(nowMs)).ToArray();
        if (open.Length == 0)
            return gains;
        await using (var credit = transaction.Command(string.Format(CultureInfo.InvariantCulture, Credit, Names("@b", open.Length))))
        {
            AddCredit(credit, playerId, points, [.. open.Select(place => place.Board.Id)]);
            await credit.ExecuteNonQueryAsync(token).ConfigureAwait(false);
        }
        // The second statement returns no rows, so the new score is worked out here and must match
        // its CASE: 4,294,967,290 plus 10 stops at 4,294,967,295.
        gains.AddRange(open.Select(place => new Gain(place.Board.Id, place.Score, Math.Min(place.Score + points, uint.MaxValue), place.Order, place.Board)));
        return gains;
    }

    /// <summary>
    /// Shared by both credit statements. The parameter names must match the list made by Names with
    /// the same prefix and count.
    /// </summary>
    private static void AddCredit(DbCommand credit, long playerId, long points, int[] boardIds)
    {
        credit.Add("@points", points);
        // The ceiling of an unsigned 32-bit number, sent as a long because the sum it is compared
        // with can be larger.
        credit.Add("@max", (long)uint.MaxValue);
        credit.Add("@player", playerId);
        for (var i = 0; i < boardIds.Length; i++)
            credit.Add(Name("@b", i), boardIds[i]);
    }

    private static async Task<Board> BoardAsync(DbTransaction transaction, int boardId, CancellationToken token)
    {
        await using var find = transaction.Command($"SELECT {BoardColumns} FROM lb_boards b WHERE b.id = @board;");
        find.Add("@board", boardId);
        await using var reader = await find.ExecuteReaderAsync(token).ConfigureAwait(false);
        if (!await reader.ReadAsync(token).ConfigureAwait(false))
            throw new InvalidOperationException("A board just credited could not be found.");
        return ReadBoard(reader);
    }

    /// <summary>
    /// Returns the rows found in no set order; a board without the player is simply absent, so the
    /// list can be shorter than the ids.
    /// </summary>
    private static async Task<List<Place>> PlacesAsync(DbTransaction transaction, long playerId, int[] boardIds, CancellationToken token)
    {
        var places = new List<Place>(boardIds.Length);
        if (boardIds.Length == 0)
            return places;
        await using var command = transaction.Command(string.Format(CultureInfo.InvariantCulture, PlacesOnBoards, Names("@b", boardIds.Length)));
        command.Add("@player", playerId);
        for (var i = 0; i < boardIds.Length; i++)
            command.Add(Name("@b", i), boardIds[i]);
        await using var reader = await command.ExecuteReaderAsync(token).ConfigureAwait(false);
        while (await reader.ReadAsync(token).ConfigureAwait(false))
            places.Add(ReadPlace(reader));
        return places;
    }

    private static async Task<bool> PlayerExistsAsync(DbTransaction transaction, long playerId, CancellationToken token)
    {
        await using var command = transaction.Command("SELECT 1 FROM players WHERE id = @player;");
        command.Add("@player", playerId);
        // The scalar is null when no row matched, and 1 otherwise.
        return await command.ExecuteScalarAsync(token).ConfigureAwait(false) is not null;
    }

    private static async Task<string?> StoredProfileAsync(DbTransaction transaction, long playerId, CancellationToken token)
    {
        await using var command = transaction.Command("SELECT profile FROM lb_profiles WHERE player_id = @player;");
        command.Add("@player", playerId);
        // Gives null when there is no profile row, which is how IncreaseAsync tells a missing row
        // from a spent budget.
        return await command.ExecuteScalarAsync(token).ConfigureAwait(false) as string;
    }

    private static async Task<int> LeagueLevelAsync(DbTransaction transaction, long playerId, CancellationToken token)
    {
        await using var command = transaction.Command("SELECT league_level FROM lb_profiles WHERE player_id = @player;");
        command.Add("@player", playerId);
        // A player without a profile row counts as level 1.
        return Convert.ToInt32(await command.ExecuteScalarAsync(token).ConfigureAwait(false) ?? 1, CultureInfo.InvariantCulture);
    }

    /// <summary>Every player on a board has a profile row: the generated one until they send theirs.</summary>
    private static async Task EnsureProfileAsync(DbTransaction transaction, long playerId, string region, CancellationToken token)
    {
        // A conflict leaves the row alone, so a generated profile cannot replace one the player
        // has sent.
        await using var insert = transaction.Command("INSERT INTO lb_profiles (player_id, profile) VALUES (@player, @profile) ON CONFLICT (player_id) DO NOTHING;");
        insert.Add("@player", playerId);
        insert.Add("@profile", Profiles.Generated(playerId, region));
        await insert.ExecuteNonQueryAsync(token).ConfigureAwait(false);
    }

    private static async Task KeepProfileAsync(DbTransaction transaction, long playerId, string? profile, string region, CancellationToken token)
    {
        // Makes sure the update below has a row to act on; without it, a new player's profile
        // would be lost silently.
        await EnsureProfileAsync(transaction, playerId, region, token).ConfigureAwait(false);
        if (profile is null)
            return;
        // The inequality avoids rewriting a row whose text is already the same.
        await using var update = transaction.Command("UPDATE lb_profiles SET profile = @profile WHERE player_id = @player AND profile <> @profile;");
        update.Add("@player", playerId);
        update.Add("@profile", profile);
        await update.ExecuteNonQueryAsync(token).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads by position in the order of BoardColumns. Numbers go through Convert because the two
    /// databases may hand back an integer column in different widths, where a typed getter could
    /// fail.
    /// </summary>
    private static Board ReadBoard(DbDataReader reader) => new(
        Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture),
        (LeaderboardMode)Convert.ToInt32(reader.GetValue(1), CultureInfo.InvariantCulture),
        Convert.ToInt64(reader.GetValue(2), CultureInfo.InvariantCulture),
        reader.GetString(3),
        Convert.ToInt32(reader.GetValue(4), CultureInfo.InvariantCulture),
        Convert.ToInt64(reader.GetValue(5), CultureInfo.InvariantCulture),
        Convert.ToInt64(reader.GetValue(6), CultureInfo.InvariantCulture),
        Convert.ToInt32(reader.GetValue(7), CultureInfo.InvariantCulture),
        Convert.ToDouble(reader.GetValue(8), CultureInfo.InvariantCulture),
        Convert.ToInt32(reader.GetValue(9), CultureInfo.InvariantCulture) != 0);

    private static string Name(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    private static string Names(string prefix, int count) => string.Join(", ", Enumerable.Range(0, count).Select(i => Name(prefix, i)));

    /// <summary>
    /// The first five values identify a board; Rivals and Pace take effect only if this shape is
    /// the one that creates it.
    /// </summary>
    private sealed record BoardShape(LeaderboardMode Mode, long Period, string Region, int Level, long GroupKey, int Rivals, double Pace);

    /// <summary>A credited row: its board (when it was read), its score before and after, and its place among equal scores.</summary>
    private sealed record Gain(int BoardId, long Before, long After, long Order, Board? Board);

    /// <summary>A player's row on a board: its score and its place among equal scores.</summary>
    private sealed record Place(Board Board, long Score, long Order);
}
