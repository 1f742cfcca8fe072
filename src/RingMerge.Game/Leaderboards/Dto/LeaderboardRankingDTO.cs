using System.Text.Json.Serialization;

namespace RingMerge.Game.Leaderboards.Dto;

/// <summary>The ranking of one board, rows in rank order.</summary>
public class LeaderboardRankingDTO
{
    [JsonPropertyName("leaderboardId")] public int LeaderboardId { get; set; }
    /// <summary>A null row of the reply stays in its place, so the rows after it keep their indexes.</summary>
    [JsonPropertyName("players")] public LeaderboardProfileDTO?[] Players { get; set => field = value ?? []; } = [];
}

/// <summary>A ranking as it stands after a score increase, with the player's rank before it.</summary>
public sealed class IncreaseScoreDTO : LeaderboardRankingDTO
{
    [JsonPropertyName("previousRank")] public int PreviousRank { get; set; }
}
