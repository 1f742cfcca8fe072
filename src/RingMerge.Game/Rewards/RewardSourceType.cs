namespace RingMerge.Game.Rewards;

/// <summary>What granted a reward; the values are the service's.</summary>
public enum RewardSourceType
{
    /// <summary>The payout of a finished board.</summary>
    Leaderboard = 1,
}
