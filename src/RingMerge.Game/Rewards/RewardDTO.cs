using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RingMerge.Game.Rewards;

/// <summary>
/// A reward record as the service sends it and the unclaimed list keeps it. The payload is the JSON
/// text of a reward object of the record's kind; keys the record does not know are ignored.
/// </summary>
public struct RewardDTO : IEquatable<RewardDTO>
{
    [JsonPropertyName("sourceType")] public int SourceType { get; set; }
    [JsonPropertyName("sourceId")] public int SourceId { get; set; }
    [JsonPropertyName("reward")] public string Reward { readonly get => field ?? ""; set; }

    /// <summary>"type:id", unique over every grant.</summary>
    public readonly string GetId() => GetId(SourceType, SourceId);

    public static string GetId(int sourceType, int sourceId) =>
        sourceType.ToString(CultureInfo.InvariantCulture) + ":" + sourceId.ToString(CultureInfo.InvariantCulture);

    public override readonly string ToString() => JsonSerializer.Serialize(this, RewardJson.Wire.RewardDTO);

    public readonly bool Equals(RewardDTO other) =>
        SourceType == other.SourceType && SourceId == other.SourceId && string.Equals(Reward, other.Reward, StringComparison.Ordinal);

    public override readonly bool Equals(object? obj) => obj is RewardDTO other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(SourceType, SourceId, StringComparer.Ordinal.GetHashCode(Reward));

    public static bool operator ==(RewardDTO left, RewardDTO right) => left.Equals(right);

    public static bool operator !=(RewardDTO left, RewardDTO right) => !left.Equals(right);
}

/// <summary>The records of one service reply, under "rewards" once the bare array is wrapped.</summary>
public sealed class RewardCollectionDTO
{
    [JsonPropertyName("rewards")] public RewardDTO[] Rewards { get; set => field = value ?? []; } = [];
}
