using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.Rewards;

namespace RingMerge.Game.Leaderboards.Leagues;

/// <summary>The coins a finished board pays for the rank the player finished at.</summary>
public sealed class LeagueReward : CustomRewardBase
{
    public LeagueReward()
    {
    }

    public LeagueReward(int mode, int rank, float softCurrency)
    {
        Mode = mode;
        Rank = rank;
        Coin = softCurrency;
    }

    /// <summary>The <see cref="LeaderboardMode"/> of the finished board.</summary>
    [JsonPropertyName("mode")] public int Mode { get; set; }
    /// <summary>The rank the player finished at.</summary>
    [JsonPropertyName("rank")] public int Rank { get; set; }
    [JsonPropertyName("soft")] public float Coin { get; set; }

    /// <summary>The coins paid: to the nearest whole coin, halves to even, at most the largest int.</summary>
    [JsonIgnore]
    public int RoundedCoin => Coin >= int.MaxValue ? int.MaxValue : Coin > 0f ? (int)MathF.Round(Coin, MidpointRounding.ToEven) : 0;

    public override IEnumerable<(string RewardType, float Amount)> Enumerate()
    {
        yield return (RewardTypes.SoftCurrency, Coin);
    }

    public override string GetDescriptor() =>
        string.Create(CultureInfo.InvariantCulture, $"{{\"Item1\":{Mode},\"Item2\":{Rank}}}");

    public override bool Validate() => Enum.IsDefined((LeaderboardMode)Mode) && Coin > 0f;

    public override void Merge(CustomRewardBase similarReward)
    {
        if (similarReward is LeagueReward other) Coin += other.Coin;
    }

    public override string ToJson() => JsonSerializer.Serialize(this, RewardJson.Wire.LeagueReward);
}
