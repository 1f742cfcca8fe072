using System.Text.Json.Serialization;

namespace RingMerge.Game.Leaderboards.Dto;

/// <summary>
/// The part of a player's profile that travels as text inside a ranking row, in its fixed order.
/// Id, rank and score travel in the row around it.
/// </summary>
internal sealed class LeaderboardProfileText
{
    [JsonPropertyName("playerName")] public string PlayerName { get; set => field = value ?? ""; } = "";
    [JsonPropertyName("playerLevel")] public int PlayerLevel { get; set; }
    [JsonPropertyName("region")] public string Region { get; set => field = value ?? ""; } = "";
    [JsonPropertyName("profilePicture")] public int ProfilePicture { get; set; }
}
