using System.Text.Json.Serialization;

namespace RingMerge.Game.Leaderboards.Dto;

// The service sends bare arrays; the client wraps each under "leaderboards" before decoding.
// A null item is no board at all, so it is dropped.

public sealed class LeaderboardCollectionDTO
{
    [JsonPropertyName("leaderboards")]
    public LeaderboardInfoDTO[] Leaderboards { get; set => field = WithoutNulls(value); } = [];

    internal static T[] WithoutNulls<T>(T?[]? items) where T : class =>
        items is null ? [] : items.OfType<T>().ToArray();
}

public sealed class LeaderboardRankingCollectionDTO
{
    [JsonPropertyName("leaderboards")]
    public LeaderboardRankingDTO[] Leaderboards { get; set => field = LeaderboardCollectionDTO.WithoutNulls(value); } = [];
}

public sealed class IncreaseScoreResponseDTO
{
    [JsonPropertyName("leaderboards")]
    public IncreaseScoreDTO[] Leaderboards { get; set => field = LeaderboardCollectionDTO.WithoutNulls(value); } = [];
}
