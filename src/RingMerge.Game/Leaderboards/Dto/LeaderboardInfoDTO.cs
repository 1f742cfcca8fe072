/*
 * Carries one leaderboard's settings between JSON and the game, matching each property to its key
 * by attribute and keeping the text properties non-null.
 */
using System.Text.Json.Serialization;

namespace RingMerge.Game.Leaderboards.Dto;

/// <summary>One board as the service announces it.</summary>
public sealed class LeaderboardInfoDTO
{
    [JsonPropertyName("id")] public int Id { get; set; }
    /// <summary>Milliseconds since 1970-01-01 00:00 UTC.</summary>
    [JsonPropertyName("expiresOn")] public long ExpiresOn { get; set; }
    /// <summary>
    /// A negative number does not fit an unsigned property, so it fails the decoding of the whole
    /// text, not just this value.
    /// </summary>
    [JsonPropertyName("level")] public uint Level { get; set; }
    [JsonPropertyName("gameId")] public uint GameId { get; set; }
    [JsonPropertyName("mode")] public uint Mode { get; set; }
    /// <summary>
    /// A JSON null is stored as empty text, and an absent key leaves the initial empty text.
    /// </summary>
    [JsonPropertyName("region")] public string Region { get; set => field = value ?? ""; } = "";
    /// <summary>JSON text of the prize pool, {"soft":…}.</summary>
    [JsonPropertyName("totalReward")] public string TotalReward { get; set => field = value ?? ""; } = "";
    [JsonPropertyName("rewardedPlayerCount")] public int RewardedPlayerCount { get; set; }
    [JsonPropertyName("promotionRank")] public int PromotionRank { get; set; }
    [JsonPropertyName("relegationRank")] public int RelegationRank { get; set; }
}
