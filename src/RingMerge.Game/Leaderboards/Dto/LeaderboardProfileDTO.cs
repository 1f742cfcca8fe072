using System.Text.Json.Serialization;

namespace RingMerge.Game.Leaderboards.Dto;

/// <summary>One row of a ranking: the player's place and score, and their profile as JSON text.</summary>
public sealed class LeaderboardProfileDTO
{
    [JsonPropertyName("playerId")] public long PlayerId { get; set; }
    [JsonPropertyName("rank")] public uint Rank { get; set; }
    [JsonPropertyName("score")] public uint Score { get; set; }
    [JsonPropertyName("playerData")] public string PlayerData { get; set => field = value ?? ""; } = "";
}
