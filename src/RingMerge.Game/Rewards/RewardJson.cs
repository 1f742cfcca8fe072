using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using RingMerge.Game.Leaderboards.Leagues;

namespace RingMerge.Game.Rewards;

/// <summary>The reward forms, generated at build time; keys are the field names exactly.</summary>
[JsonSerializable(typeof(RewardDTO))]
[JsonSerializable(typeof(RewardCollectionDTO))]
[JsonSerializable(typeof(LeagueReward))]
internal sealed partial class RewardJson : JsonSerializerContext
{
    /// <summary>Letters beyond ASCII go out as they are, as in the leaderboard texts.</summary>
    public static RewardJson Wire { get; } = new(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    /// <summary>True when <paramref name="e"/> is a failure of decoding a value of a known type.</summary>
    public static bool IsUnreadable(Exception e) =>
        e is JsonException or ArgumentException or InvalidOperationException or NotSupportedException or FormatException;
}
