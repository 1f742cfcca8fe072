using System.Text.Json;
using System.Text.Json.Serialization;
using RingMerge.Service.Tracker;

namespace RingMerge.Service.Leaderboards;

/// <summary>One board as the client is told of it; the keys are the client's field names.</summary>
public sealed record LeaderboardInfoDto(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("expiresOn")] long ExpiresOn,
    [property: JsonPropertyName("level")] uint Level,
    [property: JsonPropertyName("gameId")] uint GameId,
    [property: JsonPropertyName("mode")] uint Mode,
    [property: JsonPropertyName("region")] string Region,
    [property: JsonPropertyName("totalReward")] string TotalReward,
    [property: JsonPropertyName("rewardedPlayerCount")] int RewardedPlayerCount,
    [property: JsonPropertyName("promotionRank")] int PromotionRank,
    [property: JsonPropertyName("relegationRank")] int RelegationRank);

// A value, so a reply's rows are one array rather than an object each.
public readonly record struct LeaderboardProfileDto(
    [property: JsonPropertyName("playerId")] long PlayerId,
    [property: JsonPropertyName("rank")] uint Rank,
    [property: JsonPropertyName("score")] uint Score,
    [property: JsonPropertyName("playerData")] PreEncodedString PlayerData);

public sealed record LeaderboardRankingDto(
    [property: JsonPropertyName("leaderboardId")] int LeaderboardId,
    [property: JsonPropertyName("players")] LeaderboardProfileDto[] Players);

public sealed record IncreaseScoreDto(
    [property: JsonPropertyName("leaderboardId")] int LeaderboardId,
    [property: JsonPropertyName("players")] LeaderboardProfileDto[] Players,
    [property: JsonPropertyName("previousRank")] int PreviousRank);

/// <summary>
/// The refresh answer: the boards as a JSON string holding their array, as the client reads it,
/// and the player's kept rewards the same way (left out when there are none).
/// </summary>
public sealed record RefreshReply(
    [property: JsonPropertyName("leaderboards")] PreEncodedString Leaderboards,
    [property: JsonPropertyName("rewards"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] PreEncodedString? Rewards = null);

/// <summary>The coin pool of a board, carried as JSON text inside the announcement.</summary>
public sealed record TotalRewardDto([property: JsonPropertyName("soft")] int Soft);

[JsonSerializable(typeof(LeaderboardInfoDto[]))]
[JsonSerializable(typeof(LeaderboardRankingDto[]))]
[JsonSerializable(typeof(IncreaseScoreDto[]))]
[JsonSerializable(typeof(RefreshReply))]
[JsonSerializable(typeof(TotalRewardDto))]
public sealed partial class LeaderboardJson : JsonSerializerContext;

/// <summary>Turns boards and rankings into the client's records.</summary>
public static class LeaderboardWire
{
    private static readonly LeaderboardJson _json = new(new JsonSerializerOptions { Encoder = Replies.Encoder });

    public static LeaderboardInfoDto Info(Board board, LeaderboardOptions rules, int gameId)
    {
        ArgumentNullException.ThrowIfNull(board);
        ArgumentNullException.ThrowIfNull(rules);
        var (pool, rewarded) = rules.PrizeOf(board);
        var (promotion, relegation) = board.Mode == LeaderboardMode.League
            ? (board.Level >= rules.LeagueTiers ? -1 : rules.PromotionRank, rules.RelegationRank)
            : (-1, -1);
        return new LeaderboardInfoDto(board.Id, board.ExpiresOnMs, (uint)board.Level, (uint)gameId, (uint)board.Mode, board.Region,
            JsonSerializer.Serialize(new TotalRewardDto(pool), _json.TotalRewardDto), rewarded, promotion, relegation);
    }

    /// <summary>The board array as text, for the members that carry it as a JSON string.</summary>
    public static PreEncodedString BoardsText(IEnumerable<Board> boards, LeaderboardOptions rules, int gameId) =>
        PreEncodedString.Encode(JsonSerializer.Serialize(boards.Select(board => Info(board, rules, gameId)).ToArray(), _json.LeaderboardInfoDtoArray));

    public static LeaderboardProfileDto[] Rows(BoardRanking ranking)
    {
        ArgumentNullException.ThrowIfNull(ranking);
        return [.. ranking.Rows.Select(row => new LeaderboardProfileDto(row.PlayerId, row.Rank, row.Score, row.Profile))];
    }
}
