using System.Text.Json.Serialization;

namespace RingMerge.Game.Leaderboards.Models;

/// <summary>One board as the game holds it.</summary>
public sealed record LeaderboardInfo
{
    public int Id { get; init; }
    /// <summary>UTC; the smallest date-time when the service gave none, so such a board counts as expired.</summary>
    public DateTime ExpiresOn { get; init; }
    public uint Level { get; init; }
    public uint GameId { get; init; }
    /// <summary>A <see cref="LeaderboardMode"/>.</summary>
    public int Mode { get; init; }
    public string Region { get; init; } = "";
    public TotalReward TotalReward { get; init; } = new();
    public int RewardedPlayerCount { get; init; }
    public int PromotionRank { get; init; }
    public int RelegationRank { get; init; }
}

/// <summary>A board's prize pool, as the text {"soft":…} the service sends.</summary>
public sealed record TotalReward
{
    /// <summary>Coins shared among the rewarded ranks.</summary>
    [JsonPropertyName("soft")] public int Soft { get; init; }
}
