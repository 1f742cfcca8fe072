using System.Text.Json;
using System.Text.Json.Serialization;
using RingMerge.Service.Tracker;

namespace RingMerge.Service.Rewards;

/// <summary>What granted a reward, as the client numbers it.</summary>
public static class RewardSourceType
{
    public const int Leaderboard = 1;
}

/// <summary>One reward record as the client reads it; the payout is JSON text of its own.</summary>
public sealed record RewardRecordDto(
    [property: JsonPropertyName("sourceType")] int SourceType,
    [property: JsonPropertyName("sourceId")] int SourceId,
    [property: JsonPropertyName("reward")] string Reward);

[JsonSerializable(typeof(RewardRecordDto[]))]
public sealed partial class RewardJson : JsonSerializerContext;

public static class RewardWire
{
    private static readonly RewardJson _json = new(new JsonSerializerOptions { Encoder = Replies.Encoder });

    /// <summary>
    /// The records as a JSON string holding their array, as the replies carry them; null when
    /// there are none, so the member is left out rather than sent empty.
    /// </summary>
    public static PreEncodedString? RewardsText(IReadOnlyList<PeriodReward> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        if (rewards.Count == 0)
            return null;
        var records = rewards.Select(reward => new RewardRecordDto(RewardSourceType.Leaderboard, reward.SourceId, reward.Reward)).ToArray();
        return PreEncodedString.Encode(JsonSerializer.Serialize(records, _json.RewardRecordDtoArray));
    }
}
