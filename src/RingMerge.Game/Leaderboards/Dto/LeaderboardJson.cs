using System.Diagnostics.CodeAnalysis;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using RingMerge.Game.Leaderboards.Models;

namespace RingMerge.Game.Leaderboards.Dto;

/// <summary>
/// The leaderboard wire forms, generated at build time. Keys are the field names exactly; a key a
/// record lacks is ignored and a field the text lacks keeps its zero value.
/// </summary>
[JsonSerializable(typeof(LeaderboardCollectionDTO))]
[JsonSerializable(typeof(LeaderboardRankingCollectionDTO))]
[JsonSerializable(typeof(IncreaseScoreResponseDTO))]
[JsonSerializable(typeof(LeaderboardInfoDTO))]
[JsonSerializable(typeof(LeaderboardRankingDTO))]
[JsonSerializable(typeof(IncreaseScoreDTO))]
[JsonSerializable(typeof(LeaderboardProfileDTO))]
[JsonSerializable(typeof(LeaderboardProfileText))]
[JsonSerializable(typeof(TotalReward))]
internal sealed partial class LeaderboardJson : JsonSerializerContext
{
    /// <summary>
    /// The codec to use: names with letters beyond ASCII go out as they are rather than escaped,
    /// which is still JSON and keeps a profile text readable in the service's rows.
    /// </summary>
    public static LeaderboardJson Wire { get; } = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>False for text that does not decode, including text the reader refuses to transcode (a lone surrogate).</summary>
    public static bool TryDecode<T>(string text, JsonTypeInfo<T> typeInfo, [MaybeNullWhen(false)] out T? value)
    {
        try
        {
            value = JsonSerializer.Deserialize(text, typeInfo);
            return true;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            value = default;
            return false;
        }
    }
}
