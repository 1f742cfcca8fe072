/*
 * Turns a board received from the service into the model the game holds. Plain fields copy across,
 * while the expiry, the mode and the prize pool are converted on the way.
 */
using RingMerge.Engine.Diagnostics;
using RingMerge.Game.Foundation.Serialization;
using RingMerge.Game.Leaderboards.Dto;
using RingMerge.Game.Leaderboards.Models;
using RingMerge.Game.ServiceClient.Connectivity;

namespace RingMerge.Game.Leaderboards.Mappers;

public sealed class LeaderboardInfoMapper : ObjectMapper<LeaderboardInfoDTO, LeaderboardInfo>
{
    /// <summary>
    /// A mode outside the int range wraps in the unchecked cast instead of throwing.
    /// </summary>
    public override LeaderboardInfo Map(LeaderboardInfoDTO source) => new()
    {
        Id = source.Id,
        ExpiresOn = source.ExpiresOn.FromUnixTimestamp(),
        Level = source.Level,
        GameId = source.GameId,
        Mode = unchecked((int)source.Mode),
        Region = source.Region,
        TotalReward = ReadTotalReward(source.TotalReward),
        RewardedPlayerCount = source.RewardedPlayerCount,
        PromotionRank = source.PromotionRank,
        RelegationRank = source.RelegationRank,
    };

    /// <summary>A board without a readable pool has none: it must not keep the board itself from the player.</summary>
    private static TotalReward ReadTotalReward(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new TotalReward();
        // A decoded null counts as unreadable too, so it takes the same logged route to an empty
        // pool as malformed text; blank text gets there without a log line.
        if (LeaderboardJson.TryDecode(text, LeaderboardJson.Wire.TotalReward, out var reward) && reward is not null) return reward;
        PlatformLog.Error("Can not parse leaderboard total reward. " + text);
        return new TotalReward();
    }
}
