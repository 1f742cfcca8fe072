using System.Data.Common;
using System.Globalization;
using System.Text;
using RingMerge.Service.Leaderboards;
using RingMerge.Service.Storage;

namespace RingMerge.Service.Rewards;

/// <summary>One reward as kept: its id, never handed out twice, and the payout as the client reads it.</summary>
public readonly record struct PeriodReward(int SourceId, string Reward);

/// <summary>A payout about to be written: who, for which board, and its text.</summary>
internal readonly record struct Grant(long PlayerId, int BoardId, string Reward);

/// <summary>
/// The payouts of closing boards, written in the close's own transaction so a period that closes
/// once pays once, whichever process closes it. A board's id is part of each row's key as well,
/// so even a second close of the same board could not pay a player twice.
/// </summary>
internal static class PeriodRewards
{
    private const int Chunk = 200;

    // Rivals are not stored, so every row read here is a real player.
    private const string LeadingRows = """
        SELECT player_id, score FROM lb_entries WHERE board_id = @board ORDER BY score DESC, seq LIMIT @count;
        """;

    private const string Kept = """
        SELECT id, reward FROM lb_rewards WHERE player_id = @player AND granted_at > @since ORDER BY id;
        """;

    /// <summary>
    /// The payout of a final rank, or null for none: the formula's coins for a board with a pool,
    /// the very number the board's rows showed while the period ran.
    /// </summary>
    public static string? Payout(Board board, long rank, LeaderboardOptions rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var (pool, rewarded) = rules.PrizeOf(board);
        if (pool <= 0 || rank > rewarded)
            return null;
        var coins = LeagueRewardFormula.GetReward(rewarded, pool, (int)rank);
        // The client never shows a reward of nothing.
        return coins > 0 ? RewardText(board.Mode, rank, coins) : null;
    }

    /// <summary>
    /// Pays the leading real players of boards with many rows (world and regional): only the
    /// first rewarded-count rows can reach a rewarded rank, the rivals counted as they stood at
    /// the board's end, as its last answer ranked them.
    /// </summary>
    /// <returns>The rewards paid.</returns>
    public static async Task<int> GrantLeadersAsync(
        DbTransaction transaction, IEnumerable<Board> boards, LeaderboardOptions rules, DateTimeOffset now, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(rules);
        var grants = new List<Grant>();
        foreach (var board in boards)
        {
            var (pool, rewarded) = rules.PrizeOf(board);
            if (pool <= 0 || rewarded <= 0)
                continue;
            var rivals = Rivals.Standing(board, board.ExpiresOnMs);
            await using var read = transaction.Command(LeadingRows);
            read.Add("@board", board.Id);
            read.Add("@count", (long)rewarded);
            await using var reader = await read.ExecuteReaderAsync(token).ConfigureAwait(false);
            var index = 0;
            while (await reader.ReadAsync(token).ConfigureAwait(false))
            {
                var rank = ++index + RankingWindow.RivalsAhead(rivals, Convert.ToInt64(reader.GetValue(1), CultureInfo.InvariantCulture));
                // Ranks only fall down the rows.
                if (Payout(board, rank, rules) is not { } reward)
                    break;
                grants.Add(new Grant(reader.GetInt64(0), board.Id, reward));
            }
        }
        await InsertAsync(transaction, grants, now, token).ConfigureAwait(false);
        return grants.Count;
    }

    /// <summary>Writes the payouts; a player already paid for a board keeps the one reward.</summary>
    public static async Task InsertAsync(DbTransaction transaction, IReadOnlyList<Grant> grants, DateTimeOffset now, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(grants);
        var nowMs = now.ToUnixTimeMilliseconds();
        foreach (var chunk in grants.Chunk(Chunk))
        {
            var values = new StringBuilder();
            for (var i = 0; i < chunk.Length; i++)
                values.Append(i == 0 ? "" : ", ").Append(CultureInfo.InvariantCulture, $"(@b{i}, @p{i}, @at, @r{i})");
            await using var insert = transaction.Command(
                $"INSERT INTO lb_rewards (board_id, player_id, granted_at, reward) VALUES {values} ON CONFLICT (board_id, player_id) DO NOTHING;");
            insert.Add("@at", nowMs);
            for (var i = 0; i < chunk.Length; i++)
            {
                insert.Add(string.Create(CultureInfo.InvariantCulture, $"@b{i}"), chunk[i].BoardId);
                insert.Add(string.Create(CultureInfo.InvariantCulture, $"@p{i}"), chunk[i].PlayerId);
                insert.Add(string.Create(CultureInfo.InvariantCulture, $"@r{i}"), chunk[i].Reward);
            }
            await insert.ExecuteNonQueryAsync(token).ConfigureAwait(false);
        }
    }

    /// <summary>The player's rewards granted after <paramref name="since"/>, oldest first.</summary>
    public static async Task<IReadOnlyList<PeriodReward>> KeptAsync(DbTransaction transaction, long playerId, DateTimeOffset since, CancellationToken token)
    {
        await using var read = transaction.Command(Kept);
        read.Add("@player", playerId);
        read.Add("@since", since.ToUnixTimeMilliseconds());
        await using var reader = await read.ExecuteReaderAsync(token).ConfigureAwait(false);
        var rewards = new List<PeriodReward>();
        while (await reader.ReadAsync(token).ConfigureAwait(false))
            rewards.Add(new PeriodReward(Convert.ToInt32(reader.GetValue(0), CultureInfo.InvariantCulture), reader.GetString(1)));
        return rewards;
    }

    /// <summary>The payout in the client's keys: the board's mode, the final rank and the coins.</summary>
    public static string RewardText(LeaderboardMode mode, long rank, int coins) =>
        string.Create(CultureInfo.InvariantCulture, $$"""{"mode":{{(int)mode}},"rank":{{rank}},"soft":{{coins}}}""");
}
