using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Leaderboards.Dto;

namespace RingMerge.Game.Leaderboards.Client;

/// <summary>Reads the service's bare arrays of boards and rankings as their collection records.</summary>
internal static class LeaderboardWire
{
    public const string CollectionKey = "leaderboards";

    public static LeaderboardInfoDTO[] DecodeBoards(string arrayText) =>
        Decode(arrayText, LeaderboardJson.Wire.LeaderboardCollectionDTO).Leaderboards;

    public static LeaderboardRankingDTO[] DecodeRankings(string arrayText) =>
        Decode(arrayText, LeaderboardJson.Wire.LeaderboardRankingCollectionDTO).Leaderboards;

    public static IncreaseScoreDTO[] DecodeIncreases(string arrayText) =>
        Decode(arrayText, LeaderboardJson.Wire.IncreaseScoreResponseDTO).Leaderboards;

    /// <summary>Throws <see cref="JsonException"/> for a text that is not an array of the records.</summary>
    private static T Decode<T>(string arrayText, JsonTypeInfo<T> typeInfo) where T : new()
    {
        try
        {
            return JsonSerializer.Deserialize(TalJsonUtility.WrapAsObject(CollectionKey, arrayText), typeInfo) ?? new T();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            // A lone surrogate and the like: as unreadable as broken JSON, and reported the same way.
            throw new JsonException(e.Message, e);
        }
    }
}
